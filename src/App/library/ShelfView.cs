using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// One shelf on the main menu: its name, a page of tiles in its grid (<see cref="tiles"/>), "9–16
/// of 40" and Previous and Next, which show only when the shelf holds more than a page. A shelf of
/// the user's films makes the tiles of its page from the tile template; the demo shelf's tiles
/// are the scene's own, and its grid's page picks those shown.
/// </summary>
public sealed class ShelfView : Component
{
    public Label? title;
    public Label? pageLabel;
    public SceneObject? previous;
    public SceneObject? next;
    public GridLayout? tiles;

    /// <summary>The language key of the shelf's name, for a shelf of the scene's own; a shelf of films is named by its folder.</summary>
    public string titleKey = "";

    private readonly List<SceneObject> made = [];
    private IReadOnlyList<LibraryFilm>? films;
    private ObjectTemplate? tile;
    private Action<LibraryFilm>? open;
    private string name = "";
    private int page;
    private bool rebuild;
    private int shownCount = -1;
    private int shownPage = -1;
    private string shownLanguage = "";

    // Tiles taken off leave at the end of the frame: new ones get names of their own.
    private int builds;

    public int Page => page;

    public int PerPage => tiles == null ? 1 : Math.Max(1, tiles.columns) * Math.Max(1, tiles.rows);

    /// <summary>The tiles made for the page shown (none on the demo shelf).</summary>
    public IReadOnlyList<LibraryTileView> Tiles => made.Select(t => t.GetComponent<LibraryTileView>()!).ToList();

    /// <summary>Shows these films (in this order) on the shelf, named <paramref name="shelfName"/>; a tile's click calls <paramref name="onOpen"/>.</summary>
    public void Show(string shelfName, IReadOnlyList<LibraryFilm> shelfFilms, ObjectTemplate tileTemplate, Action<LibraryFilm> onOpen)
    {
        if (films == null || !films.SequenceEqual(shelfFilms, ReferenceEqualityComparer.Instance) || name != shelfName)
        {
            rebuild = true;
        }
        (films, tile, open, name) = (shelfFilms, tileTemplate, onOpen, shelfName);
    }

    /// <summary>Builds the tiles again, as when a film's layout changed.</summary>
    public void Refresh() => rebuild = true;

    /// <summary>Back to the first page, as after a new sorting.</summary>
    public void FirstPage() => page = 0;

    public void Previous() => page = Math.Max(0, page - 1);

    public void Next() => page = Math.Min(LastPage, page + 1);

    private int Count => films?.Count ?? tiles?.SceneObject.Children.Count(c => !c.IsDestroyed) ?? 0;

    private int LastPage => Math.Max(0, (Count - 1) / PerPage);

    protected override void OnFrame() => Apply();

    /// <summary>Brings the labels and tiles up to date; the shelves call it for shelves off their page too, so a shelf shows whole from its first frame.</summary>
    public void Apply()
    {
        var localization = Host.Services.Localization();
        page = Math.Clamp(page, 0, LastPage);
        if (!rebuild && Count == shownCount && page == shownPage && localization.CurrentLanguage == shownLanguage)
        {
            return;
        }
        if (films != null && (rebuild || page != shownPage))
        {
            BuildTiles();
        }
        else if (films == null && tiles != null)
        {
            tiles.page = page;
        }
        rebuild = false;
        (shownCount, shownPage, shownLanguage) = (Count, page, localization.CurrentLanguage);
        if (title != null)
        {
            title.text = titleKey.Length > 0 ? localization.Get(titleKey) : name;
        }
        previous?.SetActive(Count > PerPage);
        next?.SetActive(Count > PerPage);
        if (pageLabel != null)
        {
            pageLabel.text = Count == 0 ? "" : FilmFoldersPanel.PageText(localization, page, PerPage, Count);
        }
    }

    private void BuildTiles()
    {
        foreach (var old in made)
        {
            Host.Destroy(old);
        }
        made.Clear();
        if (tiles == null || tile == null || films == null || Host.Services.Find<FilmLibrary>() is not { } library)
        {
            return;
        }
        builds++;
        for (var i = 0; i < PerPage && page * PerPage + i < films.Count; i++)
        {
            var film = films[page * PerPage + i];
            var copy = Host.Instantiate(tile, tiles.SceneObject, name: string.Create(CultureInfo.InvariantCulture, $"Tile{builds}-{i}"));
            copy.GetComponent<LibraryTileView>()?.Show(film, library.LayoutOf(film).Layout, open);
            made.Add(copy);
        }
    }
}
