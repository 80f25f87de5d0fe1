/*
 * Drives the film folder list and the folder browser through a loaded cinema scene, against real
 * folders in a temporary directory. The scene, the library and the settings are shared by the
 * helpers, so a change made in a panel can be checked in the labels, in library.Folders and in the
 * settings. The browser reads folders outside the frame step, so tests go through Browse and Wait,
 * which step the host until a read has ended. Rows and folders are addressed by their index on the
 * shown page, passed as text.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

/// <summary>
/// Settings → Film folders and the folder browser in the cinema scene: rows made at run time from
/// the kept folders, Remove and Add changing the settings and the library at once, and the browser
/// over real folders (unreadable, gone, many, oddly named).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FilmFoldersPanelTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly SettingsStore settings;
    private readonly FilmLibrary library;

    public FilmFoldersPanelTests()
    {
        // The settings and layout files lie in the test's own folder, so a test starts with no
        // kept folders and leaves nothing behind.
        settings = SettingsStore.Open(folder.PathOf("settings.json"));
        library = new FilmLibrary(new LayoutCorrections(folder.PathOf("layouts.json")));
        host = LibraryCinema.Load(folder, library, settings);
    }

    public void Dispose()
    {
        // The host goes first, as its scene may still be using files in the folder that is deleted
        // next.
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Looked up anew at each use; a wrong path or a missing component fails here with a null
    /// reference.
    /// </summary>
    private FilmFoldersPanel List => host.Host.Find("Menu/FilmFolders")!.GetComponent<FilmFoldersPanel>()!;
    private FolderBrowserPanel Browser => host.Host.Find("Menu/FolderBrowser")!.GetComponent<FolderBrowserPanel>()!;
    private string Text(string path) => host.Host.Find(path)!.GetComponent<Label>()!.text;

    private string Make(string relative)
    {
        var path = folder.PathOf(relative);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Writes a one-byte file and describes it with a made-up probe. The film does not enter the
    /// library until a test puts it there.
    /// </summary>
    private LibraryFilm Film(string inFolder, string name)
    {
        var path = Path.Combine(inFolder, name);
        File.WriteAllBytes(path, [1]);
        return new LibraryFilm { Path = path, Folder = inFolder, Probe = new FilmProbe { Width = 1920, Height = 1080, DurationSeconds = 60 } };
    }

    /// <summary>
    /// Opens the browser at a folder and returns once it is read. The two extra frames let the
    /// labels follow the new state.
    /// </summary>
    private void Browse(string start)
    {
        host.Host.Find("Menu/FolderBrowser")!.GetComponent<Panel>()!.Show();
        Browser.Begin(start);
        host.StepUntilReal(() => !Browser.IsReading && Browser.Current != null, "the browser read " + start);
        host.Step(2);
    }

    /// <summary>
    /// The condition counts only while no read is running, so a state seen halfway through a read
    /// cannot end the wait.
    /// </summary>
    private void Wait(Func<bool> done, string what)
    {
        host.StepUntilReal(() => !Browser.IsReading && done(), what);
        host.Step(2);
    }

    [Fact]
    public void The_list_shows_the_kept_folders_in_pages_and_Remove_takes_one_off_the_settings_and_its_films_off_the_shelf()
    {
        var folders = Enumerable.Range(1, 7).Select(i => Make($"Films {i}")).ToList();
        // Add stores the folders in the settings and returns the new list, which the library must
        // be given separately.
        library.Folders = FilmFolders.Add(settings, [], folders);
        var kept = Film(folders[6], "Kept.mp4");
        library.PutAll([Film(folders[0], "Gone.mp4"), kept]);
        host.Step(2);

        // Seven folders fill a first page of five and leave two for the next.
        Assert.Equal(folders.Take(5).Select(FilmFoldersPanel.ShortPath), List.Rows.Select(r => r.label!.text));
        Assert.Equal("1–5 of 7", Text("Menu/FilmFolders/Page"));
        Assert.True(host.Host.Find("Menu/FilmFolders/NextButton")!.ActiveSelf);
        // Rows show a shortened path, so hovering over one puts the full path in the message line.
        List.Rows[1].OnPointerEnter(new PointerEvent());
        Assert.Equal(folders[1], Text("Menu/FilmFolders/Message"));

        // Index 0 on the first page is "Films 1", which holds Gone.mp4.
        List.Remove("0");
        host.Step(2);

        Assert.Equal(folders.Skip(1), library.Folders);
        // The settings are opened again from their file, which shows that the removal reached the
        // disk and not just the store in memory.
        Assert.Equal(folders.Skip(1), FilmFolders.Load(SettingsStore.Open(settings.FilePath!), () => null));
        Assert.Equal([kept.Path], library.Films.Select(f => f.Path));
        Assert.True(File.Exists(Path.Combine(folders[0], "Gone.mp4")), "the removed folder's films stay on the disk");
        Assert.Equal(folders.Skip(1).Take(5).Select(FilmFoldersPanel.ShortPath), List.Rows.Select(r => r.label!.text));
        Assert.StartsWith(FilmFoldersPanel.ShortPath(folders[0]) + " is off the list", Text("Menu/FilmFolders/Message"));

        host.Services.Localization().CurrentLanguage = "German";
        List.Next();
        host.Step(2);
        Assert.Equal("6–6 von 6", Text("Menu/FilmFolders/Page"));
        // Index 0 now counts from the second page, so it means the sixth and last folder, "Films
        // 7", which holds Kept.mp4. Five folders remain and fit on one page, so the button and the
        // page text go away.
        List.Remove("0");
        host.Step(2);
        Assert.Empty(library.Films);
        Assert.False(host.Host.Find("Menu/FilmFolders/NextButton")!.ActiveSelf);
        Assert.Equal("", Text("Menu/FilmFolders/Page"));
    }

    [Fact]
    public void The_browser_opens_folders_goes_up_and_adds_the_folder_shown_once()
    {
        var home = Make("home");
        var trips = Make("home/Trips");
        Make("home/.cache");
        Make("home/line\nbreak");
        Film(trips, "Lake.mp4");
        Film(trips, "River.mkv");
        host.Step(2);
        Assert.True(host.Host.Find("Menu/FilmFolders/Empty")!.ActiveSelf, "an empty list says how to add a folder");

        Browse(home);
        // The hidden .cache is left out, the newline is shown as \n, and "line" comes before
        // "Trips", so the order ignores case.
        Assert.Equal(["line\\nbreak", "Trips"], Browser.FolderNames);
        Assert.Equal("Home", Browser.PlaceNames[0]);
        Assert.Equal("No films here", Text("Menu/FolderBrowser/Films"));

        Browser.Open("1");
        Wait(() => Browser.Current == trips, "the browser opened Trips");
        Assert.Equal("2 films here", Text("Menu/FolderBrowser/Films"));
        Assert.Equal("No folders in here", Text("Menu/FolderBrowser/Page"));

        Browser.UseThisFolder();
        host.Step(2);
        Assert.Equal([trips], library.Folders);
        Assert.Equal([trips], FilmFolders.Load(settings, () => null));
        Assert.Equal([FilmFoldersPanel.ShortPath(trips)], List.Rows.Select(r => r.label!.text));

        Browse(home);
        Browser.Open("1");
        Wait(() => Browser.Current == trips, "the browser opened Trips again");
        // Adding the same folder again changes nothing in the list and says so in the message.
        Browser.UseThisFolder();
        host.Step(2);
        Assert.Equal([trips], library.Folders);
        Assert.Equal(FilmFoldersPanel.ShortPath(trips) + " is in your film folders already.", Text("Menu/FolderBrowser/Message"));

        Browser.Up();
        Wait(() => Browser.Current == home, "the browser went up");
        Browser.Open("0");
        // Current keeps the real newline, as it must to open the folder; only the label shows it
        // escaped.
        Wait(() => Browser.Current == Path.Combine(home, "line\nbreak"), "the browser opened the folder with a newline");
        Assert.EndsWith("line\\nbreak", Text("Menu/FolderBrowser/Path"));
    }

    [Fact]
    public void An_unreadable_folder_says_so_and_the_browser_stays_and_a_folder_that_goes_away_takes_it_up()
    {
        var home = Make("home");
        var locked = Make("home/Locked");
        var drive = Make("home/Drive/Films/2024");
        // A root user can read a folder whatever its mode, so listing goes through
        // WithoutReadOverride for the locked folder to fail there too.
        Browser.lister = path => WithoutReadOverride.Run(() => FolderListing.List(path));
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            Browse(home);
            // The folders are Drive at 0 and Locked at 1.
            Browser.Open("1");
            Wait(() => Text("Menu/FolderBrowser/Message").Length > 0, "the browser tried the locked folder");

            Assert.Equal(home, Browser.Current);
            Assert.EndsWith("Locked cannot be read (permission denied).", Text("Menu/FolderBrowser/Message"));
        }
        finally
        {
            // Restored even when a check fails, since the temporary folder cannot otherwise be
            // listed and deleted at the end.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Browse(drive);
        // This removes the open folder together with two levels above it, so going up one level is
        // not enough; the nearest folder left is home.
        Directory.Delete(folder.PathOf("home/Drive"), recursive: true);
        // The browser is not told of the deletion, so time has to pass for it to look again.
        host.AdvanceSeconds(2.5);
        Wait(() => Browser.Current == home, "the browser went up to the nearest folder still there");
        Assert.EndsWith("2024 is no longer there.", Text("Menu/FolderBrowser/Message"));
        Assert.Equal(["Locked"], Browser.FolderNames);
    }

    [Fact]
    public void A_large_folder_shows_its_folders_in_pages_of_ten()
    {
        var big = Make("big");
        foreach (var i in Enumerable.Range(1, 25))
        {
            // Two digits make the order by name the same as the order by number.
            Make($"big/Folder {i:00}");
        }
        Browse(big);

        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"Folder {i:00}"), Browser.FolderNames);
        Assert.Equal("1–10 of 25", Text("Menu/FolderBrowser/Page"));
        Browser.Next();
        Browser.Next();
        host.Step(2);
        // Two steps on from 1–10 skip 11–20 and reach the last page, which holds the remaining
        // five.
        Assert.Equal(Enumerable.Range(21, 5).Select(i => $"Folder {i:00}"), Browser.FolderNames);
        Assert.Equal("21–25 of 25", Text("Menu/FolderBrowser/Page"));
        // Index 4 on this page is the 25th folder: 20 on the pages before it, plus 4, counted from
        // 0.
        Browser.Open("4");
        Wait(() => Browser.Current == Path.Combine(big, "Folder 25"), "the browser opened the last folder");
    }
}
