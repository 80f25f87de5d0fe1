using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Cinesky.Desktop;

/// <summary>The person's mouse, keyboard and first gamepad, read from the window.</summary>
internal sealed class RaylibInputFeed : IUserInputFeed
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    public void Read(int frame, UserInput input)
    {
        input.Mouse = GetMousePosition();
        input.MouseDelta = GetMouseDelta();
        input.LeftButton = IsMouseButtonDown(MouseButton.Left);
        input.RightButton = IsMouseButtonDown(MouseButton.Right);
        input.MiddleButton = IsMouseButtonDown(MouseButton.Middle);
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

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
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
