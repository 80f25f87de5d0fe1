using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Turns the person's mouse, keyboard and gamepad into the headset and the two hand controllers:
/// <list type="bullet">
/// <item>the head turns with the arrow keys, by dragging with the middle button or with the
/// gamepad's right stick (right and down turn it right and down);</item>
/// <item>the mouse drives one hand (the dominant one at first; Tab switches): its controller sits
/// beside the head and points at what the cursor shows, so the controller's ray (and the UI
/// pointer that follows it) lands exactly under the cursor; left button = trigger, right button =
/// secondary button;</item>
/// <item>a gamepad drives the other hand: the left stick aims it, the right trigger is its
/// trigger, B its secondary button; without a gamepad that hand rests, pointing down.</item>
/// </list>
/// Keys reach the scene's keyboard; the screen pointer follows the mouse, pressed with the left
/// button or the gamepad's trigger. Device poses are in the space of the controllers' parent (the rig).
/// </summary>
internal sealed class DesktopControls
{
    public const float EyeHeight = 0f;
    private const float TurnSpeed = 90f;     // degrees a second with the arrow keys
    private const float DragSpeed = 0.25f;   // degrees a pixel with the middle button
    private const float StickSpeed = 70f;    // degrees a second at full stick
    private static readonly Vector3 HandOffset = new(0.18f, -0.22f, 0.08f);
    private static readonly XRButton[] HandButtons = [XRButton.Trigger, XRButton.Grip, XRButton.PrimaryButton, XRButton.SecondaryButton, XRButton.MenuButton];

    private readonly SceneHost host;
    private Vector2 headAngles;   // yaw, pitch in degrees
    private Vector2 padAngles;    // the gamepad hand's aim relative to the head

    public DesktopControls(SceneHost host, Handedness dominant)
    {
        this.host = host;
        var devices = host.Input.Devices;
        Head = devices.Connect(new InputDevice("Desktop head", InputDeviceRole.Generic, XRNode.Head));
        Left = devices.Connect(new InputDevice("Desktop left hand", InputDeviceRole.LeftHanded, XRNode.LeftHand, HandButtons));
        Right = devices.Connect(new InputDevice("Desktop right hand", InputDeviceRole.RightHanded, XRNode.RightHand, HandButtons));
        MouseHand = dominant == Handedness.Left ? XRNode.LeftHand : XRNode.RightHand;
    }

    public InputDevice Head { get; }
    public InputDevice Left { get; }
    public InputDevice Right { get; }

    /// <summary>The hand the mouse drives.</summary>
    public XRNode MouseHand { get; private set; }

    /// <summary>Feeds one frame of input to the scene; with <paramref name="blocked"/> (a dialog is open) buttons count as released.</summary>
    public void Apply(UserInput input, float seconds, int windowWidth, int windowHeight, bool blocked)
    {
        var camera = host.Rendering.MainCamera;
        if (camera != null)
        {
            camera.pixelWidth = Math.Max(1, windowWidth);
            camera.pixelHeight = Math.Max(1, windowHeight);
        }
        foreach (var key in input.KeysDown)
        {
            if (key == Key.Tab && !blocked)
            {
                MouseHand = MouseHand == XRNode.RightHand ? XRNode.LeftHand : XRNode.RightHand;
            }
            if (!blocked)
            {
                host.Input.Keyboard.Press(key);
            }
        }
        foreach (var key in input.KeysUp)
        {
            host.Input.Keyboard.Release(key);
        }
        TurnHead(input, seconds);

        var mouseDevice = MouseHand == XRNode.LeftHand ? Left : Right;
        var otherDevice = MouseHand == XRNode.LeftHand ? Right : Left;
        AimMouseHand(mouseDevice, camera, input.Mouse);
        AimOtherHand(otherDevice, input.Gamepad, seconds);

        mouseDevice.SetPressed(XRButton.Trigger, input.LeftButton && !blocked);
        mouseDevice.SetPressed(XRButton.SecondaryButton, input.RightButton && !blocked);
        otherDevice.SetValue(XRButton.Trigger, blocked ? 0f : input.Gamepad?.Trigger ?? 0f);
        otherDevice.SetPressed(XRButton.SecondaryButton, !blocked && input.Gamepad?.BackButton == true);
        host.Input.Pointer.Position = input.Mouse;
        host.Input.Pointer.IsPressed = !blocked && (input.LeftButton || input.Gamepad?.Trigger > 0.5f);
    }

