/*
 * Checks which element the UI event system hovers, and which pointer events its handlers get in
 * what order. Each test places boxes on the fixture's canvas, moves a pointer, steps frames, and
 * compares Hovered, the log or what an EventRecorder has Seen. The event system reads the pointer
 * while a frame runs, so a pointer change shows only after a Step or Click.
 */
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Ui;

public class EventSystemTests
{
    [Fact]
    public void Hover_press_and_release_on_one_element_give_enter_press_release_click_leave()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Box", 100, 100, 200, 100);
        var recorder = box.AddComponent<EventRecorder>();

        ui.PointAt(150, 150);
        ui.Headless.Step();
        // Release and click both come from the second of Click's two frames, in that order.
        ui.Click();
        ui.PointAt(900, 400);
        ui.Headless.Step();

        Assert.Equal(["enter", "press", "release", "click", "leave"], recorder.Seen);
    }

    [Fact]
    public void Release_on_another_element_is_no_click()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", 0, 0, 100, 100).AddComponent<EventRecorder>();
        var b = ui.Box("B", 200, 0, 100, 100).AddComponent<EventRecorder>();

        ui.PointAt(50, 50);
        ui.Pointer.IsPointerHeld = true;
        ui.Headless.Step();
        // Move and release fall in one frame. The move is handled first, so A gets leave before
        // release; the release still goes to A, where the press began, and B sees only the enter.
        ui.PointAt(250, 50);
        ui.Pointer.IsPointerHeld = false;
        ui.Headless.Step();

        Assert.Equal(["enter", "press", "leave", "release"], a.Seen);
        Assert.Equal(["enter"], b.Seen);
    }

    [Fact]
    public void The_front_most_element_takes_the_pointer_and_events_reach_the_nearest_handler_above_it()
    {
        using var ui = new UiFixture();
        var button = ui.Box("Button", 0, 0, 300, 100);
        var recorder = button.AddComponent<EventRecorder>();
        // The icon has no handler, so its events go up to the button's recorder, while Hovered
        // still names the icon itself.
        var icon = ui.Box("Icon", 10, 10, 50, 50, button);
        // Added last, the cover lies in front of the button from x = 250, so it would take the
        // pointer at 280 if takesPointer stayed on.
        var cover = ui.Box("Cover", 250, 0, 100, 100);
        cover.GetComponent<Image>()!.takesPointer = false;

        ui.PointAt(20, 20);
        ui.Headless.Step();
        Assert.Equal(icon, ui.Events.Hovered);
        ui.Click();
        ui.PointAt(280, 50); // under a cover that lets the pointer through
        ui.Headless.Step();
        Assert.Equal(button, ui.Events.Hovered);

        // Moving from the icon onto its parent keeps the parent entered.
        Assert.Equal(["enter", "press", "release", "click"], recorder.Seen);
    }

    [Fact]
    public void Hidden_canvases_inactive_objects_and_disabled_handlers_take_no_events()
    {
        using var ui = new UiFixture();
        var panel = new SceneObject("Panel");
        var panelCanvas = panel.AddComponent<Canvas>();
        ui.CanvasObject.AddChild(panel);
        var inPanel = ui.Box("InPanel", 0, 0, 100, 100, panel).AddComponent<EventRecorder>();
        var off = ui.Box("Off", 200, 0, 100, 100);
        var offRecorder = off.AddComponent<EventRecorder>();
        // A disabled handler gets no events, but its object can still become Hovered.
        offRecorder.Enabled = false;

        panelCanvas.Enabled = false;
        ui.PointAt(50, 50);
        ui.Click();
        Assert.Null(ui.Events.Hovered);

        ui.PointAt(250, 50);
        ui.Click();
        Assert.Equal(off, ui.Events.Hovered);
        Assert.Empty(offRecorder.Seen);

        panelCanvas.Enabled = true;
        ui.PointAt(50, 50);
        ui.Click();
        Assert.Equal(["enter", "press", "release", "click"], inPanel.Seen);

        // The pointer stays put; hiding the canvas under it must still end the hover with a leave,
        // or the element would stay entered.
        ui.Canvas.Enabled = false;
        ui.Headless.Step();
        Assert.Null(ui.Events.Hovered);
        Assert.Equal("leave", inPanel.Seen[^1]);
    }

    [Fact]
    public void The_nearest_of_two_canvases_wins_and_a_throwing_handler_is_logged()
    {
        using var ui = new UiFixture();
        ui.Box("Far", 0, 0, 1000, 500).AddComponent<EventRecorder>();
        var nearObject = new SceneObject("Near") { LocalPosition = new System.Numerics.Vector3(0, 0, 1) };
        var near = nearObject.AddComponent<Canvas>();
        near.width = 100;
        near.height = 100;
        // The near canvas is 0.5 m wide at distance 1, in front of the one at distance 2. The
        // fixture's pixel (500, 250) is its centre, so the ray along +Z meets both.
        near.worldWidth = 0.5f;
        var nearBox = new SceneObject("NearBox");
        nearBox.AddComponent<Image>();
        nearBox.AddComponent<Thrower>();
        nearObject.AddChild(nearBox);
        ui.Headless.Add(nearObject);

        ui.PointAt(500, 250);
        ui.Headless.Step();

        Assert.Equal(nearBox, ui.Events.Hovered);
        Assert.Contains(ui.Headless.Log.Lines, l => l.Message.Contains("Pointer handler of Thrower"));
    }

    [Fact]
    public void Without_an_override_the_screen_pointer_and_the_main_camera_are_used()
    {
        using var ui = new UiFixture();
        var recorder = ui.Box("Box", 0, 0, 1000, 500).AddComponent<EventRecorder>();
        ui.Events.inputOverride = null;
        // This is the centre of the 800 x 600 camera view and falls on the box that fills the
        // canvas. Enter and press then come from the same frame.
        ui.Headless.Host.Input.Pointer.Position = new System.Numerics.Vector2(400, 300);
        ui.Headless.Host.Input.Pointer.IsPressed = true;
        ui.Headless.Step();
        ui.Headless.Host.Input.Pointer.IsPressed = false;
        ui.Headless.Step();
        Assert.Equal(["enter", "press", "release", "click"], recorder.Seen);
    }

    /// <summary>
    /// Its exception has to end in the log under this type's name, with Step returning normally and
    /// the hover kept.
    /// </summary>
    private sealed class Thrower : Component, IPointerEnter
    {
        public void OnPointerEnter(PointerEvent e) => throw new InvalidOperationException("boom");
    }
}
