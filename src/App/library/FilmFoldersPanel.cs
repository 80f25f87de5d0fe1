using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Settings → "Film folders": the film folders kept in the settings, a page of rows made from their
/// template at run time below <see cref="list"/> (each the folder's path, shortened, and Remove),
/// Previous and Next with "1–5 of 7", and Add, which opens the folder browser. A change is saved
/// at once and the library follows it: a removed folder's films leave the shelves (its files are
/// never touched), an added one is read. The line under the rows shows the whole path of the row
/// pointed at, or what the last change did.
/// </summary>
public sealed class FilmFoldersPanel : Component
{
    public const int PerPage = 5;
    public const int ShownLength = 44;
    public const string RemovedKey = "folders.removed";
    public const string AddedKey = "folders.added";

    public ObjectTemplate? row;
    public SceneObject? list;
    public Label? pageLabel;
    public Label? message;

    /// <summary>Shown while the list is empty: how to add a folder.</summary>
    public SceneObject? empty;

    /// <summary>Previous and Next, shown while the list takes more than one page.</summary>
    public List<SceneObject> paging = [];

    public MenuManager? menu;
    public FolderBrowserPanel? browser;

    private readonly List<SceneObject> rows = [];
    private IReadOnlyList<string> folders = [];
    private IReadOnlyList<string>? shownFolders;
    private int page;
    private int shownPage = -1;
    private string shownLanguage = "";

    // Rows taken off leave at the end of the frame: new ones get names of their own.
    private int builds;

    public IReadOnlyList<FolderRowView> Rows => rows.Select(r => r.GetComponent<FolderRowView>()!).ToList();

    public int Page => page;

    private FilmLibrary? Library => Host.Services.Find<FilmLibrary>();

    /// <summary>The home folder, written as "~" in the window.</summary>
    public static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    protected override void OnFrame()
    {
        if (Library is not { } library || row == null || list == null)
        {
            return;
        }
        var language = Host.Services.Localization().CurrentLanguage;
        folders = library.Folders;
        if (ReferenceEquals(folders, shownFolders) && page == shownPage && language == shownLanguage)
        {
            return;
        }
        shownFolders = folders;
        shownLanguage = language;
        page = Math.Clamp(page, 0, Math.Max(0, (folders.Count - 1) / PerPage));
        shownPage = page;
        foreach (var old in rows)
        {
            Host.Destroy(old);
        }
        rows.Clear();
        builds++;
        for (var i = 0; i < PerPage && page * PerPage + i < folders.Count; i++)
        {
            var copy = Host.Instantiate(row, list, new Dictionary<string, object?> { ["slot"] = i.ToString(CultureInfo.InvariantCulture) }, $"Row{builds}-{i}");
            copy.GetComponent<FolderRowView>()?.Show(folders[page * PerPage + i], ShortPath(folders[page * PerPage + i]));
            rows.Add(copy);
        }
        empty?.SetActive(folders.Count == 0);
        foreach (var control in paging)
        {
            control.SetActive(folders.Count > PerPage);
        }
        if (pageLabel != null)
        {
            pageLabel.text = folders.Count <= PerPage ? "" : PageText(Host.Services.Localization(), page, PerPage, folders.Count);
        }
    }

    /// <summary>"6–10 of 23" for the page given, in the interface language.</summary>
    internal static string PageText(Localization texts, int page, int perPage, int count) =>
        texts.Get(FilmShelves.PageKey)
            .Replace("{first}", (page * perPage + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{last}", Math.Min(count, (page + 1) * perPage).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{total}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string ShortPath(string folder) => FolderListing.ShortPath(folder, Home, ShownLength);

    /// <summary>Takes the folder of the row in <paramref name="slot"/> off the list; its files stay as they are.</summary>
    public void Remove(string slot)
    {
        if (Library is not { } library || !int.TryParse(slot, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= rows.Count
            || rows[i].GetComponent<FolderRowView>()?.Folder is not { } folder)
        {
            return;
        }
        library.Folders = FilmFolders.Remove(Host.Settings, library.Folders, folder);
        Log.Info($"Films: the film folder {FilmPaths.ForLog(folder)} was taken off the list; its films left the shelves, its files stay.");
        Say(RemovedKey, folder);
    }

    /// <summary>Adds a folder chosen in the browser; answers false (and changes nothing) for one in the list already.</summary>
    public bool Add(string folder)
    {
        if (Library is not { } library)
        {
            return false;
        }
        var normal = FilmFolders.Normalise(folder);
        if (library.Folders.Contains(normal, StringComparer.Ordinal))
        {
            return false;
        }
        library.Folders = FilmFolders.Add(Host.Settings, library.Folders, [normal]);
        Log.Info($"Films: the film folder {FilmPaths.ForLog(normal)} was added.");
        page = (library.Folders.Count - 1) / PerPage;
        Say(AddedKey, normal);
        return true;
    }

    /// <summary>Opens the folder browser at the home folder; bound to Add.</summary>
    public void OpenBrowser()
    {
        if (browser == null)
        {
            return;
        }
        browser.Begin();
        menu?.SetCurrentWithHistory(browser.GetComponent<Panel>()!);
    }

    public void Previous() => page = Math.Max(0, page - 1);

    public void Next() => page = Math.Min(Math.Max(0, (folders.Count - 1) / PerPage), page + 1);

    /// <summary>Shows the whole path of the row pointed at.</summary>
    public void ShowPath(string folder)
    {
        if (message != null)
        {
            message.text = FolderListing.Escaped(folder);
        }
    }

    private void Say(string key, string folder)
    {
        if (message != null)
        {
            message.text = Host.Services.Localization().Get(key).Replace("{name}", ShortPath(folder), StringComparison.Ordinal);
        }
    }
}
