using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>One frame of what the person does: the mouse, the keys that went down or up, and the gamepad.</summary>
internal sealed class UserInput
{
    public Vector2 Mouse { get; set; }
    public Vector2 MouseDelta { get; set; }
    public bool LeftButton { get; set; }
    public bool RightButton { get; set; }
    public bool MiddleButton { get; set; }
    public List<Key> KeysDown { get; } = [];
    public List<Key> KeysUp { get; } = [];
    public HashSet<Key> KeysHeld { get; } = [];
    public GamepadState? Gamepad { get; set; }

    /// <summary>A turn of the head asked for outright (scripts), in degrees of yaw and pitch.</summary>
    public Vector2 HeadTurn { get; set; }

    /// <summary>The window's close button was used.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>A picture of this frame is wanted in this file (scripts); the run goes on.</summary>
    public string? ShotPath { get; set; }
}

/// <summary>A gamepad's left stick (-1..1), its right trigger (0..1), its B button and its right stick (-1..1).</summary>
internal readonly record struct GamepadState(Vector2 Stick, float Trigger, bool BackButton, Vector2 Look = default);

/// <summary>Where a frame's user input comes from: the real devices, or a script.</summary>
internal interface IUserInputFeed
{
    /// <summary>Fills <paramref name="input"/> for frame <paramref name="frame"/> (counted from 1).</summary>
    void Read(int frame, UserInput input);
}
