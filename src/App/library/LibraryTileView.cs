using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One film's tile on the shelf of the user's films: its poster (from the data folder's cache,
/// shown once the poster maker has made it), title, length and layout badge; a click opens it.
/// </summary>
public sealed class LibraryTileView : Component
{
    // How often a tile without its poster looks for it again.
    private const int PosterCheckFrames = 30;

    public RawImage? poster;
    public Label? title;
    public Label? length;
    public Label? badge;

    private string? posterPath;
    private int framesToCheck;
    private Action<LibraryFilm>? open;

    public LibraryFilm? Film { get; private set; }

    public void Show(LibraryFilm film, PictureLayout layout, string posterFile, Action<LibraryFilm>? onOpen = null)
    {
        Film = film;
        open = onOpen;
        posterPath = posterFile;
        framesToCheck = 0;
        if (title != null)
        {
            title.text = film.Title;
        }
        if (length != null)
        {
            length.text = film.Probe is { DurationSeconds: > 0 } probe ? TimeText.Format((float)(probe.DurationSeconds * 1000)) : "";
        }
        if (badge != null)
        {
            badge.text = layout.Badge;
        }
    }

    /// <summary>The tile's click.</summary>
    public void Open()
    {
        if (Film != null)
        {
            open?.Invoke(Film);
        }
    }

    protected override void OnFrame()
    {
        if (posterPath == null || poster == null || --framesToCheck > 0)
        {
            return;
        }
        framesToCheck = PosterCheckFrames;
        if (!File.Exists(posterPath))
        {
            return;
        }
        try
        {
            poster.texture = Texture.LoadFile(posterPath);
            poster.SceneObject.SetActive(true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning($"Films: the poster {FilmPaths.ForLog(posterPath)} could not be read: {ex.Message}");
        }
        posterPath = null;
    }
}
