using System.Numerics;

namespace Cinesky.Engine;

/// <summary>Where a tracked thing sits on the user.</summary>
public enum XRNode
{
    LeftHand,
    RightHand,
    Head,
    GameController,
    TrackingReference,
}

/// <summary>What a device is, for finding devices by role.</summary>
public enum InputDeviceRole
{
    Unknown,
    Generic,
    LeftHanded,
    RightHanded,
    GameController,
    TrackingReference,
    HardwareTracker,
}

/// <summary>Buttons of a hand controller. <see cref="Trigger"/> and <see cref="Grip"/> are analog.</summary>
public enum XRButton
{
    Trigger,
    Grip,
    PrimaryButton,
    SecondaryButton,
    MenuButton,
    Primary2DAxisClick,
}

/// <summary>
/// A connected input device: a head-mounted display, a hand controller or a gamepad. It reports
/// only what it has: a pose part or a button it lacks answers "cannot report". Its backend (the
/// desktop's mouse, keyboard and gamepad, or a test) writes its state between frames.
/// </summary>
public sealed class InputDevice
{
    private readonly HashSet<XRButton> buttons;
    private readonly Dictionary<XRButton, float> values = [];
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;

    public InputDevice(string name, InputDeviceRole role, XRNode node, IEnumerable<XRButton>? buttons = null,
        bool reportsPosition = true, bool reportsRotation = true)
    {
        Name = name;
        Role = role;
        Node = node;
        this.buttons = [.. buttons ?? []];
        ReportsPosition = reportsPosition;
        ReportsRotation = reportsRotation;
    }

    public string Name { get; }
    public InputDeviceRole Role { get; }
    public XRNode Node { get; }
    public bool ReportsPosition { get; }
    public bool ReportsRotation { get; }

    /// <summary>Connected to a host's <see cref="InputDevices"/>; false once disconnected.</summary>
    public bool IsValid { get; internal set; }

    public bool TryGetPosition(out Vector3 value)
    {
        value = position;
        return IsValid && ReportsPosition;
    }

    public bool TryGetRotation(out Quaternion value)
    {
        value = rotation;
        return IsValid && ReportsRotation;
    }

    /// <summary>The button's value: 0 or 1 for a digital button, 0 to 1 for an analog one.</summary>
    public bool TryGetValue(XRButton button, out float value)
    {
        value = values.GetValueOrDefault(button);
        return IsValid && buttons.Contains(button);
    }

    /// <summary>
    /// Whether the button is pressed; false when the device cannot report it. Analog buttons count
    /// as pressed above <paramref name="pressThreshold"/>, digital ones when their value is 1.
    /// </summary>
    public bool IsPressed(XRButton button, out bool pressed, float pressThreshold = 0.1f)
    {
        var known = TryGetValue(button, out var value);
        pressed = known && (IsAnalog(button) ? value > pressThreshold : value >= 1f);
        return known;
    }

    public static bool IsAnalog(XRButton button) => button is XRButton.Trigger or XRButton.Grip;

    public void SetPosition(Vector3 value) => position = value;

    public void SetRotation(Quaternion value) => rotation = Quaternion.Normalize(value);

    public void SetValue(XRButton button, float value) => values[button] = Math.Clamp(value, 0f, 1f);

    public void SetPressed(XRButton button, bool pressed) => SetValue(button, pressed ? 1f : 0f);

    public override string ToString() => $"{Name} ({Role}, {Node})";
}
