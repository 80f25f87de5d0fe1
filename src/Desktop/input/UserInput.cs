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
