/*
 * Checks when routines resume, by noting frame numbers in a journal next to the frame handler's
 * own entries. Start gives each test a host that has already run frame 1 and a script with an
 * empty journal. A routine started then takes its first step in frame 1, and Step(n) carries it
 * through frame n + 1. The expected lists therefore show both the frame of each resumption and its
 * place before or after OnFrame.
 */
using System.Collections;

namespace Cinesky.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Script : Component
    {
        public List<string> Journal { get; } = [];

        /// <summary>
        /// Marks where the handlers run in each frame, so that a routine's notes can be placed
        /// before or after them.
        /// </summary>
        protected internal override void OnFrame() => Journal.Add($"frame{Clock.FrameCount}");

        public void Note(string what) => Journal.Add($"{what}@{Clock.FrameCount}");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so through a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Run, Script Script) Start(double frameSeconds = 0.1)
    {
        var run = new HeadlessHost(frameSeconds);
        var script = run.Add(new SceneObject("S")).AddComponent<Script>();
        run.Step(); // frame 1: started
        // Removes "frame1", so the journals begin with frame 2.
        script.Journal.Clear();
        return (run, script);
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call()
    {
        var (run, script) = Start();
        using var _ = run;
        var flag = false;
        // Calling an iterator method runs none of its body, so the flag can only be set by
        // StartRoutine advancing it.
        IEnumerator Body()
        {
            flag = true;
            yield return null;
        }

        script.StartRoutine(Body());

        Assert.True(flag);
    }

    [Fact]
    public void Scaled_seconds_resume_on_the_frame_the_time_is_reached_and_after_the_frame_handlers()
    {
        var (run, script) = Start(frameSeconds: 0.1);
        using var _ = run;
        IEnumerator Body()
        {
            script.Note("begin");
            yield return Wait.Seconds(0.3);
            script.Note("after0.3");
            yield return Wait.Seconds(0);
            script.Note("after0");
        }
        script.StartRoutine(Body());
        run.Step(4);

        // Started in frame 1 at t=0.1: t=0.4 is frame 4, after that frame's OnFrame. Zero seconds is the next frame.
        Assert.Equal(["begin@1", "frame2", "frame3", "frame4", "after0.3@4", "frame5", "after0@5"], script.Journal);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var (run, script) = Start(frameSeconds: 0.1);
        using var _ = run;
        // At half speed a 0.1 s frame adds 0.05 s of scaled time. The scaled 0.2 s needs four
        // frames and ends in frame 5; the real 0.2 s needs two and ends in frame 3.
        run.Clock.TimeScale = 0.5f;
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.2);
            script.Note("scaled");
        }
        IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.2);
            script.Note("real");
        }
        script.StartRoutine(Scaled());
        script.StartRoutine(Real());
        run.Step(4);

        Assert.Contains("real@3", script.Journal);
        Assert.Contains("scaled@5", script.Journal);
    }

    [Fact]
    public void Next_frame_end_of_frame_and_fixed_step_waits()
    {
        var (run, script) = Start(frameSeconds: 0.05);
        using var _ = run;
        IEnumerator Body()
        {
            yield return null;
            script.Note("next");
            yield return Wait.EndOfFrame;
            script.Note("end");
            // Asked for at the end of frame 2, this wait cannot end in the same frame again and
            // resumes at the end of frame 3.
            yield return Wait.EndOfFrame;
            script.Note("end");
            // Requested at the end of frame 3, it resumes in frame 4 ahead of that frame's
            // OnFrame.
            yield return Wait.NextFixedStep;
            script.Note("fixed");
        }
        script.StartRoutine(Body());
        run.Step(3);

        // 0.05 s frames, 0.02 s fixed steps: every frame has fixed steps, and they run before OnFrame.
        Assert.Equal(["frame2", "next@2", "end@2", "frame3", "end@3", "fixed@4", "frame4"], script.Journal);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_the_moment_it_ends()
    {
        var (run, script) = Start(frameSeconds: 0.1);
        using var _ = run;
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.2);
            script.Note("inner done");
        }
        IEnumerator Outer()
        {
            yield return script.StartRoutine(Inner());
            script.Note("outer resumed");
            // Empty ends inside StartRoutine, so the wait gets a routine that is already done and
            // costs no further frame.
            yield return Wait.For(script.StartRoutine(Empty()));
            script.Note("finished routine");
        }
        static IEnumerator Empty()
        {
            yield break;
        }
        script.StartRoutine(Outer());
        // Inner starts at t = 0.1 and is due at t = 0.3, which is frame 3, the second step.
        run.Step(2);

        Assert.Equal(["frame2", "frame3", "inner done@3", "outer resumed@3", "finished routine@3"], script.Journal);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_without_disturbing_others()
    {
        var (run, script) = Start();
        using var _ = run;
        var survivorSteps = 0;
        IEnumerator Faulty()
        {
            // Puts the throw into frame 2, where the host is resuming routines, and not into the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Survivor()
        {
            while (true)
            {
                survivorSteps++;
                yield return null;
            }
        }
        var faulty = script.StartRoutine(Faulty());
        script.StartRoutine(Survivor());
        run.Step(3);

        Assert.True(faulty.IsDone);
        // One step at the start and one in each of three frames, although the faulty routine was
        // started first and broke in frame 2.
        Assert.Equal(4, survivorSteps);
        Assert.Contains(run.Log.Messages(LogLevel.Error), m => m.Contains("routine broke", StringComparison.Ordinal));
        // The component whose routine threw keeps getting its OnFrame in frames 2, 3 and 4.
        Assert.Equal(3, script.Journal.Count(l => l.StartsWith("frame", StringComparison.Ordinal)));
    }
}
