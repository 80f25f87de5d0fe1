/*
 * Runs scene objects through a headless host frame by frame and compares the notifications they
 * receive with exact lists. Recorder components write "label.event" strings into a journal that
 * several of them can share, so the order of the list is the order of calls across objects. A
 * typical test builds objects, adds them to the host, calls Step and compares, clearing the
 * journal first where earlier entries would be in the way. The routine tests count the steps of an
 * endless iterator instead, to see when its owner's end stops it. The vector comparison at the end
 * of the lifecycle tests also serves the pose and scene loader tests.
 */
using System.Collections;

namespace Cinesky.Engine.Tests.Core;

/// <summary>Records every notification it gets into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Set this before the object joins a host: created and enabled are noted during Add, and would
    /// otherwise land in the recorder's own default list.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "r";
    /// <summary>
    /// Runs after the frame note is written, so whatever it causes appears behind "label.frame" in
    /// the journal, and the note stays even if it throws.
    /// </summary>
    public Action<Recorder>? OnFrameAction { get; set; }

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnFrame()
    {
        Note("frame");
        OnFrameAction?.Invoke(this);
    }
    protected internal override void OnBeforeRender() => Note("render");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnQuit() => Note("quit");
    protected internal override void OnDestroyed() => Note("destroyed");
}

public class LifecycleTests
{
    [Fact]
    public void Notifications_come_in_the_documented_order()
    {
        // A frame as long as the 0.02 s fixed step gives one "r.fixed" in each Step, which keeps
        // the expected lists short.
        using var run = new HeadlessHost(frameSeconds: 0.02);
        var journal = new List<string>();
        var obj = new SceneObject("A");
        obj.AddComponent(new Recorder { Journal = journal });

        run.Add(obj);
        // Add itself delivers created and enabled; started waits for the first Step.
        Assert.Equal(["r.created", "r.enabled"], journal);

        run.Step();
        Assert.Equal(["r.created", "r.enabled", "r.started", "r.fixed", "r.frame", "r.render"], journal);

        journal.Clear();
        // Quit delivers nothing by itself: the journal was just cleared, yet its next entry is
        // "r.fixed". The following Step runs a whole frame and only then sends quit, disabled and
        // destroyed.
        run.Host.Quit();
        run.Step();
        Assert.Equal(["r.fixed", "r.frame", "r.render", "r.quit", "r.disabled", "r.destroyed"], journal);
        Assert.True(run.Host.HasQuit);
    }

    [Fact]
    public void Enable_and_disable_fire_only_on_real_changes_and_follow_the_hierarchy()
    {
        using var run = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        // The recorder joins before the object has a host, so created and enabled fall inside the
        // Add below and are removed by Clear.
        var recorder = child.AddComponent(new Recorder { Journal = journal });
        run.Add(parent);
        journal.Clear();

        child.SetActive(true);            // no change
        recorder.Enabled = true;          // no change
        parent.SetActive(false);          // child goes inactive through its parent
        child.SetActive(false);           // already inactive in the hierarchy: nothing
        parent.SetActive(true);           // child still inactive itself: nothing
        child.SetActive(true);            // active again
        recorder.Enabled = false;
        recorder.Enabled = false;

        // The three entries come from the parent going inactive, the child becoming active again
        // and the first Enabled = false. No Step is run, so each one is delivered inside the call
        // that caused it.
        Assert.Equal(["r.disabled", "r.enabled", "r.disabled"], journal);
    }

    [Fact]
    public void Components_of_an_object_that_starts_inactive_are_created_when_it_first_becomes_active()
    {
        using var run = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("Hidden");
        obj.SetActive(false);
        obj.AddComponent(new Recorder { Journal = journal });
        run.Add(obj);
        // Three frames pass without an entry, so even created is held back while the object is
        // inactive.
        run.Step(3);
        Assert.Empty(journal);

        obj.SetActive(true);
        run.Step();
        Assert.Equal(["r.created", "r.enabled", "r.started", "r.fixed", "r.frame", "r.render"], journal);
    }

