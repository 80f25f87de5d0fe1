namespace Cinesky.Engine;

/// <summary>The input of one host: keyboard, screen pointer and tracked devices.</summary>
public sealed class InputSystem
{
    public Keyboard Keyboard { get; } = new();
    public ScreenPointer Pointer { get; } = new();
    public InputDevices Devices { get; } = new();

    internal void BeginFrame() => Keyboard.BeginFrame();
}
