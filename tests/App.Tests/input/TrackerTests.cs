/*
 * Tests how XRTracker finds a device by its role and copies the device's pose to its object. Each
 * test puts a tracker in a bare host, connects or moves an InputDevice, steps frames and compares
 * the object's pose. Covered are a device that comes late, one that goes away and is replaced, one
 * that reports no rotation, and a tracker that is switched off.
 */
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Input;

public class TrackerTests
{
    /// <summary>Moves a device in the frame step, after the trackers created before it.</summary>
    private sealed class DeviceMover(InputDevice device, Vector3 to) : Component
    {
        public DeviceMover() : this(null!, default)
        {
        }

        protected override void OnFrame() => device.SetPosition(to);
    }

    [Fact]
    public void A_tracker_waits_for_its_device_then_follows_it_in_the_frame_and_before_drawing()
    {
        using var host = new HeadlessHost();
        var rig = new SceneObject("Rig") { LocalPosition = new Vector3(0, 1, 0) };
        var hand = new SceneObject("Hand", rig);
        var tracker = (XRTracker)hand.AddComponent(new XRTracker { role = InputDeviceRole.LeftHanded });
        host.Add(rig);
        // Frames without a matching device must pass without an error and leave trackedDevice
        // null.
        host.Step(3);
        Assert.Null(tracker.trackedDevice);

        var device = host.Host.Input.Devices.Connect(new InputDevice("L", InputDeviceRole.LeftHanded, XRNode.LeftHand));
        device.SetPosition(new Vector3(0.2f, 0, 0.3f));
        device.SetRotation(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        host.Step();
        Assert.Same(device, tracker.trackedDevice);
        Assert.Equal(new Vector3(0.2f, 0, 0.3f), hand.LocalPosition);
        // The pose is local to the parent: the rig's height of 1 is added to the device's (0.2, 0,
        // 0.3), giving (0.2, 1, 0.3) in the world.
        Assert.Equal(new Vector3(0.2f, 1, 0.3f), hand.Position);

        // A pose that changes after the tracker's frame step is picked up just before drawing.
        host.Add(new SceneObject("Mover")).AddComponent(new DeviceMover(device, new Vector3(0.4f, 0, 0)));
        var drawn = Vector3.Zero;
        // The position is captured inside the draw phase, because reading it after Step would not
        // tell what was there when drawing began.
        host.Host.DrawPhase += () => drawn = hand.LocalPosition;
        host.Step(2);
        Assert.Equal(new Vector3(0.4f, 0, 0), drawn);
    }

    [Fact]
    public void A_device_reporting_only_its_position_leaves_the_rotation_and_a_lost_device_leaves_the_pose()
    {
        using var host = new HeadlessHost();
        var head = new SceneObject("Head") { LocalEulerAngles = new Vector3(0, 90, 0) };
        var tracker = (XRTracker)head.AddComponent(new XRTracker { role = InputDeviceRole.Generic });
        host.Add(head);
        var device = host.Host.Input.Devices.Connect(new InputDevice("HMD", InputDeviceRole.Generic, XRNode.Head, reportsRotation: false));
        device.SetPosition(new Vector3(0, 1.6f, 0));
        // The device is given a rotation but is marked as not reporting one. If the tracker used
        // it, the head would turn from 90 degrees to 0 and the check below would fail.
        device.SetRotation(Quaternion.Identity);
        host.Step();
        Assert.Equal(new Vector3(0, 1.6f, 0), head.LocalPosition);
        Assert.Equal(90f, head.LocalEulerAngles.Y, 3);

        // With the device gone, the head holds its last position and does not drop back to zero.
        host.Host.Input.Devices.Disconnect(device);
        host.Step(2);
        Assert.Equal(new Vector3(0, 1.6f, 0), head.LocalPosition);

        // The replacement is a different object with the same role, so the tracker must let go of
        // the lost device and search again; one frame is enough for that.
        var again = host.Host.Input.Devices.Connect(new InputDevice("HMD2", InputDeviceRole.Generic, XRNode.Head));
        again.SetPosition(new Vector3(0, 1.7f, 0));
        host.Step();
        Assert.Same(again, tracker.trackedDevice);
        Assert.Equal(1.7f, head.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_disabled_tracker_moves_neither_in_the_frame_nor_before_drawing()
    {
        using var host = new HeadlessHost();
        var hand = new SceneObject("Hand");
        var tracker = (XRTracker)hand.AddComponent(new XRTracker { role = InputDeviceRole.RightHanded });
        host.Add(hand);
        var device = host.Host.Input.Devices.Connect(new InputDevice("R", InputDeviceRole.RightHanded, XRNode.RightHand));
        // This frame lets the tracker take its device while enabled, so the later stillness comes
        // from being disabled and not from having no device.
        host.Step();
        tracker.Enabled = false;
        device.SetPosition(new Vector3(1, 2, 3));
        // Full steps include the update before drawing, so a hand still at zero shows that both
        // updates are off.
        host.Step(2);
        Assert.Equal(Vector3.Zero, hand.LocalPosition);
        tracker.Enabled = true;
        // The device kept its pose meanwhile, so a single frame after enabling catches up with it.
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), hand.LocalPosition);
    }
}
