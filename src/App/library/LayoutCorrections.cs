using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The picture layouts that the user chose for films whose detected one was wrong, by file path,
/// kept in the data folder ("film-layouts.json") apart from the index, which may be read anew.
/// Thread-safe.
/// </summary>
public sealed class LayoutCorrections
{
    public const string FileName = "film-layouts.json";

    private readonly object gate = new();
    private readonly Dictionary<string, PictureLayout> chosen = new(StringComparer.Ordinal);
    private readonly string path;

    public LayoutCorrections(string path)
    {
        this.path = path;
        foreach (var (film, text) in JsonFile.Load<Dictionary<string, string>>(path, "film layouts") ?? [])
        {
            if (PictureLayout.TryParse(text, out var layout))
            {
                chosen[film] = layout;
            }
            else
            {
                Log.Warning($"Films: ignored the layout '{text}' kept for {FilmPaths.ForLog(film)}: not a layout.");
            }
        }
    }

    public PictureLayout? For(string filmPath)
    {
        lock (gate)
        {
            return chosen.TryGetValue(filmPath, out var layout) ? layout : null;
        }
    }

    /// <summary>Keeps the user's layout for a film (null forgets it, so the detected one holds again).</summary>
    public void Set(string filmPath, PictureLayout? layout)
    {
        lock (gate)
        {
            if (layout is { } l)
            {
                chosen[filmPath] = l;
            }
            else
            {
                chosen.Remove(filmPath);
            }
            var copy = chosen.ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);
            try
            {
                JsonFile.Save(path, copy);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Films: the film layouts {FilmPaths.ForLog(path)} could not be saved: {ex.Message}");
            }
        }
    }
}
