using System.Numerics;

namespace Cinesky.Engine;

/// <summary>The screen pointer (the desktop's mouse): the UI's default pointer position and press.</summary>
public sealed class ScreenPointer
{
    /// <summary>Pixels from the top-left corner of the main camera's picture.</summary>
    public Vector2 Position { get; set; }

    public bool IsPressed { get; set; }
}
