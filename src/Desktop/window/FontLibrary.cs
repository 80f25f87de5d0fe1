using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using FontStyle = Cinesky.Engine.FontStyle;

namespace Cinesky.Desktop;

/// <summary>
/// TrueType faces (regular, bold, italic, bold italic) rasterised at each pixel size asked for,
/// so text is drawn one texel to one pixel and stays crisp. The faces are looked for in the
/// content folder's fonts/ and in the system's DejaVu folder; without them the built-in font is used.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly string[] FaceFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(FontStyle, int), Font> fonts = [];
    private readonly string?[] paths;

    public FontLibrary(string contentFolder)
    {
        string[] folders = [Path.Combine(contentFolder, "fonts"), "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF"];
        paths = FaceFiles.Select(file => folders.Select(f => Path.Combine(f, file)).FirstOrDefault(File.Exists)).ToArray();
        if (paths[0] == null)
        {
            Log.Warning("No DejaVu Sans font found (Debian: fonts-dejavu-core); text uses the built-in font.");
        }
    }

    public Font Get(FontStyle style, int size)
    {
        size = Math.Clamp(size, 4, 256);
        if (fonts.TryGetValue((style, size), out var font))
        {
            return font;
        }
        var path = paths[(int)(style & (FontStyle.Bold | FontStyle.Italic))] ?? paths[(int)(style & FontStyle.Bold)] ?? paths[0];
        font = path == null ? GetFontDefault() : LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (path != null)
        {
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        fonts[(style, size)] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values.Where(f => f.Texture.Id != GetFontDefault().Texture.Id))
        {
            UnloadFont(font);
        }
        fonts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        list.AddRange(Enumerable.Range(32, 95));
        list.AddRange(Enumerable.Range(160, 224)); // Latin-1 and Latin Extended-A
        // Greek and Cyrillic, for the names of the user's folders and films.
        list.AddRange(Enumerable.Range(0x370, 0x90).Concat(Enumerable.Range(0x400, 0x100)));
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25A0, 0x2665, 0x2713, 0x23F8]);
        return [.. list];
    }
}