    private void TurnHead(UserInput input, float seconds)
    {
        var keys = new Vector2(
            (input.KeysHeld.Contains(Key.Right) ? 1 : 0) - (input.KeysHeld.Contains(Key.Left) ? 1 : 0),
            (input.KeysHeld.Contains(Key.Down) ? 1 : 0) - (input.KeysHeld.Contains(Key.Up) ? 1 : 0));
        headAngles += keys * TurnSpeed * seconds + input.HeadTurn;
        if (input.Gamepad is { } pad)
        {
            headAngles += new Vector2(Dead(pad.Look.X), Dead(pad.Look.Y)) * StickSpeed * seconds;
        }
        if (input.MiddleButton)
        {
            headAngles += input.MouseDelta * DragSpeed;
        }
        headAngles.Y = Math.Clamp(headAngles.Y, -85f, 85f);
        headAngles.X %= 360f;
        Head.SetPosition(new Vector3(0, EyeHeight, 0));
        Head.SetRotation(HeadRotation);
    }

    private Quaternion HeadRotation => EulerAngles.ToQuaternion(headAngles.Y, headAngles.X, 0);

    private void AimMouseHand(InputDevice device, Camera? camera, Vector2 mouse)
    {
        var rig = RigOf(device.Node);
        var headPosition = new Vector3(0, EyeHeight, 0);
        var side = device.Node == XRNode.LeftHand ? -1f : 1f;
        var localHand = headPosition + Vector3.Transform(HandOffset with { X = HandOffset.X * side }, HeadRotation);
        device.SetPosition(localHand);
        if (camera == null)
        {
            device.SetRotation(HeadRotation);
            return;
        }
        var target = CursorTarget(camera.ScreenPointToRay(mouse));
        var handWorld = rig?.TransformPoint(localHand) ?? localHand;
        var worldRotation = EulerAngles.LookRotation(target - handWorld, camera.SceneObject.Up);
        device.SetRotation(rig == null ? worldRotation : Quaternion.Concatenate(worldRotation, Quaternion.Inverse(rig.Rotation)));
    }

    /// <summary>
    /// What the cursor shows: the UI under it; beside the UI, the nearest canvas plane it crosses
    /// (so a drag past a slider's end still ends where the cursor is); otherwise a far point.
    /// </summary>
    private Vector3 CursorTarget(Ray ray)
    {
        if (UiRaycaster.Raycast(host.Rendering, ray) is { } hit)
        {
            return hit.WorldPoint;
        }
        var nearest = 20f;
        foreach (var canvas in host.Rendering.Canvases)
        {
            if (canvas.IsRoot && canvas.IsActiveAndEnabled && canvas.TryGetCanvasPoint(ray, out _, out var distance) && distance < nearest)
            {
                nearest = distance;
            }
        }
        return ray.GetPoint(nearest);
    }

    private void AimOtherHand(InputDevice device, GamepadState? pad, float seconds)
    {
        var side = device.Node == XRNode.LeftHand ? -1f : 1f;
        device.SetPosition(new Vector3(0, EyeHeight, 0) + Vector3.Transform(HandOffset with { X = HandOffset.X * side }, HeadRotation));
        if (pad is { } state)
        {
            var stick = new Vector2(Dead(state.Stick.X), Dead(state.Stick.Y));
            padAngles += stick * StickSpeed * seconds;
            padAngles.Y = Math.Clamp(padAngles.Y, -80f, 80f);
        }
        else
        {
            padAngles = new Vector2(0, 40f); // resting, pointing down
        }
        device.SetRotation(Quaternion.Concatenate(EulerAngles.ToQuaternion(padAngles.Y, padAngles.X, 0), HeadRotation));
    }

    /// <summary>The parent of the controller object at that node, whose space device poses are in.</summary>
    private SceneObject? RigOf(XRNode node)
    {
        foreach (var root in host.Roots)
        {
            foreach (var controller in root.FindAllInChildren<XRController>())
            {
                if (controller.controllerNode == node)
                {
                    return controller.SceneObject.Parent;
                }
            }
        }
        return null;
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
