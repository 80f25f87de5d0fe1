using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a place in the hierarchy, a pose and the
/// components attached to it.
/// Axes follow the scene files' convention: +X right, +Y up, +Z forward (left-handed). Euler angles
/// are in degrees and applied z first, then x, then y.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        parent?.AddChild(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && (Parent == null || Parent.ActiveInHierarchy);

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The host running this object, or null while it is not part of a running scene.</summary>
    public SceneHost? Host { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ----- hierarchy -----

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its host).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot move '{Path}' below itself.");
            }
        }
        var wasActive = ActiveInHierarchy;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var host = Host;
        Parent?.children.Remove(this);
        if (parent == null)
        {
            host?.AddRootInternal(this);
        }
        else
        {
            host?.RemoveRootInternal(this);
        }
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        var newHost = parent != null ? parent.Host : host;
        if (newHost != Host)
        {
            newHost?.Attach(this);
        }
        Host?.ActivationChanged(this, wasActive);
    }

    public void AddChild(SceneObject child) => child.SetParent(this, keepWorldPose: false);

    /// <summary>A descendant by a relative path of names ("Panel/Title"), active or not.</summary>
    public SceneObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        Host?.ActivationChanged(this, wasActive);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }
        component.Bind(this);
        components.Add(component);
        Host?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    /// <summary>The first component of type T on this object itself.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>
    /// The first component of type T on this object, then on the objects below it, depth first in
    /// child order. Inactive objects are passed over (with their subtrees) unless asked for.
    /// </summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        return FindBelow<T>(this, includeInactive);
    }

    private static T? FindBelow<T>(SceneObject node, bool includeInactive) where T : class
    {
        var own = node.GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in node.children)
        {
            if (!includeInactive && !child.ActiveSelf)
            {
                continue;
            }
            var found = FindBelow<T>(child, includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below it, in hierarchy order.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            CollectBelow(this, includeInactive, result);
        }
        return result;
    }

    private static void CollectBelow<T>(SceneObject node, bool includeInactive, List<T> result) where T : class
    {
        result.AddRange(node.GetComponents<T>());
        foreach (var child in node.children)
        {
            if (includeInactive || child.ActiveSelf)
            {
                CollectBelow(child, includeInactive, result);
            }
        }
    }

    /// <summary>The first component of type T on this object or the nearest parent that has one.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>This object and every object below it, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var d in child.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void SetHostRecursive(SceneHost? host)
    {
        Host = host;
        foreach (var child in children)
        {
            child.SetHostRecursive(host);
        }
    }

    internal void DetachFromParentInternal()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    // ----- pose -----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value); // already of unit length
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Concatenate(localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Local-to-world matrix (row vectors: a point is transformed as p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                        Matrix4x4.CreateTranslation(localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = EulerAngles.LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    public override string ToString() => Path;
}