    [Fact]
    public void Destroy_during_a_frame_takes_effect_at_the_fixed_point_without_disturbing_the_iteration()
    {
        using var run = new HeadlessHost(frameSeconds: 0.01);
        var journal = new List<string>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        // A destroys B from its own OnFrame, before B has had its turn in the same pass; that is
        // the case where removing B at once would disturb the loop.
        a.AddComponent(new Recorder { Journal = journal, Label = "a", OnFrameAction = r => r.Host.Destroy(b) });
        b.AddComponent(new Recorder { Journal = journal, Label = "b" });
        c.AddComponent(new Recorder { Journal = journal, Label = "c" });
        run.Add(a);
        run.Add(b);
        run.Add(c);
        run.Step();

        // B still gets this frame's OnFrame (the pass had begun), then leaves before OnBeforeRender.
        Assert.Equal(
            ["a.frame", "b.frame", "c.frame", "b.disabled", "b.destroyed", "a.render", "c.render"],
            journal.SkipWhile(l => !l.EndsWith(".frame", StringComparison.Ordinal)));
        // The test's reference outlives the removal and reports it, while the host no longer finds
        // the object by name.
        Assert.True(b.IsDestroyed);
        Assert.Null(run.Host.Find("B"));
    }

    [Fact]
    public void Objects_created_during_a_frame_start_on_the_next_frame()
    {
        // At 0.01 s a frame, two frames make up one 0.02 s fixed step, so the second Step below
        // has exactly one fixed entry per object.
        using var run = new HeadlessHost(frameSeconds: 0.01);
        var journal = new List<string>();
        var spawner = new SceneObject("Spawner");
        spawner.AddComponent(new Recorder
        {
            Journal = journal,
            Label = "s",
            OnFrameAction = r =>
            {
                // The action runs again in the second frame; without this check it would add a
                // second object and spoil the expected list.
                if (r.Host.Find("Spawned") == null)
                {
                    var spawned = new SceneObject("Spawned");
                    spawned.AddComponent(new Recorder { Journal = journal, Label = "n" });
                    // Adding in the middle of a frame delivers created and enabled at once, but
                    // the new object gets no started, frame or render until the next frame.
                    r.Host.Add(spawned);
                }
            },
        });
        run.Add(spawner);
        run.Step();
        Assert.Equal(["s.frame", "n.created", "n.enabled", "s.render"], journal.SkipWhile(l => l != "s.frame"));

        journal.Clear();
        run.Step();
        // The newcomer's started comes ahead of the fixed steps of its first full frame. From
        // there on both objects take part in each pass, in the order they were added.
        Assert.Equal(["n.started", "s.fixed", "n.fixed", "s.frame", "n.frame", "s.render", "n.render"], journal);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        using var run = new HeadlessHost(frameSeconds: 0.01);
        var journal = new List<string>();
        var a = new SceneObject("A");
        // The exception leaves through OnFrame, after "a.frame" has been noted.
        a.AddComponent(new Recorder { Journal = journal, Label = "a", OnFrameAction = _ => throw new InvalidOperationException("boom") });
        var b = new SceneObject("B");
        b.AddComponent(new Recorder { Journal = journal, Label = "b" });
        run.Add(a);
        run.Add(b);

        run.Step(2);

        // Two frames give two entries for B and two logged errors from A, so a handler that throws
        // is neither switched off nor able to end the pass.
        Assert.Equal(2, journal.Count(l => l == "b.frame"));
        Assert.Equal(2, run.Log.Messages(LogLevel.Error).Count(m => m.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hierarchy_searches_go_self_first_then_depth_first_over_active_objects()
    {
        // The tree is Root with First, Hidden and Second below it, and Deep below First. It is
        // never added to a host; the searches work on the objects alone.
        var root = new SceneObject("Root");
        var first = new SceneObject("First", root);
        var deep = new SceneObject("Deep", first);
        var hidden = new SceneObject("Hidden", root);
        var second = new SceneObject("Second", root);
        var inDeep = deep.AddComponent(new Recorder { Label = "deep" });
        var inHidden = hidden.AddComponent(new Recorder { Label = "hidden" });
        var inSecond = second.AddComponent(new Recorder { Label = "second" });
        hidden.SetActive(false);

        // Deep lies a level lower than Second but is found first, because First's whole branch is
        // searched before its siblings.
        Assert.Same(inDeep, root.FindInChildren<Recorder>());
        Assert.Equal([inDeep, inSecond], root.FindAllInChildren<Recorder>());
        Assert.Equal([inDeep, inHidden, inSecond], root.FindAllInChildren<Recorder>(includeInactive: true));
        // The starting object must be active too: Hidden holds a recorder itself and still yields
        // null.
        Assert.Null(hidden.FindInChildren<Recorder>());
        Assert.Same(inSecond, second.FindInParents<Recorder>());
        // The upward search ignores descendants, so the recorders below Root do not count.
        Assert.Null(root.FindInParents<Recorder>());
    }

    [Fact]
    public void Templates_are_instantiated_at_a_pose_under_a_name()
    {
        using var run = new HeadlessHost();
        var journal = new List<string>();
        // The delegate builds a fresh object for each copy; the "Shell" name it sets is replaced
        // by the one given to Instantiate.
        var template = new ObjectTemplate("Shell", _ =>
        {
            var shell = new SceneObject("Shell");
            shell.AddComponent(new Recorder { Journal = journal });
            return shell;
        });
        // The parent stands at x = 10 so that world and local positions differ: read as local, the
        // pose (1, 2, 3) would end up at x = 11.
        var parent = run.Add(new SceneObject("Arena") { LocalPosition = new System.Numerics.Vector3(10, 0, 0) });

        var copy = template.Instantiate(run.Host, new System.Numerics.Vector3(1, 2, 3), EulerAngles.ToQuaternion(0, 90, 0), "Shell1", parent);

        Assert.Equal("Arena/Shell1", copy.Path);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Position);
        // Forward is +Z without rotation, so a yaw of 90 degrees turns it to +X.
        AssertNear(System.Numerics.Vector3.UnitX, copy.Forward);
        Assert.Equal(["r.created", "r.enabled"], journal);
    }

    /// <summary>
    /// Compares by distance because rotated vectors carry rounding errors. A NaN component fails as
    /// well, since no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

public class RoutineOwnershipTests
{
    private sealed class Owner : Component
    {
        public int Steps;

        /// <summary>
        /// Never ends by itself, so a routine running it is done only when something outside stops
        /// it.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("stopAll")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Ending_the_owner_ends_its_routines(string how)
    {
        using var run = new HeadlessHost();
        var obj = run.Add(new SceneObject("O"));
        var owner = obj.AddComponent<Owner>();
        var routine = owner.StartRoutine(owner.Count());
        run.Step(2);
        // One step ran inside StartRoutine and one in each of the two frames: 1 + 2 = 3.
        Assert.Equal(3, owner.Steps);

        switch (how)
        {
            case "stop": owner.StopRoutine(routine); break;
            case "stopAll": owner.StopAllRoutines(); break;
            case "disable": owner.Enabled = false; break;
            case "deactivate": obj.SetActive(false); break;
            case "destroy": run.Host.Destroy(obj); break;
        }
        run.Step(3);

        Assert.True(routine.IsDone);
        // With "destroy" the routine still gets the step of the next frame, 3 + 1 = 4, before the
        // object is removed; the other four ways stop it at once.
        Assert.Equal(how == "destroy" ? 4 : 3, owner.Steps); // a destroy lands at the frame's fixed point
        if (how is "disable" or "deactivate")
        {
            // Sets both switches whichever one was off; setting the one that is already on changes
            // nothing.
            owner.Enabled = true;
            obj.SetActive(true);
            run.Step(2);
            Assert.Equal(3, owner.Steps); // not resumed by re-enabling
        }
    }

    [Fact]
    public void An_inactive_component_cannot_start_a_routine()
    {
        using var run = new HeadlessHost();
        var obj = run.Add(new SceneObject("O"));
        var owner = obj.AddComponent<Owner>();
        owner.Enabled = false;

        // The caller gets a routine that is already done, not null or an exception. The body does
        // not even run its first step, and the refusal leaves exactly one error in the log.
        var routine = owner.StartRoutine(owner.Count());

        Assert.True(routine.IsDone);
        Assert.Equal(0, owner.Steps);
        Assert.Single(run.Log.Messages(LogLevel.Error));
    }
}
