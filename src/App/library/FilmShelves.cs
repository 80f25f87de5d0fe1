using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The shelves of the main menu: the demo shelf (the scene's own, first), then one shelf per film
/// folder that holds films, each made from the <see cref="row"/> template at run time and named
/// by its folder. The engine's grid of <see cref="shelves"/> shows a page of them, and "▲ Shelves"
/// and "Shelves ▼" (<see cref="up"/>, <see cref="down"/>) turn it when there are more. The
/// sorting, by title or by the time the library found the films (newest first), holds for every
/// shelf; its buttons show only while there are films of the user's own. It follows the library
/// as the scan changes it. A tile opens its film's panel, made from the <see cref="panel"/>
/// template below <see cref="panels"/> the first time. A tile whose file has gone since it was
/// listed is said so in the log and, for a few seconds, in <see cref="message"/> (in place of the
/// scan's <see cref="progress"/>), and it goes.
/// </summary>
public sealed class FilmShelves : Component
{
    public const string PageKey = "library.page";
    public const string GoneKey = "library.gone";

    // How long the window says that a film has gone.
    private const double GoneMessageSeconds = 4;

    public ObjectTemplate? row;
    public ObjectTemplate? tile;
    public ObjectTemplate? panel;
    public SceneObject? panels;
    public GridLayout? shelves;
    public Label? message;
    public SceneObject? progress;
    public List<SceneObject> sorting = [];
    public SceneObject? up;
    public SceneObject? down;

    private readonly List<(string Folder, ShelfView View)> rows = [];
    private readonly Dictionary<string, LibraryFilmPanel> filmPanels = new(StringComparer.Ordinal);
    private bool newestFirst;
    private double messageUntil = double.NegativeInfinity;
    private int shownVersion = -1;
    private int builds;

    /// <summary>The shelves of the user's films shown, in order (the demo shelf not among them).</summary>
    public IReadOnlyList<ShelfView> Rows => rows.Select(r => r.View).ToList();

    /// <summary>The page of shelves shown.</summary>
    public int ShelfPage => shelves?.page ?? 0;

    protected override void OnFrame()
    {
        if (message != null && message.SceneObject.ActiveSelf && Clock.UnscaledTime >= messageUntil)
        {
            message.SceneObject.SetActive(false);
            progress?.SetActive(true);
        }
        if (Host.Services.Find<FilmLibrary>() is not { } library || row == null || tile == null || shelves == null)
        {
            return;
        }
        if (library.Version != shownVersion)
        {
            shownVersion = library.Version;
            ShowShelves(library.Shelves);
        }
        foreach (var (_, view) in rows)
        {
            view.Apply();
        }
        var pages = Math.Max(1, (rows.Count + 1 + ShelvesPerPage - 1) / ShelvesPerPage);
        shelves.page = Math.Clamp(shelves.page, 0, pages - 1);
        up?.SetActive(pages > 1);
        down?.SetActive(pages > 1);
        SetInteractable(up, shelves.page > 0);
        SetInteractable(down, shelves.page < pages - 1);
    }

    private int ShelvesPerPage => shelves == null ? 1 : Math.Max(1, shelves.rows * shelves.columns);

    private void ShowShelves(IReadOnlyList<LibraryShelf> list)
    {
        if (!rows.Select(r => r.Folder).SequenceEqual(list.Select(s => s.Folder), StringComparer.Ordinal))
        {
            foreach (var (_, view) in rows)
            {
                Host.Destroy(view.SceneObject.Parent!);
            }
            rows.Clear();
            builds++;
            for (var i = 0; i < list.Count; i++)
            {
                var copy = Host.Instantiate(row!, shelves!.SceneObject, name: string.Create(CultureInfo.InvariantCulture, $"Shelf{builds}-{i}"));
                rows.Add((list[i].Folder, copy.FindInChildren<ShelfView>()!));
            }
        }
        for (var i = 0; i < list.Count; i++)
        {
            rows[i].View.Show(list[i].Name, Sorted(list[i].Films), tile!, Open);
        }
        foreach (var control in sorting)
        {
            control.SetActive(list.Count > 0);
        }
    }

    private IReadOnlyList<LibraryFilm> Sorted(IReadOnlyList<LibraryFilm> films) =>
        newestFirst ? films.OrderByDescending(f => f.AddedTicks).ToList() : films;

    public void SortByTitle() => Sort(newest: false);

    public void SortByAdded() => Sort(newest: true);

    private void Sort(bool newest)
    {
        if (newestFirst == newest)
        {
            return;
        }
        newestFirst = newest;
        shownVersion = -1;
        foreach (var (_, view) in rows)
        {
            view.FirstPage();
        }
    }

    public void ShelvesUp()
    {
        if (shelves != null)
        {
            shelves.page = Math.Max(0, shelves.page - 1);
        }
    }

    public void ShelvesDown()
    {
        if (shelves != null)
        {
            shelves.page++;
        }
    }

    /// <summary>A tile's click: opens its film's panel, or says that its file has gone and takes it off.</summary>
    public void Open(LibraryFilm film)
    {
        if (Host.Services.Find<FilmLibrary>() is not { } library)
        {
            return;
        }
        if (!File.Exists(film.Path))
        {
            Log.Warning($"Films: {FilmPaths.ForLog(film.Path)} is gone; its tile is taken off the shelf.");
            Say(Host.Services.Localization().Get(GoneKey).Replace("{name}", film.Title, StringComparison.Ordinal));
            library.Remove(film.Path);
            return;
        }
        if (PanelOf(film) is { } view && Host.FindComponent<MenuManager>() is { } menu)
        {
            view.Show(film);
            menu.SetCurrentWithHistory(view.GetComponent<Panel>()!);
        }
    }

    /// <summary>The film's panel, made the first time it is asked for.</summary>
    public LibraryFilmPanel? PanelOf(LibraryFilm film)
    {
        if (filmPanels.TryGetValue(film.Path, out var made) && !made.SceneObject.IsDestroyed)
        {
            return made;
        }
        if (panel == null || Host.FindComponent<MenuManager>() is not { } menu)
        {
            return null;
        }
        var copy = Host.Instantiate(panel, panels, name: string.Create(CultureInfo.InvariantCulture, $"LibraryFilm{filmPanels.Count + 1}"));
        copy.GetComponent<Panel>()!.Setup(menu);
        return filmPanels[film.Path] = copy.GetComponent<LibraryFilmPanel>()!;
    }

    private void Say(string text)
    {
        if (message == null)
        {
            return;
        }
        message.text = text;
        message.SceneObject.SetActive(true);
        progress?.SetActive(false);
        messageUntil = Clock.UnscaledTime + GoneMessageSeconds;
    }

    private static void SetInteractable(SceneObject? button, bool interactable)
    {
        if (button?.GetComponent<Button>() is { } b)
        {
            b.interactable = interactable;
        }
    }
}
