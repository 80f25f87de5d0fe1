namespace Cinesky.Engine;

/// <summary>
/// A hand controller in the scene: which hand it is, the input device at that node, and its
/// pointing ray (a <see cref="LineRenderer"/> and a <see cref="RayInteractor"/> on its object or below).
/// </summary>
public sealed class XRController : Component
{
    public XRNode controllerNode = XRNode.RightHand;

    /// <summary>An analog button (trigger, grip) counts as pressed above this value.</summary>
    public float axisToPressThreshold = 0.1f;

    /// <summary>The connected device at <see cref="controllerNode"/>, or null.</summary>
    public InputDevice? InputDevice => Host.Input.Devices.AtNode(controllerNode);

    public bool IsLeftHand => controllerNode == XRNode.LeftHand;

    public LineRenderer? RayLine => SceneObject.FindInChildren<LineRenderer>(includeInactive: true);

    public RayInteractor? RayInteractor => SceneObject.FindInChildren<RayInteractor>(includeInactive: true);

    /// <summary>Whether <paramref name="button"/> is pressed; false when there is no device or it cannot report the button.</summary>
    public bool IsPressed(XRButton button, out bool pressed)
    {
        var device = InputDevice;
        if (device == null)
        {
            pressed = false;
            return false;
        }
        return device.IsPressed(button, out pressed, axisToPressThreshold);
    }
}
