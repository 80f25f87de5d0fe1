using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Texture = Cinesky.Engine.Texture;

namespace Cinesky.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded again only when a texture's version changed (a video
/// frame), and dropped when no frame has used them for a while. A video picture in planes goes up
/// as three textures of one channel, which the sky's shader converts; drawn anywhere else, it is
/// converted to RGBA here first.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int KeepFrames = 600;
    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public Texture2D Get(Texture texture)
    {
        var entry = Find(texture);
        if (entry.Rgba.Id == 0 || entry.RgbaVersion != texture.Version)
        {
            var pixels = texture.Pixels;
            if (texture.Planes is { } planes)
            {
                entry.Converted = entry.Converted?.Length == planes.Width * planes.Height * 4 ? entry.Converted : new byte[planes.Width * planes.Height * 4];
                YuvToRgba.Convert(planes, entry.Converted);
                pixels = entry.Converted;
            }
            if (entry.Rgba.Id != 0 && entry.Rgba.Width == texture.Width && entry.Rgba.Height == texture.Height)
            {
                UpdateTexture(entry.Rgba, pixels);
            }
            else
            {
                Unload(ref entry.Rgba);
                entry.Rgba = Upload(texture, pixels);
            }
            entry.RgbaVersion = texture.Version;
        }
        return entry.Rgba;
    }

    /// <summary>The planes of a texture that shows a video picture's (<see cref="Texture.Planes"/> set).</summary>
    public PlaneTextures GetPlanes(Texture texture)
    {
        var entry = Find(texture);
        var planes = texture.Planes ?? throw new ArgumentException($"The texture '{texture.Name}' holds no planes.", nameof(texture));
        if (entry.Planes is not { } gpu || gpu.Y.Width != planes.LumaPitch || gpu.Y.Height != planes.Height || gpu.U.Width != planes.ChromaPitch)
        {
            entry.Planes?.Unload();
            entry.Planes = PlaneTextures.Upload(planes);
        }
        else if (entry.PlanesVersion != texture.Version)
        {
            gpu.Update(planes);
            entry.Planes = gpu with { Matrix = planes.Matrix };
        }
        entry.PlanesVersion = texture.Version;
        return entry.Planes.Value;
    }

    /// <summary>Called once a frame: forgets textures left unused.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (texture, entry) in entries.Where(e => frame - e.Value.LastUsed > KeepFrames).ToList())
        {
            entry.Unload();
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Unload();
        }
        entries.Clear();
    }

    private Entry Find(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entries[texture] = entry;
        }
        entry.LastUsed = frame;
        return entry;
    }

    private static Texture2D Upload(Texture texture, byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = LoadTextureFromImage(image);
            if (texture.MipChain)
            {
                GenTextureMipmaps(ref gpu);
            }
            SetTextureFilter(gpu, texture.FilterMode switch
            {
                Cinesky.Engine.FilterMode.Point => TextureFilter.Point,
                Cinesky.Engine.FilterMode.Trilinear when texture.MipChain => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            return gpu;
        }
    }

    private static void Unload(ref Texture2D texture)
    {
        if (texture.Id != 0)
        {
            UnloadTexture(texture);
            texture = default;
        }
    }

    private sealed class Entry
    {
        public Texture2D Rgba;
        public int RgbaVersion;
        public byte[]? Converted;
        public PlaneTextures? Planes;
        public int PlanesVersion;
        public int LastUsed;

        public void Unload()
        {
            TextureCache.Unload(ref Rgba);
            Planes?.Unload();
            Planes = null;
        }
    }
}

/// <summary>
/// A video picture's Y, U and V planes on the GPU, one channel each, as wide as the planes' rows
/// with their padding. <see cref="LumaFit"/> and <see cref="ChromaFit"/> take a picture's
/// horizontal texture coordinate into a plane's: scaled by x, then clamped between y and z, the
/// centres of its first and last texels, so the padding never blends in. Without padding they
/// clamp nothing, and the picture's edges wrap round as an RGBA picture's do.
/// </summary>
internal readonly unsafe record struct PlaneTextures(Texture2D Y, Texture2D U, Texture2D V, Vector4 LumaFit, Vector4 ChromaFit, ColourMatrix Matrix)
{
    public static PlaneTextures Upload(PlanarPicture planes) => new(
        Plane(planes.Address(0), planes.LumaPitch, planes.Height),
        Plane(planes.Address(1), planes.ChromaPitch, planes.ChromaLines),
        Plane(planes.Address(2), planes.ChromaPitch, planes.ChromaLines),
        Fit(planes.Width, planes.LumaPitch), Fit(planes.ChromaWidth, planes.ChromaPitch), planes.Matrix);

    public void Update(PlanarPicture planes)
    {
        UpdateTexture(Y, (void*)planes.Address(0));
        UpdateTexture(U, (void*)planes.Address(1));
        UpdateTexture(V, (void*)planes.Address(2));
    }

    private static Vector4 Fit(int width, int pitch) => width == pitch
        ? new Vector4(1, -1e9f, 1e9f, 0)
        : new Vector4(width / (float)pitch, 0.5f / pitch, (width - 0.5f) / pitch, 0);

    public void Unload()
    {
        UnloadTexture(Y);
        UnloadTexture(U);
        UnloadTexture(V);
    }

    private static Texture2D Plane(IntPtr samples, int width, int height)
    {
        var image = new Raylib_cs.Image
        {
            Data = (void*)samples,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        var gpu = LoadTextureFromImage(image);
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }
}
