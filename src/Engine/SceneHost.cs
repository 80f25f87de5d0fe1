using System.Reflection;

namespace Cinesky.Engine;

/// <summary>
/// Runs one scene: its root objects, the components' notifications, routines and tweens, on one
/// injected clock. One frame, in this order (<see cref="RunFrame"/>):
/// <list type="number">
/// <item>the clock advances; <see cref="InputPhase"/> handlers read input;</item>
/// <item><c>OnStarted</c> for components active for the first time;</item>
/// <item>each fixed step due: <c>OnFixedStep</c>, the physics step (<see cref="PhysicsWorld"/>), then
/// routines waiting for the next fixed step;</item>
/// <item><c>OnFrame</c> on every started, active component in creation order;</item>
/// <item>routines waiting for the next frame or for time resume; tweens apply;</item>
/// <item>destruction requested so far is applied; newly created components join the frame lists;</item>
/// <item><c>OnBeforeRender</c>; <see cref="DrawPhase"/> handlers draw;</item>
/// <item>end-of-frame routines resume; destruction, quit and scene loads requested are applied.</item>
/// </list>
/// Structural changes never disturb a pass that is iterating: every pass walks a snapshot.
/// </summary>
public sealed class SceneHost
{
    private readonly List<SceneObject> roots = [];
    private readonly PhaseList frameList = new(Phase.Frame);
    private readonly PhaseList fixedList = new(Phase.FixedStep);
    private readonly PhaseList beforeRenderList = new(Phase.BeforeRender);
    private readonly List<Component> pendingStart = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    private string? pendingSceneLoad;
    private bool quitRequested;

    public SceneHost(PlatformServices services, Clock? clock = null)
    {
        Services = services;
        Clock = clock ?? new Clock();
        Routines = new RoutineScheduler(Clock);
        Tweens = new TweenRunner(Clock);
    }

    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public PlatformServices Services { get; }

    /// <summary>Keyboard, screen pointer and tracked devices; presses reported between frames count from the next frame.</summary>
    public InputSystem Input { get; } = new();

    /// <summary>The sky and the live cameras, renderers and canvases.</summary>
    public SceneRendering Rendering { get; } = new();

    /// <summary>The live rigid bodies and colliders, and the overlap queries.</summary>
    public PhysicsWorld Physics { get; } = new();

    public AppPaths Paths => Services.Paths;
    public SettingsStore Settings => Services.Settings;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The name of the scene loaded last, or null for a scene built in code.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Builds a scene by name for <see cref="LoadScene"/>; set by whoever creates the host.</summary>
    public Func<SceneHost, string, IReadOnlyList<SceneObject>>? SceneSource { get; set; }

    /// <summary>True once the application has quit: every component has had OnQuit and the scene is gone.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Reads input at the start of each frame (desktop devices, UI events).</summary>
    public event Action? InputPhase;

    /// <summary>Draws the frame after OnBeforeRender.</summary>
    public event Action? DrawPhase;

    // ----- structure -----

