namespace Cinesky.Engine;

/// <summary>
/// A decoded video picture for the renderer to upload to a texture: RGBA bytes, 4 per pixel, rows
/// top to bottom, or the decoder's own 4:2:0 planes where the window converts them itself.
/// <see cref="Version"/> grows with every new picture, so the renderer uploads only when it
/// changed. A frame handed to the main thread is not written until the main thread asks for
/// the next one.
/// </summary>
public sealed class VideoFrame
{
    public VideoFrame(int width, int height, byte[] rgba) => (Width, Height, Rgba) = (width, height, rgba);

    public VideoFrame(PlanarPicture planes) => (Width, Height, Rgba, Planes) = (planes.Width, planes.Height, [], planes);

    public int Width { get; }
    public int Height { get; }

    /// <summary>The RGBA bytes; empty for a frame of planes.</summary>
    public byte[] Rgba { get; }

    /// <summary>The picture as the decoder gave it, or null for an RGBA frame.</summary>
    public PlanarPicture? Planes { get; }

    public long Version { get; set; }

    /// <summary>The bytes that make up the picture, whichever form it has: equal for the same picture.</summary>
    public ReadOnlySpan<byte> Samples => Planes != null ? Planes.Samples : Rgba;

    /// <summary>The film's time of this picture in milliseconds, as its player told it; NaN where the player tells none.</summary>
    public double TimeMilliseconds { get; set; } = double.NaN;
}
