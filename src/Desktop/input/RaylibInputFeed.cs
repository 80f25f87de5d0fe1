using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Cinesky.Desktop;

/// <summary>
/// The person's mouse, keyboard and first gamepad, read from the window; a click too short for
/// the window's once-a-frame state (a touchpad tap) is found in the X server's raw events, and a
/// key pressed and released between two frames in the library's queue of pressed keys.
/// </summary>
internal sealed class RaylibInputFeed : IUserInputFeed, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.Raylib, k => k.Key);
    private readonly RawButtonEvents? rawButtons = RawButtonEvents.TryOpen();
    private readonly List<(int Button, bool Pressed)> rawEvents = [];
    private readonly ShortClick left = new();
    private readonly ShortClick middle = new();
    private readonly ShortClick right = new();
    private readonly ShortKeyPresses shortKeys = new();

    public void Read(int frame, UserInput input)
    {
        input.Mouse = GetMousePosition();
        input.MouseDelta = GetMouseDelta();
        rawEvents.Clear();
        rawButtons?.Read(rawEvents);
        var onWindow = IsCursorOnScreen();
        input.LeftButton = left.Update(IsMouseButtonDown(MouseButton.Left), Raw(1), onWindow);
        input.MiddleButton = middle.Update(IsMouseButtonDown(MouseButton.Middle), Raw(2), onWindow);
        input.RightButton = right.Update(IsMouseButtonDown(MouseButton.Right), Raw(3), onWindow);
        input.KeysDown.Clear();
        input.KeysUp.Clear();
        input.KeysHeld.Clear();
        foreach (var (key, raylib) in Keys)
        {
            if (IsKeyPressed(raylib))
            {
                input.KeysDown.Add(key);
            }
            if (IsKeyReleased(raylib))
            {
                input.KeysUp.Add(key);
            }
            if (IsKeyDown(raylib))
            {
                input.KeysHeld.Add(key);
            }
        }
        shortKeys.Apply(PressedSinceLastFrame(), input);
        input.Gamepad = IsGamepadAvailable(0)
            ? new GamepadState(
                new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
                (GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) / 2f,
                IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
                new Vector2(GetGamepadAxisMovement(0, GamepadAxis.RightX), GetGamepadAxisMovement(0, GamepadAxis.RightY)))
            : null;
        // Raised for the one frame after each use of the close button: every use asks again.
        input.CloseRequested = WindowShouldClose();
    }

    public void Dispose() => rawButtons?.Dispose();

    /// <summary>The library's queue of the keys pressed since the last frame, held or not by now.</summary>
    private static List<Key> PressedSinceLastFrame()
    {
        var pressed = new List<Key>();
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if (KeyOf.TryGetValue((KeyboardKey)code, out var key))
            {
                pressed.Add(key);
            }
        }
        return pressed;
    }

    private IEnumerable<bool> Raw(int button) => rawEvents.Where(e => e.Button == button).Select(e => e.Pressed);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace), (Key.Slash, KeyboardKey.Slash),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        return [.. list];
    }
}
