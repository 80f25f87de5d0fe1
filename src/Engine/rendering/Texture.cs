using StbImageSharp;

namespace Cinesky.Engine;

/// <summary>How a texture is sampled between its pixels: the nearest one (crisp, for codes and pixel art) or blended.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// An image in memory: RGBA, 8 bits a channel, rows from top to bottom. Whoever changes the pixels
/// (a decoder, a video frame arriving) bumps <see cref="Version"/>, so a renderer uploads the
/// texture again only when it changed. Main thread only.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>How the window samples it; bilinear unless the scene asks otherwise.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Whether the window gives it a chain of smaller copies (for textures seen from afar).</summary>
    public bool MipChain { get; set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha; empty while the texture shows <see cref="Planes"/>.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>A video picture in the decoder's own planes, which the window converts as it draws; null for RGBA pixels.</summary>
    public PlanarPicture? Planes { get; private set; }

    /// <summary>Grows by one at every change of the pixels or the size.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the pixels (and the size, if it differs) with a copy of <paramref name="rgba"/>.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}x{height} RGBA image.");
        }
        if (width != Width || height != Height || Pixels.Length != width * height * 4)
        {
            Width = width;
            Height = height;
            Pixels = new byte[width * height * 4];
        }
        Planes = null;
        rgba[..Pixels.Length].CopyTo(Pixels);
        Version++;
    }

    /// <summary>
    /// Shows <paramref name="rgba"/> itself, not a copy: for a video frame, which its owner leaves
    /// untouched until it hands over the next one (a copy of a 4K picture costs a memory's pass).
    /// </summary>
    public void UsePixels(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}x{height} RGBA image.");
        }
        (Width, Height, Pixels, Planes) = (width, height, rgba, null);
        Version++;
    }

    /// <summary>Shows the planes of a video picture itself, left untouched by their owner as <see cref="UsePixels"/>'s.</summary>
    public void UsePlanes(PlanarPicture planes)
    {
        (Width, Height, Pixels, Planes) = (planes.Width, planes.Height, [], planes);
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = (ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
        Version++;
    }

    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var texture = new Texture(width, height, name);
        texture.Fill(color);
        return texture;
    }

    /// <summary>Decodes a PNG or JPEG image; anything else is an <see cref="InvalidDataException"/>.</summary>
    public static Texture Decode(byte[] data, string name = "")
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not a PNG or JPEG image: {ex.Message}", ex);
        }
        var texture = new Texture(image.Width, image.Height, name);
        texture.SetPixels(image.Data, image.Width, image.Height);
        return texture;
    }

    public static Texture LoadFile(string path) => Decode(File.ReadAllBytes(path), Path.GetFileName(path));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
