using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>An analog axis handler; a placeholder nothing uses.</summary>
public sealed class AxisHandler : InputHandler;
