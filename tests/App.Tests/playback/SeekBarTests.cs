/*
 * Checks the two seek bars: the headset's, which turns the pointing camera's direction into a
 * fraction of the film, and the mouse's, which measures a world X. The constructor builds the bar
 * on the rig's canvas, turns the camera away and makes the main and preview players ready with the
 * same length of 120 s. Tests then aim the camera with PointAt or LookAway, and either call the
 * bar's methods directly or step frames so that the event system finds the pointer. Previews are
 * counted by the SeekFast calls on the preview backend.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

/// <summary>The headset's seek bar on the rig's interface canvas, pointed at through a VR input's camera.</summary>
public sealed class SeekBarTests : IDisposable
{
    private readonly PlaybackRig rig = new();
    private readonly VideoSeekBar bar;
    private readonly OpacityGroup previewGroup;
    /// <summary>
    /// The slider to which a click on the bar hands its fraction; it stands apart from the bar, so
    /// tests can set it beforehand.
    /// </summary>
    private readonly Slider controller;
    private readonly VRInput vrInput;

    public SeekBarTests()
    {
        var input = new SceneObject("Input");
        // One event system serves the bar as both event system and input module, with the VRInput
        // on the same object.
        var events = input.AddComponent<UiEventSystem>();
        vrInput = input.AddComponent(new VRInput { eventCameraR = rig.Camera });
        var group = new SceneObject("PreviewGroup", rig.Interface);
        previewGroup = group.AddComponent(new OpacityGroup { alpha = 0f });
        controller = new SceneObject("Controller", rig.Interface).AddComponent<Slider>();
        var barObject = new SceneObject("Bar", rig.Interface);
        // 600 of the canvas's 1000 pixels wide, from x 200: world x -0.6 to 0.6 on the 2 m canvas.
        barObject.AddComponent(new UiRect { position = new Vector2(200, 80), size = new Vector2(600, 40) });
        barObject.AddComponent(new Image { takesPointer = true });
        bar = barObject.AddComponent(new VideoSeekBar
        {
            videoManager = rig.Manager,
            eventSystem = events,
            inputModule = events,
            sliderController = controller,
            previewCanvas = previewGroup,
        });
        rig.Headless.Add(input);
        // The camera must be off the bar before the first frames run, or the pointer would enter
        // it and previews would start before the test does.
        LookAway();
        rig.StreamReady();
        rig.PreviewBackend.Prepare(120_000, 512, 256);
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Turns the pointing camera so the centre of its picture lies at world x on the bar's line.</summary>
    private void PointAt(float worldX) => rig.Camera.SceneObject.LookAt(new Vector3(worldX, 0f, 2f));

    /// <summary>
    /// Looks straight back, away from the canvas at z = 2.
    /// </summary>
    private void LookAway() => rig.Camera.SceneObject.LookAt(new Vector3(0f, 0f, -2f));

    /// <summary>
    /// The fraction is (x + 0.6) / 1.2, held to 0 to 1: x = 0.3 gives 0.9 / 1.2 = 0.75, which is 90
    /// s or 01:30, and x = 0.9 beside the bar counts as its end.
    /// </summary>
    [Theory]
    [InlineData(-0.6f, 0f, "00:00")]
    [InlineData(0f, 0.5f, "01:00")]
    [InlineData(0.6f, 1f, "02:00")]
    [InlineData(-0.9f, 0f, "00:00")]
    [InlineData(0.9f, 1f, "02:00")]
    [InlineData(0.3f, 0.75f, "01:30")]
    public void The_pointed_fraction_of_the_bar_is_previewed(float worldX, float fraction, string time)
    {
        PointAt(worldX);

        bar.Preview(new PointerEvent());

        Assert.Equal(fraction, bar.pct, 3);
        Assert.Equal(time, rig.TimeSeek.text);
        // The expected text is built from the bar's own pct, because the computed float may differ
        // slightly from the round fraction.
        Assert.Equal($"SeekFast {120_000 * bar.pct}", rig.PreviewBackend.Calls[^1]);
    }

    [Fact]
    public void A_pointer_that_misses_the_bars_plane_changes_nothing()
    {
        PointAt(0.3f);
        bar.Preview(new PointerEvent());
        // Looking along the X axis runs parallel to the bar's plane, so the ray never meets it and
        // the last fraction must stand.
        rig.Camera.SceneObject.LookAt(new Vector3(1f, 0f, 0f));
        var calls = rig.PreviewBackend.Calls.Count;

        bar.Preview(new PointerEvent());

        Assert.Equal(0.75f, bar.pct, 3);
        Assert.Equal(calls, rig.PreviewBackend.Calls.Count);
    }

    [Fact]
    public void While_on_the_bar_it_previews_every_fifteen_hundredths_of_real_time_whatever_the_time_scale()
    {
        // At a quarter of the speed, 0.6 s of real time are only 0.15 s of scaled time, so a wait
        // on the scaled clock would give far fewer than five previews.
        rig.Host.Clock.TimeScale = 0.25f;
        rig.PreviewBackend.Calls.Clear();

        PointAt(0f);
        rig.Step();
        rig.Headless.AdvanceSeconds(0.6);

        // The pointer entered through the event system: at 0, 0.15, 0.30, 0.45 and 0.60 s of real time.
        Assert.Equal(5, rig.PreviewBackend.Calls.Count(c => c.StartsWith("SeekFast")));

        LookAway();
        // The event system needs a frame to notice that the pointer left, so the calls are cleared
        // only after it.
        rig.Step();
        rig.PreviewBackend.Calls.Clear();
        rig.Headless.AdvanceSeconds(0.6);
        Assert.Empty(rig.PreviewBackend.Calls);
    }

    [Fact]
    public void The_preview_group_fades_in_and_out_over_a_fifth_of_a_second()
    {
        PointAt(0f);
        bar.OnPointerEnter(new PointerEvent());
        rig.Step(10);
        // Ten frames are half of the 0.2 s fade; the range leaves room for a frame more or less.
        Assert.InRange(previewGroup.alpha, 0.45f, 0.55f);
        // With the ten before, these make 21 frames, one more than the fade's 20, so the alpha
        // must be exactly 1.
        rig.Step(11);
        Assert.Equal(1f, previewGroup.alpha);

        bar.OnPointerLeave(new PointerEvent());
        rig.Step(21);
        Assert.Equal(0f, previewGroup.alpha);
    }

    [Fact]
    public void A_click_hands_the_last_previewed_fraction_to_the_controller_slider()
    {
        // Starts at a value other than 0 to show that a click overwrites it, even with the initial
        // fraction of 0 before any preview.
        controller.Value = 0.9f;
        bar.OnPointerClick(new PointerEvent());
        Assert.Equal(0f, controller.Value);

        PointAt(0.3f);
        bar.Preview(new PointerEvent());
        bar.OnPointerClick(new PointerEvent());
        Assert.Equal(0.75f, controller.Value, 3);
    }

    [Fact]
    public void Without_a_replacement_input_source_the_preview_routine_ends()
    {
        // This event system is attached to no scene object, so it has no VRInput beside it to give
        // the bar a camera.
        bar.inputModule = new UiEventSystem();

        var routine = bar.StartRoutine(bar.PointerOnBar(new PointerEvent()));
        rig.Step();

        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// The range runs from 394 to 580, which is 186 wide: 487 gives 93 / 186 = 0.5, and anything
    /// outside is held to 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(487f, 0.5f)]
    [InlineData(394f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(580f, 1f)]
    [InlineData(900f, 1f)]
    public void The_mouse_bar_measures_a_fixed_range_of_world_X(float x, float fraction) =>
        Assert.Equal(fraction, VideoSeekBarMouse.PercentOfWorldX(x), 4);

    [Fact]
    public void A_click_on_the_mouse_bar_only_logs()
    {
        var mouseBar = bar.SceneObject.AddComponent(new VideoSeekBarMouse { sliderController = controller, videoManager = rig.Manager });
        // Unlike the headset's bar, the mouse bar must leave the slider alone on a press or click,
        // so this value has to survive both.
        controller.Value = 0.4f;
        rig.Step();

        mouseBar.OnPointerPress(new PointerEvent());
        mouseBar.OnPointerClick(new PointerEvent());

        Assert.Equal(0.4f, controller.Value);
        Assert.Contains("Down Event", rig.Log.Messages(LogLevel.Info));
        Assert.Contains("Click Event", rig.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_mouse_bar_previews_at_every_fixed_step()
    {
        var mouseBar = bar.SceneObject.AddComponent(new VideoSeekBarMouse { videoManager = rig.Manager, previewCanvas = previewGroup });
        rig.Step();
        rig.PreviewBackend.Calls.Clear();

        mouseBar.OnPointerEnter(new PointerEvent());
        rig.Step(10); // 0.1 s: five fixed steps of 0.02 s

        // Six previews fit five steps because both ends count: at 0, 0.02, 0.04, 0.06, 0.08 and
        // 0.10 s.
        Assert.Equal(6, rig.PreviewBackend.Calls.Count(c => c.StartsWith("SeekFast")));
        Assert.Contains("Enter Event", rig.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Previews_stop_when_the_pointer_leaves_the_bar_for_the_rest_of_the_canvas()
    {
        PointAt(0f);
        rig.Step();
        // Lets the previews get under way first, so that the silence checked below comes from
        // leaving the bar.
        rig.Headless.AdvanceSeconds(0.3);

        // Still on the canvas (its edge is at 1), beside the bar (which ends at 0.6).
        PointAt(0.9f);
        rig.Step();
        rig.PreviewBackend.Calls.Clear();
        rig.Headless.AdvanceSeconds(0.6);

        Assert.Empty(rig.PreviewBackend.Calls);
    }

    [Fact]
    public void The_mouse_bar_stops_previewing_when_the_pointer_leaves_it()
    {
        var mouseBar = bar.SceneObject.AddComponent(new VideoSeekBarMouse { videoManager = rig.Manager, previewCanvas = previewGroup });
        rig.Step();
        mouseBar.OnPointerEnter(new PointerEvent());
        rig.Step(10);

        mouseBar.OnPointerLeave(new PointerEvent());
        // Cleared right after the leave with no frame between, so even one more preview at the
        // next fixed step would fail the test.
        rig.PreviewBackend.Calls.Clear();
        rig.Step(10);

        Assert.Empty(rig.PreviewBackend.Calls);
    }
}
