using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// A template of an object tree (a tank's shell, a list entry) that makes a fresh copy each time
/// it is instantiated. Scene files declare templates in their "templates" section; code can build
/// one from a factory.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneHost, IReadOnlyDictionary<string, object?>?, SceneObject> build;

    /// <param name="name">The template's name, also the default name of its copies.</param>
    /// <param name="build">Builds a new, unattached copy; the host is the one it will join.</param>
    public ObjectTemplate(string name, Func<SceneHost, SceneObject> build)
        : this(name, (host, parameters) => parameters is { Count: > 0 }
            ? throw new ArgumentException($"template '{name}' is built by code and takes no parameters", nameof(parameters))
            : build(host))
    {
    }

    /// <param name="name">The template's name, also the default name of its copies.</param>
    /// <param name="build">Builds a new, unattached copy for the host it will join, its parameters filled from the values given.</param>
    public ObjectTemplate(string name, Func<SceneHost, IReadOnlyDictionary<string, object?>?, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new, unattached copy; a scene file's template fills its "{name}" strings from <paramref name="parameters"/>.</summary>
    /// <exception cref="SceneLoadException">A parameter is missing or unused, or a field of the copy cannot be set.</exception>
    public SceneObject Build(SceneHost host, IReadOnlyDictionary<string, object?>? parameters = null) => build(host, parameters);

    /// <summary>
    /// Makes a copy at a world position and rotation, under a name, below <paramref name="parent"/>
    /// or as a root of <paramref name="host"/>. Its components are created at once.
    /// </summary>
    public SceneObject Instantiate(SceneHost host, Vector3 position, Quaternion rotation, string? name = null, SceneObject? parent = null)
    {
        var copy = build(host, null);
        copy.Name = name ?? Name;
        // The pose is set before the copy joins the scene, so its components are created in place.
        copy.LocalPosition = parent == null ? position : parent.InverseTransformPoint(position);
        copy.LocalRotation = parent == null ? rotation : Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation));
        if (parent != null)
        {
            parent.AddChild(copy);
        }
        else
        {
            host.Add(copy);
        }
        return copy;
    }

    public override string ToString() => $"template '{Name}'";
}
