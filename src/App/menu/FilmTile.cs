using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// A film's tile in the main menu: shows the film's poster and its length, read from the asset
/// folder's Posters/NAME.png and Posters/NAME.txt (NAME being the film's file name, made by
/// tools/make-posters.sh). A film without them keeps a plain tile. A film left part way shows how
/// far along a thin bar.
/// </summary>
public sealed class FilmTile : Component
{
    public const string PosterFolder = "Posters";

    public DataManager? film;
    public RawImage? poster;
    public Label? length;

    /// <summary>A thin bar along the tile: how far the viewer got in a film left part way.</summary>
    public Image? progress;

    protected override void OnStarted()
    {
        if (film == null || film.fileName.Length == 0)
        {
            return;
        }
        var folder = Path.Combine(Host.Paths.AssetPath, PosterFolder);
        var picture = Path.Combine(folder, film.fileName + ".png");
        if (poster != null && File.Exists(picture))
        {
            try
            {
                poster.texture = Texture.LoadFile(picture);
                poster.SceneObject.SetActive(true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
            {
                Log.Warning($"Poster {picture} could not be read: {ex.Message}");
            }
        }
        if (length != null && Seconds(Path.Combine(folder, film.fileName + ".txt")) is { } seconds)
        {
            length.text = TimeText.Format(seconds * 1000f);
        }
    }

    protected override void OnFrame()
    {
        if (progress != null && film != null)
        {
            var share = ResumePoints.Share(Host.Settings, film.fileName);
            progress.fillAmount = share;
            progress.SceneObject.SetActive(share > 0);
        }
    }

    /// <summary>The "seconds=" line of a poster's facts, or null without one.</summary>
    private static float? Seconds(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("seconds=", StringComparison.Ordinal)
                && float.TryParse(line["seconds=".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
            {
                return s;
            }
        }
        return null;
    }
}
