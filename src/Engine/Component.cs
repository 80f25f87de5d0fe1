using System.Collections;

namespace Cinesky.Engine;

/// <summary>
/// Behaviour attached to a scene object. The host sends the notifications in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first active in a running scene.</item>
/// <item><see cref="OnEnabled"/>: right after creation when enabled, and on every later change from
/// inactive to active (the component enabled on an object active in its hierarchy).</item>
/// <item><see cref="OnStarted"/>: once, at the start of the first frame in which the component is active.</item>
/// <item>each frame: <see cref="OnFixedStep"/> for every fixed step due, then <see cref="OnFrame"/>,
/// then <see cref="OnBeforeRender"/> just before drawing.</item>
/// <item><see cref="OnDisabled"/>: on every change from active to inactive, and before destruction.</item>
/// <item><see cref="OnQuit"/>: when the application quits, before the scene is destroyed.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed, if it was created.</item>
/// </list>
/// Enable and disable fire only on a real change. Disabling or destroying a component ends its routines.
/// </summary>
public abstract class Component
{
    private readonly List<Routine> routines = [];
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    // The error is built out of line so that this getter, read on every frame, stays small enough to inline.
    public SceneHost Host => SceneObject.Host ?? throw NotInRunningScene();

    public Clock Clock => Host.Clock;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            var wasActive = IsActiveAndEnabled;
            enabled = value;
            SceneObject?.Host?.ComponentActivationChanged(this, wasActive);
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, in a running scene, and created.</summary>
    public bool IsActiveAndEnabled => enabled && IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public bool IsCreated { get; internal set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether OnEnabled has run without a matching OnDisabled.</summary>
    internal bool IsLive { get; set; }

    internal void Bind(SceneObject owner) => SceneObject = owner;

    private InvalidOperationException NotInRunningScene() =>
        new($"Component '{GetType().Name}' on '{SceneObject.Path}' is not part of a running scene.");

    // ----- notifications -----

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStarted()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnBeforeRender()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    // ----- routines -----

    /// <summary>
    /// Starts a stepped routine owned by this component. Its first step runs now, inside this call,
    /// up to its first wait. A component that is not active cannot start one: that is logged and the
    /// returned routine is already over.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        if (!IsActiveAndEnabled || SceneObject.Host == null)
        {
            Log.Error($"Routine not started: '{GetType().Name}' on '{SceneObject?.Path}' is not active.");
            routine.End();
            return routine;
        }
        routines.Add(routine);
        Host.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.End();
        }
    }

    public void StopAllRoutines()
    {
        foreach (var routine in routines.ToArray())
        {
            routine.End();
        }
        routines.Clear();
    }

    internal void RoutineEnded(Routine routine) => routines.Remove(routine);

    // ----- shortcuts -----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? FindInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.FindInChildren<T>(includeInactive);

    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.FindAllInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Path}'";
}
