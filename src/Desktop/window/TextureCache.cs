using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Texture = Cinesky.Engine.Texture;

namespace Cinesky.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded again only when a texture's version changed (a video
/// frame), and dropped when no frame has used them for a while.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int KeepFrames = 600;
    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public Texture2D Get(Texture texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
                {
                    UpdateTexture(entry.Gpu, texture.Pixels);
                }
                else
                {
                    UnloadTexture(entry.Gpu);
                    entry.Gpu = Upload(texture);
                }
                entry.Version = texture.Version;
            }
            entry.LastUsed = frame;
            return entry.Gpu;
        }
        var created = new Entry { Gpu = Upload(texture), Version = texture.Version, LastUsed = frame };
        entries[texture] = created;
        return created.Gpu;
    }

    /// <summary>Called once a frame: forgets textures left unused.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (texture, entry) in entries.Where(e => frame - e.Value.LastUsed > KeepFrames).ToList())
        {
            UnloadTexture(entry.Gpu);
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            UnloadTexture(entry.Gpu);
        }
        entries.Clear();
    }

    private static Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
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

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }
}
