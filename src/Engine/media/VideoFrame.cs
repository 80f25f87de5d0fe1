namespace Cinesky.Engine;

/// <summary>
/// A decoded video picture as RGBA bytes, 4 per pixel, rows top to bottom, for the renderer to
/// upload to a texture. <see cref="Version"/> grows with every new picture, so the renderer
/// uploads only when it changed. A frame handed to the main thread is not written until the
/// main thread asks for the next one.
/// </summary>
public sealed class VideoFrame(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    public long Version { get; set; }

    /// <summary>The film's time of this picture in milliseconds, as its player told it; NaN where the player tells none.</summary>
    public double TimeMilliseconds { get; set; } = double.NaN;
}
