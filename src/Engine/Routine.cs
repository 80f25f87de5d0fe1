using System.Collections;

namespace Cinesky.Engine;

/// <summary>A running stepped routine, owned by the component that started it.</summary>
public sealed class Routine
{
    private readonly IEnumerator steps;
    private List<Routine>? waiters;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal RoutineScheduler.Pending Pending { get; set; }

    internal long WaitUntil { get; set; }

    /// <summary>Frame in which the routine last yielded; it does not resume twice in one pass.</summary>
    internal int YieldFrame { get; set; }

    internal int YieldFixedStep { get; set; }

    public void Stop() => Owner.StopRoutine(this);

    /// <summary>Runs one step. Returns the yielded value; sets <see cref="IsDone"/> at the end or on an error.</summary>
    internal object? Step(out bool ended)
    {
        try
        {
            if (steps.MoveNext())
            {
                ended = false;
                return steps.Current;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine of {Owner} failed");
        }
        ended = true;
        return null;
    }

    internal void AddWaiter(Routine waiter) => (waiters ??= []).Add(waiter);

    /// <summary>Ends the routine and wakes the routines waiting for it.</summary>
    internal void End()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Pending = RoutineScheduler.Pending.None;
        (steps as IDisposable)?.Dispose();
        Owner.RoutineEnded(this);
        if (waiters == null)
        {
            return;
        }
        var woken = waiters;
        waiters = null;
        foreach (var waiter in woken)
        {
            if (!waiter.IsDone && waiter.Owner.SceneObject.Host is { } host)
            {
                host.Routines.Resume(waiter);
            }
        }
    }
}
