using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The shelf of the user's films on the main menu: a page of tiles made from its template at
/// run time below <see cref="shelf"/> (whose grid places them after the demo films' tiles), "4–6
/// of 40" on its page label, Previous and Next, sorted by title or by the time the library found
/// them (newest first). It follows the library as the scan changes it. A tile's Play opens the film; a file
/// that has gone since it was listed is said so in the log and, for a few seconds, in place of the
/// page label, and its tile goes. Its sorting and paging buttons (<see cref="controls"/>) show
/// only while there are films on the shelf.
/// </summary>
public sealed class FilmShelf : Component
{
    public const int PerPage = 3;
    public const string PageKey = "library.page";
    public const string GoneKey = "library.gone";

    // How long the window says that a film has gone.
    private const double GoneMessageSeconds = 4;

    public ObjectTemplate? tile;
    public SceneObject? shelf;
    public Label? pageLabel;
    public List<SceneObject> controls = [];

    private readonly List<SceneObject> tiles = [];
    private IReadOnlyList<LibraryFilm> films = [];
    private int page;
    private bool newestFirst;
    private string? gone;
    private double goneUntil;
    private int shownVersion = -1;
    private int shownPage = -1;
    private string shownLanguage = "";

    // Tiles taken off leave at the end of the frame: new ones get names of their own.
    private int builds;

    public int Page => page;
    public IReadOnlyList<LibraryTileView> Tiles => tiles.Select(t => t.GetComponent<LibraryTileView>()!).ToList();

    protected override void OnFrame()
    {
        if (Host.Services.Find<FilmLibrary>() is not { } library || tile == null || shelf == null)
        {
            return;
        }
        var language = Host.Services.Localization().CurrentLanguage;
        if (gone != null && Clock.UnscaledTime >= goneUntil)
        {
            gone = null;
            shownVersion = -1;
        }
        if (library.Version == shownVersion && page == shownPage && language == shownLanguage)
        {
            return;
        }
        shownVersion = library.Version;
        shownLanguage = language;
        films = newestFirst ? library.Films.OrderByDescending(f => f.AddedTicks).ToList() : library.Films;
        page = Math.Clamp(page, 0, Math.Max(0, (films.Count - 1) / PerPage));
        foreach (var control in controls)
        {
            control.SetActive(films.Count > 0);
        }
        shownPage = page;
        foreach (var old in tiles)
        {
            Host.Destroy(old);
        }
        tiles.Clear();
        builds++;
        for (var i = 0; i < PerPage && page * PerPage + i < films.Count; i++)
        {
            var film = films[page * PerPage + i];
            var copy = Host.Instantiate(tile, shelf, new Dictionary<string, object?> { ["slot"] = i.ToString(CultureInfo.InvariantCulture) },
                $"Tile{builds}-{i}");
            copy.GetComponent<LibraryTileView>()?.Show(film, library.LayoutOf(film).Layout, Posters.PathFor(Host.Paths.PersistentDataPath, film));
            tiles.Add(copy);
        }
        if (pageLabel != null && gone != null)
        {
            pageLabel.text = Host.Services.Localization().Get(GoneKey).Replace("{name}", gone, StringComparison.Ordinal);
        }
        else if (pageLabel != null)
        {
            pageLabel.text = films.Count == 0 ? "" : Host.Services.Localization().Get(PageKey)
                .Replace("{first}", (page * PerPage + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{last}", Math.Min(films.Count, (page + 1) * PerPage).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{total}", films.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    public void SortByTitle() => Sort(newest: false);

    public void SortByAdded() => Sort(newest: true);

    private void Sort(bool newest)
    {
        if (newestFirst != newest)
        {
            newestFirst = newest;
            page = 0;
            shownVersion = -1;
        }
    }

    public void Previous() => page = Math.Max(0, page - 1);

    public void Next() => page = Math.Min(Math.Max(0, (films.Count - 1) / PerPage), page + 1);

    /// <summary>Plays the film of the tile in <paramref name="slot"/> of the page shown.</summary>
    public void Play(string slot)
    {
        if (!int.TryParse(slot, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= tiles.Count
            || tiles[i].GetComponent<LibraryTileView>()?.Film is not { } film || Host.Services.Find<FilmLibrary>() is not { } library)
        {
            return;
        }
        if (!File.Exists(film.Path))
        {
            Log.Warning($"Films: {FilmPaths.ForLog(film.Path)} is gone; its tile is taken off the shelf.");
            gone = film.Title;
            goneUntil = Clock.UnscaledTime + GoneMessageSeconds;
            library.Remove(film.Path);
            return;
        }
        FilmPlayback.Play(Host, film, library.LayoutOf(film).Layout);
    }
}
