/*
 * Steps routines and decides when each runs again. Resume runs one step and turns the yielded
 * value into a wait, filed in one shared list. The host's frame calls BeginFrame, AfterFixedStep
 * once per fixed step, AfterFrame and EndOfFrame in that order, and each pass resumes the routines
 * whose wait it serves. A routine waiting for another is held by that one instead, whose End hands
 * it back to Resume.
 */
namespace Cinesky.Engine;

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

    /// <summary>
    /// Leaves out routines that wait for another routine, as those are not in the list.
    /// </summary>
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
        // AfterFrame needs a later frame than this stamp, so even a zero-second wait skips the
        // current one.
        routine.YieldFrame = clock.FrameCount;
        routine.YieldFixedStep = fixedStepCount;
        switch (yielded)
        {
            case Wait.SecondsWait s:
                routine.Pending = s.Scaled ? Pending.Seconds : Pending.RealSeconds;
                routine.WaitUntil = (s.Scaled ? clock.Ticks : clock.UnscaledTicks) + s.Ticks;
                break;
            // A yield in frame 7 before the pass is stamped 6, so 6 < 7 resumes it that same
            // frame.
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
            // No End is left to wake it, so it steps on at once.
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
        // Counted before the pass: a stamp of 4 is due at 5, while a routine yielding again is
        // stamped 5 and waits.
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
        // Resume files into this new list, so the loop's batch stays unchanged and no routine is
        // met twice.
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
                // Also keeps a due routine whose owner is inactive, to be tried again in a later
                // pass.
                waiting.Add(routine);
            }
        }
    }
}