    /// <summary>Adds a root object with everything below it to the running scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null)
        {
            throw new InvalidOperationException($"'{root.Path}' is not a root object.");
        }
        AddRootInternal(root);
        Attach(root);
        return root;
    }

    /// <summary>
    /// Makes a copy of a template at run time, as the scene file's entry {"template", "name", "with"}
    /// does at load: below <paramref name="parent"/> (or as a root) at the template's own local pose,
    /// its "{name}" strings filled from <paramref name="parameters"/>, named <paramref name="name"/>
    /// (the template's name by default). Its components are created at once; a grid it joins places
    /// it before the next frame is drawn.
    /// </summary>
    /// <exception cref="SceneLoadException">A parameter is missing or unused, or a field of the copy cannot be set.</exception>
    /// <exception cref="InvalidOperationException">The parent already has a child of that name.</exception>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent, IReadOnlyDictionary<string, object?>? parameters = null, string? name = null)
    {
        name ??= template.Name;
        var siblings = parent?.Children ?? (IReadOnlyList<SceneObject>)roots;
        if (siblings.Any(s => s.Name == name && !s.IsDestroyed))
        {
            throw new InvalidOperationException($"'{(parent == null ? name : parent.Path + "/" + name)}' exists already; paths to a second one would be ambiguous.");
        }
        var copy = template.Build(this, parameters);
        copy.Name = name;
        if (parent != null)
        {
            parent.AddChild(copy);
        }
        else
        {
            Add(copy);
        }
        return copy;
    }

    /// <summary>The object at a path from a root ("Menu/Film1"), active or not.</summary>
    public SceneObject? Find(string path) => ScenePath.Find(roots.Where(r => !r.IsDestroyed), path);

    /// <summary>The first component of type T in the scene, depth first over the roots, active objects only.</summary>
    public T? FindComponent<T>() where T : class =>
        roots.Select(r => r.FindInChildren<T>()).FirstOrDefault(c => c != null);

    public IEnumerable<SceneObject> FindWithTag(string tag) =>
        roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => o.Tag == tag && o.ActiveInHierarchy);

    /// <summary>Destroys the object and everything below it at the next fixed point of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !destroyObjects.Contains(obj))
        {
            destroyObjects.Add(obj);
        }
    }

    public void Destroy(Component component)
    {
        if (!component.IsDestroyed && !destroyComponents.Contains(component))
        {
            destroyComponents.Add(component);
        }
    }

    /// <summary>Ends the application after this frame: OnQuit on every component, then the scene is destroyed.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Replaces the scene by the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (SceneSource == null)
        {
            throw new InvalidOperationException("This host has no scene source.");
        }
        pendingSceneLoad = name;
    }

    /// <summary>Loads the named scene now; a scene that fails to load leaves the host unchanged and throws.</summary>
    public void LoadSceneNow(string name)
    {
        var source = SceneSource ?? throw new InvalidOperationException("This host has no scene source.");
        var objects = source(this, name);
        DestroyAllNow();
        SceneName = name;
        foreach (var root in objects)
        {
            Add(root);
        }
    }

    // ----- the frame -----

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void RunFrame(double realSeconds)
    {
        if (HasQuit)
        {
            return;
        }
        Clock.BeginFrame(realSeconds);
        Routines.BeginFrame();
        Input.BeginFrame();
        Invoke(InputPhase, nameof(InputPhase));
        RunStarts();
        while (Clock.TakeFixedStep())
        {
            Clock.InFixedStep = true;
            fixedList.Run();
            Physics.Step(Clock.FixedDeltaTime);
            Routines.AfterFixedStep();
            Clock.InFixedStep = false;
        }
        frameList.Run();
        Routines.AfterFrame();
        Tweens.ApplyAll();
        ApplyDestroys();
        beforeRenderList.Run();
        Invoke(DrawPhase, nameof(DrawPhase));
        Routines.EndOfFrame();
        ApplyDestroys();
        if (quitRequested)
        {
            QuitNow();
        }
        else if (pendingSceneLoad is { } name)
        {
            pendingSceneLoad = null;
            try
            {
                LoadSceneNow(name);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Scene '{name}' was not loaded");
            }
        }
    }

    private void RunStarts()
    {
        // Components created by OnStarted itself start in the same frame.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var component in batch)
            {
                if (component.IsDestroyed || component.IsStarted)
                {
                    continue;
                }
                if (!component.IsActiveAndEnabled)
                {
                    continue; // starts when it is first enabled
                }
                component.IsStarted = true;
                Notify(component, c => c.OnStarted(), nameof(Component.OnStarted));
            }
        }
    }

    private void QuitNow()
    {
        foreach (var component in AllComponents().Where(c => c.IsCreated && !c.IsDestroyed).ToArray())
        {
            Notify(component, c => c.OnQuit(), nameof(Component.OnQuit));
        }
        DestroyAllNow();
        HasQuit = true;
        Log.Info("Application quit.");
    }

    private void DestroyAllNow()
    {
        foreach (var root in roots.ToArray())
        {
            DestroyNow(root);
        }
        destroyObjects.Clear();
        destroyComponents.Clear();
        CompactPhaseLists();
    }

    private void CompactPhaseLists()
    {
        frameList.Compact();
        fixedList.Compact();
        beforeRenderList.Compact();
    }

    private IEnumerable<Component> AllComponents() =>
        roots.ToArray().SelectMany(r => r.SelfAndDescendants()).SelectMany(o => o.Components.ToArray());

    // ----- notifications -----

    internal void AddRootInternal(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRootInternal(SceneObject obj) => roots.Remove(obj);

    /// <summary>Takes an object tree into this host and creates the components of its active objects.</summary>
    internal void Attach(SceneObject obj)
    {
        obj.SetHostRecursive(this);
        foreach (var node in obj.SelfAndDescendants())
        {
            foreach (var component in node.Components.ToArray())
            {
                Register(component);
            }
        }
    }

    internal void ComponentAdded(Component component) => Register(component);

    private void Register(Component component)
    {
        frameList.Add(component);
        fixedList.Add(component);
        beforeRenderList.Add(component);
        if (component.SceneObject.ActiveInHierarchy)
        {
            Create(component);
        }
    }

    /// <summary>Called after an object's activation may have changed below <paramref name="obj"/>.</summary>
    internal void ActivationChanged(SceneObject obj, bool wasActive)
    {
        var isActive = obj.ActiveInHierarchy;
        if (isActive == wasActive)
        {
            return;
        }
        foreach (var node in obj.SelfAndDescendants())
        {
            if (node.IsDestroyed || (node != obj && !node.ActiveSelf))
            {
                continue;
            }
            foreach (var component in node.Components.ToArray())
            {
                if (isActive)
                {
                    if (!component.IsCreated)
                    {
                        Create(component);
                    }
                    else
                    {
                        Refresh(component);
                    }
                }
                else
                {
                    Refresh(component);
                }
            }
        }
    }

    internal void ComponentActivationChanged(Component component, bool wasActive)
    {
        if (component.IsCreated && !component.IsDestroyed)
        {
            Refresh(component);
        }
    }

    private void Create(Component component)
    {
        if (component.IsCreated || component.IsDestroyed)
        {
            return;
        }
        component.IsCreated = true;
        Notify(component, c => c.OnCreated(), nameof(Component.OnCreated));
        Refresh(component);
    }

    /// <summary>Sends OnEnabled or OnDisabled when the component's live state really changed.</summary>
    private void Refresh(Component component)
    {
        var shouldBeLive = component.IsActiveAndEnabled;
        if (shouldBeLive == component.IsLive)
        {
            return;
        }
        component.IsLive = shouldBeLive;
        if (shouldBeLive)
        {
            Notify(component, c => c.OnEnabled(), nameof(Component.OnEnabled));
            if (!component.IsStarted)
            {
                pendingStart.Add(component);
            }
        }
        else
        {
            component.StopAllRoutines();
            Notify(component, c => c.OnDisabled(), nameof(Component.OnDisabled));
        }
    }

    private void ApplyDestroys()
    {
        if (destroyObjects.Count == 0 && destroyComponents.Count == 0)
        {
            return;
        }
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objects = destroyObjects.ToArray();
            var components = destroyComponents.ToArray();
            destroyObjects.Clear();
            destroyComponents.Clear();
            foreach (var component in components)
            {
                DestroyNow(component);
                component.SceneObject.RemoveComponentInternal(component);
            }
            foreach (var obj in objects)
            {
                DestroyNow(obj);
            }
        }
        CompactPhaseLists();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        foreach (var node in obj.SelfAndDescendants().Reverse())
        {
            foreach (var component in node.Components.ToArray())
            {
                DestroyNow(component);
            }
            node.IsDestroyed = true;
        }
        obj.DetachFromParentInternal();
        roots.Remove(obj);
        obj.SetHostRecursive(null);
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (component.IsLive)
        {
            component.IsLive = false;
            component.StopAllRoutines();
            Notify(component, c => c.OnDisabled(), nameof(Component.OnDisabled));
        }
        component.StopAllRoutines();
        var wasCreated = component.IsCreated;
        component.IsDestroyed = true;
        if (wasCreated)
        {
            Notify(component, c => c.OnDestroyed(), nameof(Component.OnDestroyed));
        }
    }

    /// <summary>A failing handler is logged; the frame and the other components go on.</summary>
    internal static void Notify(Component component, Action<Component> call, string what)
    {
        try
        {
            call(component);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{what} of {component} failed");
        }
    }

    private static void Invoke(Action? handlers, string what)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{what} handler failed");
            }
        }
    }

    /// <summary>The per-frame notifications that only the components overriding them receive.</summary>
    private enum Phase
    {
        FixedStep,
        Frame,
        BeforeRender,
    }

    /// <summary>
    /// The components that override one per-frame notification, in creation order. Components
    /// that do not override it cost nothing per frame.
    /// </summary>
    private sealed class PhaseList(Phase phase)
    {
        private static readonly Dictionary<(Type, Phase), bool> Overrides = [];
        private readonly List<Component> items = [];

        public void Add(Component component)
        {
            if (Overridden(component.GetType(), phase))
            {
                items.Add(component);
            }
        }

        /// <summary>
        /// Calls every started, active component present when the pass began. The pass runs
        /// inside one guard, re-entered after the component that threw, so a handler that fails
        /// is logged and the others still run, without a guard per call on the hot path.
        /// </summary>
        public void Run()
        {
            var count = items.Count;
            var i = 0;
            while (i < count)
            {
                try
                {
                    for (; i < count; i++)
                    {
                        var component = items[i];
                        if (component.IsStarted && component.IsLive && !component.IsDestroyed)
                        {
                            Call(component);
                        }
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{MethodName(phase)} of {items[i]} failed");
                    i++;
                }
            }
        }

        public void Compact() => items.RemoveAll(c => c.IsDestroyed);

        private void Call(Component component)
        {
            switch (phase)
            {
                case Phase.FixedStep:
                    component.OnFixedStep();
                    break;
                case Phase.Frame:
                    component.OnFrame();
                    break;
                default:
                    component.OnBeforeRender();
                    break;
            }
        }

        private static string MethodName(Phase phase) => phase switch
        {
            Phase.FixedStep => nameof(Component.OnFixedStep),
            Phase.Frame => nameof(Component.OnFrame),
            _ => nameof(Component.OnBeforeRender),
        };

        private static bool Overridden(Type type, Phase phase)
        {
            lock (Overrides)
            {
                if (!Overrides.TryGetValue((type, phase), out var result))
                {
                    var found = type.GetMethod(MethodName(phase), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                    result = found?.DeclaringType != typeof(Component);
                    Overrides[(type, phase)] = result;
                }
                return result;
            }
        }
    }
}
