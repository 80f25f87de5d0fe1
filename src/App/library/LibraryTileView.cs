using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One film's tile on the shelf of the user's films: its poster (from the data folder's cache,
/// shown once the poster maker has made it), title, length, layout badge (following a correction
/// of the layout), and how far the viewer got in a film left part way as a thin bar; a click opens it.
/// </summary>
public sealed class LibraryTileView : Component
{
    // How often a tile without its poster looks for it again.
    private const int PosterCheckFrames = 30;

    public RawImage? poster;
    public Label? title;
    public Label? length;
    public Label? badge;
    public Image? progress;

    private string? posterPath;
    private int framesToCheck;
    private Action<LibraryFilm>? open;
    private int shownVersion = -1;
    private PictureLayout shownLayout;

    public LibraryFilm? Film { get; private set; }

    public void Show(LibraryFilm film, PictureLayout layout, Action<LibraryFilm>? onOpen = null)
    {
        Film = film;
        open = onOpen;
        if (title != null)
        {
            title.text = film.Title;
        }
        if (length != null)
        {
            length.text = film.Probe is { DurationSeconds: > 0 } probe ? TimeText.Format((float)(probe.DurationSeconds * 1000)) : "";
        }
        ShowLayout(layout);
        shownVersion = Host.Services.Find<FilmLibrary>()?.Version ?? -1;
    }

    /// <summary>The badge, and the poster made for the layout (looked for until it is there).</summary>
    private void ShowLayout(PictureLayout layout)
    {
        shownLayout = layout;
        if (badge != null)
        {
            badge.text = layout.Badge;
        }
        posterPath = Posters.PathFor(Host.Paths.PersistentDataPath, Film!, layout);
        framesToCheck = 0;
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
        if (Film != null && progress != null)
        {
            var share = ResumePoints.Share(Host.Settings, FilmPlayback.ResumeKey(Film));
            progress.fillAmount = share;
            progress.SceneObject.SetActive(share > 0);
        }
        if (Film != null && Host.Services.Find<FilmLibrary>() is { } library && library.Version != shownVersion)
        {
            shownVersion = library.Version;
            if (library.LayoutOf(Film).Layout is var layout && layout != shownLayout)
            {
                ShowLayout(layout);
            }
        }
        ShowPoster();
    }

    private void ShowPoster()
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
