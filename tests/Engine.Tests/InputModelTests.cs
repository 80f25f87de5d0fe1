/*
 * Drives the engine's input without a window: keys, controller buttons and a pointing ray. Key
 * events and scene changes are made between calls to HeadlessHost.Step, and each Step plays one
 * frame, after which the tests read what the components report. Button values are the exception,
 * as they are read back with no frame in between.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Engine.Tests;

public class InputModelTests
{
    [Fact]
    public void A_key_went_down_in_exactly_one_frame_even_when_released_before_it()
    {
        using var host = new HeadlessHost();
        var keyboard = host.Host.Input.Keyboard;
        keyboard.Press(Key.Escape);
        // A press is only queued here; it becomes visible with the next Step.
        Assert.False(keyboard.WentDown(Key.Escape));
        host.Step();
        Assert.True(keyboard.WentDown(Key.Escape));
        Assert.True(keyboard.IsHeld(Key.Escape));
        host.Step();
        Assert.False(keyboard.WentDown(Key.Escape));
        // Held lasts until a release arrives, while WentDown is true for one frame only.
        Assert.True(keyboard.IsHeld(Key.Escape));

        keyboard.Release(Key.Escape);
        keyboard.Press(Key.F);
        // F goes down and up before the frame, so it ends as not held, yet WentDown must still
        // report it or a quick tap would be lost.
        keyboard.Release(Key.F);
        host.Step();
        Assert.False(keyboard.IsHeld(Key.Escape));
        Assert.True(keyboard.WentDown(Key.F));
        Assert.False(keyboard.IsHeld(Key.F));
    }

    /// <summary>
    /// The trigger's threshold lies between 0.05 and 0.11, whereas 0.5 is not enough for the
    /// secondary button. Grip is absent from the device's list, so the query itself returns false
    /// even at value 1.
    /// </summary>
    [Theory]
    [InlineData(XRButton.Trigger, 0.05f, true, false)]
    [InlineData(XRButton.Trigger, 0.11f, true, true)]
    [InlineData(XRButton.SecondaryButton, 1f, true, true)]
    [InlineData(XRButton.SecondaryButton, 0.5f, true, false)]
    [InlineData(XRButton.Grip, 1f, false, false)]
    public void Button_query_uses_the_threshold_for_analog_buttons_and_knows_what_the_device_lacks(
        XRButton button, float value, bool reports, bool pressed)
    {
        using var host = new HeadlessHost();
        var device = host.Host.Input.Devices.Connect(new InputDevice("Right", InputDeviceRole.RightHanded, XRNode.RightHand,
            [XRButton.Trigger, XRButton.SecondaryButton]));
        var obj = new SceneObject("Hand");
        var controller = obj.AddComponent<XRController>();
        host.Add(obj);
        device.SetValue(button, value);

        Assert.Equal(reports, controller.IsPressed(button, out var isPressed));
        Assert.Equal(pressed, isPressed);

        // Once the device is gone, a button it did have is no longer reported either.
        host.Host.Input.Devices.Disconnect(device);
        Assert.False(controller.IsPressed(button, out _));
        Assert.Null(controller.InputDevice);
    }

    [Fact]
    public void A_ray_interactor_ends_its_line_on_the_ui_and_moves_its_reticle_there()
    {
        using var host = new HeadlessHost();
        // The canvas stands 3 units along +Z from the hand, which stays at the origin, hence the
        // distance of 3 below.
        var canvasObject = new SceneObject("Canvas") { LocalPosition = new Vector3(0, 0, 3) };
        canvasObject.AddComponent<Canvas>();
        var box = new SceneObject("Box");
        box.AddComponent<Image>();
        canvasObject.AddChild(box);
        host.Add(canvasObject);
        var hand = new SceneObject("Hand");
        var line = hand.AddComponent<LineRenderer>();
        var interactor = hand.AddComponent<RayInteractor>();
        var reticle = new SceneObject("Dot");
        interactor.reticle = reticle;
        host.Add(hand);
        host.Add(reticle);

        host.Step();
        Assert.Equal(3f, interactor.Hit!.Distance, 4);
        Assert.Equal(3f, line.positions[1].Z, 4);
        Assert.True(reticle.ActiveSelf);
        Assert.Equal(3f, reticle.Position.Z, 2);

        // Half a turn about Y points the ray away from the canvas.
        hand.LocalEulerAngles = new Vector3(0, 180, 0);
        host.Step();
        Assert.Null(interactor.Hit);
        // With no hit the line runs its full 10 units. Z stays positive although the hand now
        // faces -Z, so the line's points are in the hand's own space.
        Assert.Equal(10f, line.positions[1].Z, 4);
        Assert.False(reticle.ActiveSelf);
    }
}
