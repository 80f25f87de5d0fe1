using System.Collections;

namespace Cinesky.Engine;

/// <summary>What a stepped routine yields to suspend itself. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Scaled game seconds, resumed in the routine pass of the first later frame at or past the time.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(Clock.ToTicks(seconds), scaled: true);

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(Clock.ToTicks(seconds), scaled: false);

    /// <summary>After this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>After the next fixed step has run.</summary>
    public static readonly Wait NextFixedStep = new FixedStepWait();

    /// <summary>Until another routine has ended, and at once when it already has.</summary>
    public static Wait For(Routine routine) => new RoutineWait(routine);

    internal sealed class SecondsWait(long ticks, bool scaled) : Wait
    {
        public long Ticks { get; } = ticks;
        public bool Scaled { get; } = scaled;
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class FixedStepWait : Wait;

    internal sealed class RoutineWait(Routine routine) : Wait
    {
        public Routine Routine { get; } = routine;
    }
}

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

/// <summary>Resumes the routines of one host at the points of the frame their waits name.</summary>
public sealed class RoutineScheduler
{
    internal enum Pending
    {
        None,
        NextFrame,
        Seconds,
        RealSeconds,
        EndOfFrame,
        FixedStep,
        Routine,
    }

    private readonly Clock clock;
    private List<Routine> waiting = [];
    private bool endOfFramePassed;
    private int fixedStepCount;

    internal RoutineScheduler(Clock clock) => this.clock = clock;

    public int Count => waiting.Count(r => !r.IsDone);

    internal void Start(Routine routine) => Resume(routine);

    /// <summary>Runs the routine's next step and files it under what it waits for.</summary>
    internal void Resume(Routine routine)
    {
        var yielded = routine.Step(out var ended);
        if (ended || routine.IsDone)
        {
            routine.End();
            return;
        }
        routine.YieldFrame = clock.FrameCount;
        routine.YieldFixedStep = fixedStepCount;
        switch (yielded)
        {
            case Wait.SecondsWait s:
                routine.Pending = s.Scaled ? Pending.Seconds : Pending.RealSeconds;
                routine.WaitUntil = (s.Scaled ? clock.Ticks : clock.UnscaledTicks) + s.Ticks;
                break;
            case Wait.EndOfFrameWait:
                routine.Pending = Pending.EndOfFrame;
                // Yielded during this frame's end-of-frame pass: the next frame's end.
                routine.YieldFrame = endOfFramePassed ? clock.FrameCount : clock.FrameCount - 1;
                break;
            case Wait.FixedStepWait:
                routine.Pending = Pending.FixedStep;
                break;
            case Wait.RoutineWait w:
                WaitFor(routine, w.Routine);
                return;
            case Routine other:
                WaitFor(routine, other);
                return;
            default:
                routine.Pending = Pending.NextFrame;
                break;
        }
        waiting.Add(routine);
    }

    private void WaitFor(Routine routine, Routine other)
    {
        routine.Pending = Pending.Routine;
        if (other.IsDone)
        {
            Resume(routine);
        }
        else
        {
            other.AddWaiter(routine);
        }
    }

    internal void BeginFrame() => endOfFramePassed = false;

    /// <summary>After each fixed step: routines waiting for a fixed step that began after they yielded.</summary>
    internal void AfterFixedStep()
    {
        fixedStepCount++;
        Run(r => r.Pending == Pending.FixedStep && r.YieldFixedStep < fixedStepCount);
    }

    /// <summary>The routine pass after the frame handlers: next-frame and time waits.</summary>
    internal void AfterFrame() => Run(r => r.YieldFrame < clock.FrameCount && r.Pending switch
    {
        Pending.NextFrame => true,
        Pending.Seconds => clock.Ticks >= r.WaitUntil,
        Pending.RealSeconds => clock.UnscaledTicks >= r.WaitUntil,
        _ => false,
    });

    internal void EndOfFrame()
    {
        Run(r => r.Pending == Pending.EndOfFrame && r.YieldFrame < clock.FrameCount);
        endOfFramePassed = true;
    }

    private void Run(Func<Routine, bool> due)
    {
        var batch = waiting;
        waiting = new List<Routine>(batch.Count);
        foreach (var routine in batch)
        {
            if (routine.IsDone)
            {
                continue;
            }
            if (due(routine) && routine.Owner.IsActiveAndEnabled)
            {
                routine.Pending = Pending.None;
                Resume(routine);
            }
            else
            {
                waiting.Add(routine);
            }
        }
    }
}
