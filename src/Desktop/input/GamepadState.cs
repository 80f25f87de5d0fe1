using System.Numerics;

namespace Cinesky.Desktop;

/// <summary>A gamepad's left stick (-1..1), its right trigger (0..1), its B button and its right stick (-1..1).</summary>
internal readonly record struct GamepadState(Vector2 Stick, float Trigger, bool BackButton, Vector2 Look = default);
