using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The folder browser that Add on the film folders panel opens, since a headset has no desktop
/// dialog: it starts at the home folder, lists the folders of the one shown (a page of entries
/// made from their template at run time, by name, hidden ones left out) with the number of films
/// in it, the home folder and the mounted drives' folders beside them, Up, and "Use this folder".
/// A folder is read off the main thread (a slow drive never holds a frame) and looked at again
/// every few seconds: one that cannot be read says so and the browser stays where it was; one
/// that has gone says so and the browser goes up to the nearest folder still there. Names are
/// shown as plain text, control characters escaped.
/// </summary>
public sealed class FolderBrowserPanel : Component
{
    public const int PerPage = 10;
    public const int PlacesShown = 5;
    public const int ShownLength = 48;

    // How often the folder shown is read again, to notice one that went away or changed.
    private const double RefreshSeconds = 2;

    public ObjectTemplate? entry;
    public SceneObject? places;
    public SceneObject? folders;
    public Label? pathLabel;
    public Label? filmsLabel;
    public Label? pageLabel;
    public Label? message;
    public Button? upButton;

    /// <summary>Previous and Next, shown while the folder holds more than one page of folders.</summary>
    public List<SceneObject> paging = [];

    public MenuManager? menu;
    public FilmFoldersPanel? list;

    /// <summary>Reads one folder; a test reads without the powers of root, as a user would.</summary>
    internal Func<string, FolderContents> lister = FolderListing.List;

    private readonly List<SceneObject> entries = [];
    private Task<FolderContents>? reading;
    private bool readingIsRefresh;
    private Task<IReadOnlyList<string>>? readingDrives;
    private IReadOnlyList<string> drives = [];
    private FolderContents? shown;
    private int page;
    private double nextRefresh;
    private bool dirty;
    private string shownLanguage = "";
    private int builds;

    // Nothing is read or shown before Add first opens the browser.
    private bool begun;

    /// <summary>The folder shown, null before the first one is read.</summary>
    public string? Current => shown?.Folder;

    public FolderContents? Shown => shown;

    public IReadOnlyList<string> Drives => drives;

    public int Page => page;

    /// <summary>The names on the folder entries shown.</summary>
    public IReadOnlyList<string> FolderNames => Names(folders);

    /// <summary>The names on the place entries: the home folder, then the drives.</summary>
    public IReadOnlyList<string> PlaceNames => Names(places);

    /// <summary>Whether a folder is being read for the browser now.</summary>
    public bool IsReading => reading != null || readingDrives != null;

    /// <summary>Starts at the home folder (or <paramref name="start"/>), with the drives read again.</summary>
    public void Begin(string? start = null)
    {
        begun = true;
        shown = null;
        page = 0;
        Say("");
        readingDrives = Task.Run(ReadDrives);
        Read(start ?? FilmFoldersPanel.Home);
    }

    protected override void OnFrame()
    {
        if (!begun)
        {
            return;
        }
        if (readingDrives is { IsCompleted: true } d)
        {
            drives = d.IsCompletedSuccessfully ? d.Result : [];
            readingDrives = null;
            dirty = true;
        }
        if (reading is { IsCompleted: true } r)
        {
            reading = null;
            Arrived(r.IsCompletedSuccessfully ? r.Result : FolderContents.Failed("", FolderState.Unreadable, r.Exception?.InnerException?.Message ?? ""), readingIsRefresh);
        }
        else if (reading == null && shown != null && Panel is { IsShown: true } && Clock.UnscaledTime >= nextRefresh)
        {
            Read(shown.Folder, refresh: true);
        }
        var language = Host.Services.Localization().CurrentLanguage;
        if (dirty || language != shownLanguage)
        {
            dirty = false;
            shownLanguage = language;
            Build();
        }
    }

    /// <summary>Opens the folder of the entry in <paramref name="slot"/> of the page shown.</summary>
    public void Open(string slot)
    {
        if (shown != null && Slot(slot) is { } i && page * PerPage + i < shown.Folders.Count)
        {
            Read(Path.Combine(shown.Folder, shown.Folders[page * PerPage + i]));
        }
    }

    /// <summary>Opens the place in <paramref name="slot"/>: the home folder, then the drives.</summary>
    public void OpenPlace(string slot)
    {
        if (Slot(slot) is { } i && i <= drives.Count)
        {
            Read(i == 0 ? FilmFoldersPanel.Home : drives[i - 1]);
        }
    }

    public void Up()
    {
        if (shown != null && Path.GetDirectoryName(shown.Folder) is { } parent)
        {
            Read(parent);
        }
    }

    /// <summary>Adds the folder shown to the film folders and goes back to their list; one already there is said so.</summary>
    public void UseThisFolder()
    {
        if (shown == null || list == null)
        {
            return;
        }
        if (!Directory.Exists(shown.Folder))
        {
            Arrived(FolderContents.Failed(shown.Folder, FolderState.Gone, "not there"), refresh: true);
            return;
        }
        if (!list.Add(shown.Folder))
        {
            Say(Text("browser.already", shown.Folder));
            return;
        }
        menu?.SetCurrentWithHistory(list.GetComponent<Panel>()!);
    }

    public void Previous()
    {
        page = Math.Max(0, page - 1);
        dirty = true;
    }

    public void Next()
    {
        page = Math.Min(LastPage, page + 1);
        dirty = true;
    }

