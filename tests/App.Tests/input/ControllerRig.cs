/*
 * Builds a headless scene with two tracked hands for the input tests and drives it frame by frame.
 * The constructor starts the host, sets the dominant hand, makes the button handler assets, then
 * builds the hands and last the input object, because the listener and VRInput hold references to
 * both hands and their cameras. Tests change a device through Set, which also runs a frame, and
 * then read the exposed objects. Disposing the rig disposes the host.
 */
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Input;

/// <summary>
/// Two hand controllers (each with its device, an input manager with its own trigger and
/// secondary-button assets, a ray line, a ray interactor and a 64 x 64 camera) and the input
/// object with the listener, the handedness check, the event system and VRInput.
/// </summary>
internal sealed class ControllerRig : IDisposable
{
    public ControllerRig(Handedness hand = Handedness.Right, bool shareTriggerAsset = false)
    {
        Headless = new HeadlessHost(0.1);
        // Set before an object joins the host, so components that read the hand as they start find
        // the requested one.
        Headless.Services.Headset.DominantHand = hand;
        TriggerR = new ButtonHandler { button = XRButton.Trigger };
        // When shared, TriggerL and TriggerR are one object, as when two scene entries name the
        // same asset file, so state kept in it is common to both hands.
        TriggerL = shareTriggerAsset ? TriggerR : new ButtonHandler { button = XRButton.Trigger };
        SecondaryR = new ButtonHandler { button = XRButton.SecondaryButton };
        SecondaryL = new ButtonHandler { button = XRButton.SecondaryButton };
        (Left, LeftDevice, LeftCamera) = Hand("LeftHand", XRNode.LeftHand, InputDeviceRole.LeftHanded, TriggerL, SecondaryL);
        (Right, RightDevice, RightCamera) = Hand("RightHand", XRNode.RightHand, InputDeviceRole.RightHanded, TriggerR, SecondaryR);

        var input = new SceneObject("Input");
        Events = input.AddComponent<UiEventSystem>();
        VrInput = new VRInput { eventCameraL = LeftCamera, eventCameraR = RightCamera };
        input.AddComponent(VrInput);
        // activeController starts as Right whatever hand was passed, so a left-handed rig begins
        // with the right controller until something switches it.
        Listener = new InputListener
        {
            triggerHandlerR = TriggerR,
            secondaryButtonHandlerR = SecondaryR,
            triggerHandlerL = TriggerL,
            secondaryButtonHandlerL = SecondaryL,
            leftController = Left,
            rightController = Right,
            activeController = Right,
            vrInput = VrInput,
        };
        input.AddComponent(Listener);
        input.AddComponent<HandednessCheck>();
        // The object joins the host after its components are attached, so they start together and
        // can find one another.
        Headless.Add(input);
    }

    public HeadlessHost Headless { get; }
    public ButtonHandler TriggerR { get; }
    public ButtonHandler TriggerL { get; }
    public ButtonHandler SecondaryR { get; }
    public ButtonHandler SecondaryL { get; }
    public XRController Left { get; }
    public XRController Right { get; }
    public InputDevice LeftDevice { get; }
    public InputDevice RightDevice { get; }
    public Camera LeftCamera { get; }
    public Camera RightCamera { get; }
    public UiEventSystem Events { get; }
    public VRInput VrInput { get; }
    public InputListener Listener { get; }

    /// <summary>
    /// Counts as on when the line and the interactor are both enabled; a ray that is drawn but
    /// cannot hit, or the reverse, gives false.
    /// </summary>
    public static bool RayOn(XRController c) => c.RayLine!.Enabled && c.RayInteractor!.Enabled;

    private (XRController, InputDevice, Camera) Hand(string name, XRNode node, InputDeviceRole role, ButtonHandler trigger, ButtonHandler secondary)
    {
        // The device is connected before the hand joins the scene, so the tracker added below can
        // find a device of its role from its first frame.
        var device = Headless.Host.Input.Devices.Connect(new InputDevice(name, role, node, [XRButton.Trigger, XRButton.SecondaryButton]));
        var obj = new SceneObject(name);
        var controller = obj.AddComponent<XRController>();
        controller.controllerNode = node;
        obj.AddComponent(new XRTracker { role = role });
        obj.AddComponent(new InputManager { allButtonHandlers = [trigger, secondary] });
        obj.AddComponent<LineRenderer>();
        obj.AddComponent<RayInteractor>();
        var camera = obj.AddComponent<Camera>();
        camera.pixelWidth = 64;
        camera.pixelHeight = 64;
        Headless.Add(obj);
        return (controller, device, camera);
    }

    /// <summary>Sets a button on a device and runs one frame.</summary>
    public void Set(InputDevice device, XRButton button, bool pressed)
    {
        device.SetPressed(button, pressed);
        Headless.Step();
    }

    public void Dispose() => Headless.Dispose();
}
