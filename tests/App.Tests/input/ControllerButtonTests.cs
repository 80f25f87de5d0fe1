/*
 * Drives two simulated XR controllers through ControllerRig and checks the path from a button's
 * state to the events and the shared listener. On a step, an input manager compares the device's
 * button with the handler's previousPress and raises down or up on a change. The listener turns
 * these events into flags and, on a press from the other hand, moves the active controller, ray
 * and event camera. Changes made with rig.Set have taken effect when it returns, while values set
 * directly on a device are followed by a Step.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Input;

public class ControllerButtonTests
{
    [Fact]
    public void A_button_handler_raises_down_and_up_only_on_changes()
    {
        using var rig = new ControllerRig();
        var seen = new List<string>();
        rig.TriggerR.OnButtonDown += c => seen.Add("down " + c.SceneObject.Name);
        rig.TriggerR.OnButtonUp += c => seen.Add("up " + c.SceneObject.Name);

        rig.Headless.Step();
        rig.RightDevice.SetValue(XRButton.Trigger, 0.05f); // below the press threshold
        rig.Headless.Step();
        rig.Set(rig.RightDevice, XRButton.Trigger, true);
        // Three steps with the trigger held must still give a single down event.
        rig.Headless.Step(3);
        rig.Set(rig.RightDevice, XRButton.Trigger, false);
        rig.Headless.Step();

        // A down event for the value 0.05 or a repeat while held would add an entry here.
        Assert.Equal(["down RightHand", "up RightHand"], seen);
    }

    [Fact]
    public void A_device_that_cannot_report_the_button_raises_nothing()
    {
        using var rig = new ControllerRig();
        var grip = new ButtonHandler { button = XRButton.Grip };
        var calls = 0;
        grip.OnButtonDown += _ => calls++;
        // The handler joins the right hand's manager, so it is polled along with the rig's own
        // handlers.
        rig.Right.SceneObject.GetComponent<InputManager>()!.allButtonHandlers.Add(grip);
        rig.RightDevice.SetPressed(XRButton.Grip, true);
        rig.Headless.Step(2);
        // The second way to have no value: the device itself is gone while the handler stays
        // registered.
        rig.Headless.Host.Input.Devices.Disconnect(rig.RightDevice);
        rig.Headless.Step(2);

        Assert.Equal(0, calls);
        // Since no press was recorded, a later step has no release to report either.
        Assert.False(grip.previousPress);
    }

    [Fact]
    public void Unsubscribing_removes_the_equal_listener_and_a_listener_may_unsubscribe_while_being_called()
    {
        var handler = new ButtonHandler { button = XRButton.Trigger };
        var calls = new List<string>();
        // Declared before First, which captures the variable and reads it only when called, by
        // which time it is assigned.
        StateChange? second = null;
        void First(XRController c)
        {
            calls.Add("first");
            handler.OnButtonDown -= second!;
        }
        second = _ => calls.Add("second");
        handler.OnButtonDown += First;
        handler.OnButtonDown += second;

        using var rig = new ControllerRig();
        // Replaces the whole list, so no other handler of this manager takes part.
        rig.Right.SceneObject.GetComponent<InputManager>()!.allButtonHandlers = [handler];
        rig.Set(rig.RightDevice, XRButton.Trigger, true);
        rig.Set(rig.RightDevice, XRButton.Trigger, false);
        // Naming First again makes a new delegate, which is equal to the subscribed one but need
        // not be the same object; removal goes by equality. The second press therefore finds no
        // listeners.
        handler.OnButtonDown -= First;
        rig.Set(rig.RightDevice, XRButton.Trigger, true);

        // The call in progress used the list it started with; the removals counted afterwards.
        Assert.Equal(["first", "second"], calls);
    }

    [Fact]
    public void The_trigger_flag_is_shared_by_both_hands_and_the_last_pressed_hand_becomes_active()
    {
        using var rig = new ControllerRig();
        rig.Headless.Step();
        Assert.Same(rig.Right, rig.Listener.activeController);

        rig.Set(rig.RightDevice, XRButton.Trigger, true);
        // The left hand was not active, so this press also switches the active controller.
        rig.Set(rig.LeftDevice, XRButton.Trigger, true);
        Assert.True(rig.Listener.trigger);
        // One flag serves both hands, so whichever hand releases last decides it, whatever the
        // other still holds.
        rig.Set(rig.LeftDevice, XRButton.Trigger, false);

        Assert.False(rig.Listener.getTrigger()); // though the right trigger is still held
        Assert.Same(rig.Left, rig.Listener.activeController);
        Assert.True(ControllerRig.RayOn(rig.Left));
        Assert.False(ControllerRig.RayOn(rig.Right));
        Assert.Same(rig.LeftCamera, rig.VrInput.eventCamera);
        Assert.Contains("Active Controller changed to: LeftHand", rig.Headless.Log.Messages(LogLevel.Info));
        Assert.Same(rig.Left, rig.Listener.inactiveController); // set at start; a switch leaves it
    }

    [Fact]
    public void A_press_on_the_active_controller_sets_the_flag_without_a_switch()
    {
        using var rig = new ControllerRig();
        rig.Headless.Step();
        // A switch writes a log line, so an unchanged count shows that none took place.
        var linesBefore = rig.Headless.Log.Lines.Count;
        rig.Set(rig.RightDevice, XRButton.SecondaryButton, true);

        Assert.True(rig.Listener.getSecondaryButton());
        Assert.Equal(linesBefore, rig.Headless.Log.Lines.Count);
        Assert.True(ControllerRig.RayOn(rig.Right));
    }

    [Theory]
    [InlineData(Handedness.Left, "True", "LeftHand")]
    [InlineData(Handedness.Right, "False", "RightHand")]
    public void At_start_the_dominant_hand_points(Handedness hand, string leftie, string active)
    {
        using var rig = new ControllerRig(hand);
        rig.Headless.Step();

        // The whole list is compared, so the order of the two lines counts and a further info line
        // at start would fail the test.
        Assert.Equal(["Is Leftie = " + leftie, "Start Active Controller changed to: " + active], rig.Headless.Log.Messages(LogLevel.Info));
        Assert.Equal(active, rig.Listener.activeController!.SceneObject.Name);
        // Picks the hand expected to point first and the other second, so the same checks serve
        // both rows.
        var (on, off) = hand == Handedness.Left ? (rig.Left, rig.Right) : (rig.Right, rig.Left);
        Assert.True(ControllerRig.RayOn(on));
        Assert.False(ControllerRig.RayOn(off));
        Assert.Same(off, rig.Listener.inactiveController);
        Assert.Same(hand == Handedness.Left ? rig.LeftCamera : rig.RightCamera, rig.VrInput.eventCamera);
    }

    /// <summary>
    /// The last press is remembered in the handler, not in the manager, so one handler used for
    /// both hands has a single memory.
    /// </summary>
    [Fact]
    public void One_asset_in_both_managers_shares_its_state_so_the_hands_are_not_told_apart()
    {
        using var rig = new ControllerRig(shareTriggerAsset: true);
        rig.Headless.Step();
        rig.Set(rig.RightDevice, XRButton.Trigger, true);
        rig.Set(rig.LeftDevice, XRButton.Trigger, true);

        // The left press found previousPress already true: no down event, no switch.
        Assert.True(rig.TriggerR.previousPress);
        // Without a down event from the left hand, the listener has no cause to leave the right
        // one.
        Assert.Same(rig.Right, rig.Listener.activeController);
    }

    [Fact]
    public void A_disabled_listener_keeps_its_last_flags()
    {
        using var rig = new ControllerRig();
        rig.Set(rig.RightDevice, XRButton.Trigger, true);
        rig.Listener.Enabled = false;
        // The release happens while the listener is disabled, so it never reaches the trigger
        // flag.
        rig.Set(rig.RightDevice, XRButton.Trigger, false);
        rig.Set(rig.LeftDevice, XRButton.SecondaryButton, true);

        // Still true although the trigger is up: the flag shows the last event received, not the
        // device's present state.
        Assert.True(rig.Listener.trigger);
        Assert.False(rig.Listener.secondaryButton);
        // The left hand's press was missed as well, so it neither set its flag nor made that hand
        // active.
        Assert.Same(rig.Right, rig.Listener.activeController);

        rig.Listener.Enabled = true;
        rig.Set(rig.LeftDevice, XRButton.SecondaryButton, false);
        // The press missed while disabled is not made up for once the listener is enabled again.
        Assert.False(rig.Listener.secondaryButton);
    }
}