    private int LastPage => shown == null ? 0 : Math.Max(0, (shown.Folders.Count - 1) / PerPage);

    private Panel? Panel => GetComponent<Panel>();

    private void Read(string folder, bool refresh = false)
    {
        readingIsRefresh = refresh;
        var read = lister;
        reading = Task.Run(() => read(folder));
        if (!refresh && pathLabel != null)
        {
            pathLabel.text = Host.Services.Localization().Get("browser.reading");
        }
    }

    private void Arrived(FolderContents contents, bool refresh)
    {
        nextRefresh = Clock.UnscaledTime + RefreshSeconds;
        switch (contents.State)
        {
            case FolderState.Read:
                if (refresh && shown != null && contents.Folders.SequenceEqual(shown.Folders) && contents.Films == shown.Films)
                {
                    return;
                }
                if (!refresh)
                {
                    page = 0;
                    Say("");
                }
                shown = contents;
                page = Math.Min(page, LastPage);
                break;
            case FolderState.Unreadable when refresh:
                // Said when the user opened it; a folder that turned unreadable stays as last read.
                return;
            case FolderState.Unreadable:
                Log.Info($"Films: the folder browser cannot read {FilmPaths.ForLog(contents.Folder)} ({contents.Problem}).");
                Say(Text("browser.unreadable", contents.Folder));
                break;
            case FolderState.Gone:
                Log.Info($"Films: the folder {FilmPaths.ForLog(contents.Folder)} is no longer there.");
                Say(Text("browser.gone", contents.Folder));
                // The folder shown went away: the nearest folder above it that is still there.
                if (shown == null || contents.Folder == shown.Folder)
                {
                    var parent = Path.GetDirectoryName(contents.Folder);
                    while (parent != null && !Directory.Exists(parent))
                    {
                        parent = Path.GetDirectoryName(parent);
                    }
                    shown = null;
                    Read(parent ?? "/", refresh: true);
                }
                break;
        }
        dirty = true;
    }

    private void Build()
    {
        foreach (var old in entries)
        {
            Host.Destroy(old);
        }
        entries.Clear();
        builds++;
        if (entry == null || places == null || folders == null)
        {
            return;
        }
        var texts = Host.Services.Localization();
        var placeNames = new[] { texts.Get("browser.home") }.Concat(drives.Select(d => FolderListing.ShortPath(d, FilmFoldersPanel.Home, 18))).Take(PlacesShown).ToList();
        for (var i = 0; i < placeNames.Count; i++)
        {
            Add(places, "OpenPlace", i, placeNames[i]);
        }
        if (shown != null)
        {
            for (var i = 0; i < PerPage && page * PerPage + i < shown.Folders.Count; i++)
            {
                Add(folders, "Open", i, FolderListing.Escaped(shown.Folders[page * PerPage + i]));
            }
        }
        if (pathLabel != null)
        {
            pathLabel.text = shown == null ? texts.Get("browser.reading") : FolderListing.ShortPath(shown.Folder, FilmFoldersPanel.Home, ShownLength);
        }
        if (filmsLabel != null)
        {
            filmsLabel.text = shown == null ? "" : texts.Get(shown.Films switch { 0 => "browser.films.none", 1 => "browser.films.one", _ => "browser.films.many" })
                .Replace("{count}", shown.Films.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        var count = shown?.Folders.Count ?? 0;
        foreach (var control in paging)
        {
            control.SetActive(count > PerPage);
        }
        if (pageLabel != null)
        {
            pageLabel.text = shown == null ? "" : count == 0 ? texts.Get("browser.nofolders") : count <= PerPage ? "" : FilmFoldersPanel.PageText(texts, page, PerPage, count);
        }
        if (upButton != null)
        {
            upButton.interactable = shown != null && Path.GetDirectoryName(shown.Folder) != null;
        }
    }

    private void Add(SceneObject parent, string method, int slot, string name)
    {
        var copy = Host.Instantiate(entry!, parent, new Dictionary<string, object?>
        {
            ["slot"] = slot.ToString(CultureInfo.InvariantCulture),
            ["method"] = method,
        }, $"Entry{builds}-{method}-{slot}");
        if (copy.Find("Name")?.GetComponent<Label>() is { } label)
        {
            label.text = name;
        }
        entries.Add(copy);
    }

    private List<string> Names(SceneObject? parent) =>
        entries.Where(e => e.Parent == parent).Select(e => e.Find("Name")?.GetComponent<Label>()?.text ?? "").ToList();

    private string Text(string key, string folder) =>
        Host.Services.Localization().Get(key).Replace("{name}", FolderListing.ShortPath(folder, FilmFoldersPanel.Home, ShownLength), StringComparison.Ordinal);

    private void Say(string text)
    {
        if (message != null)
        {
            message.text = text;
        }
    }

    private static int? Slot(string slot) =>
        int.TryParse(slot, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : null;

    private static IReadOnlyList<string> ReadDrives()
    {
        try
        {
            return FolderListing.Drives(File.ReadAllText("/proc/self/mounts"), FolderListing.MediaRoots(Environment.UserName));
        }
        catch (IOException ex)
        {
            Log.Warning($"Films: the mounted drives could not be read ({ex.Message}); the folder browser shows the home folder only.");
            return [];
        }
    }
}
