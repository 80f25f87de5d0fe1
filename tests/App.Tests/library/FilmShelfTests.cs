/*
 * Drives the film shelf of the cinema scene on a headless host with an in-memory settings store
 * and a temporary folder for the films. Each test puts films into the library, steps the host so
 * that the shelf catches up, then reads the tiles and labels found by their scene paths. Calls on
 * the shelf, such as turning a page or sorting, are likewise checked only after a step. The
 * library must be registered with the host's services before the scene's objects are added.
 */
using Cinesky.App;
using Cinesky.App.Tests.Menu;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

/// <summary>The shelf of the user's films in the cinema scene: tiles made from their template at run time, in pages of three after the demo films.</summary>
public sealed class FilmShelfTests : IDisposable
{
    private static readonly string Content = Path.Combine(Repository.Root, "content");
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly FilmLibrary library;

    public FilmShelfTests()
    {
        CinemaSceneTests.MakeMenuMusic(Repository.Root);
        host = new HeadlessHost(1.0 / 60, new AppPaths(folder.PathOf("data"), Path.Combine(Content, "assets"), Content), SettingsStore.InMemory());
        ScriptedDownloadService.On(host.Services);
        library = new FilmLibrary(new LayoutCorrections(folder.PathOf("layouts.json"))) { Folders = [folder.Root] };
        host.Services.Register(library);
        var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0" } };
        foreach (var root in loader.Load("cinema", File.ReadAllText(Path.Combine(Content, "scenes", "cinema.json")), host.Paths))
        {
            host.Add(root);
        }
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Writes a one-byte file so that the path exists, and supplies the probe by hand, since such a
    /// file has no picture to measure. The default size has an aspect of 2:1, which shows as 360°,
    /// and 75 seconds show as 01:15.
    /// </summary>
    private LibraryFilm Film(string name, int width = 3840, int height = 1920, double seconds = 75)
    {
        var path = folder.PathOf(name);
        File.WriteAllBytes(path, [1]);
        return new LibraryFilm { Path = path, Folder = folder.Root, Probe = new FilmProbe { Width = width, Height = height, DurationSeconds = seconds } };
    }

    private FilmShelf Shelf => host.Host.Find("Menu/Main/Library")!.GetComponent<FilmShelf>()!;
    private string PageLabel => host.Host.Find("Menu/Main/LibraryPage")!.GetComponent<Label>()!.text;

    private IEnumerable<(string, string, string)> Shown() => Shelf.Tiles.Select(t => (t.title!.text, t.length!.text, t.badge!.text));

    [Fact]
    public void The_films_show_in_pages_of_three_after_the_demo_films_and_follow_the_library()
    {
        library.PutAll([Film("Beach_180_SBS.mp4", 4096, 2048), Film("My.Trip.2024.360.mp4"), Film("Holiday.mp4", 1920, 1080, 3725), Film("Zoo.mkv")]);
        host.Step(2);

        // Titles lose their layout tags and extension and are sorted by name, so Zoo falls to the
        // second page. Lengths count in minutes without hours: 3725 seconds are 62 × 60 + 5, hence
        // 62:05.
        Assert.Equal([("Beach", "01:15", "180°"), ("Holiday", "62:05", "Flat"), ("My Trip 2024", "01:15", "360°")], Shown());
        Assert.Equal("1–3 of 4", PageLabel);
        var films = host.Host.Find("Menu/Main/Films")!;
        // Three demo films and the three tiles of the page; destroyed children are left out of the
        // count.
        Assert.Equal(6, films.Children.Count(c => !c.IsDestroyed));
        var cells = films.Children.Select(c => c.GetComponent<UiRect>()!.position).ToList();
        Assert.True(cells[3].Y > cells[0].Y, "the shelf's tiles stand in the row under the demo films");

        Shelf.Next();
        host.Step(2);
        Assert.Equal([("Zoo", "01:15", "360°")], Shown());
        Assert.Equal("4–4 of 4", PageLabel);
        // Next on the last page must leave the shelf where it is, not show an empty page.
        Shelf.Next();
        host.Step(2);
        Assert.Equal("4–4 of 4", PageLabel);

        host.Services.Localization().CurrentLanguage = "German";
        // Alps sorts to the front and pushes My Trip 2024 onto the second page, which stays open:
        // films 4 to 5 of 5.
        library.Put(Film("Alps.mp4"));
        host.Step(2);
        Assert.Equal("4–5 von 5", PageLabel);
        Shelf.Previous();
        host.Step(2);
        Assert.Equal(["Alps", "Beach", "Holiday"], Shelf.Tiles.Select(t => t.title!.text));
    }

    [Fact]
    public void Sorting_and_paging_show_only_while_the_shelf_holds_films()
    {
        string[] controls = ["LibraryByTitle", "LibraryByAdded", "LibraryPrevious", "LibraryNext"];
        bool Shown(string name) => host.Host.Find("Menu/Main/" + name)!.ActiveSelf;
        host.Step(2);
        Assert.DoesNotContain(controls, Shown);

        library.Put(Film("Alps.mp4"));
        host.Step(2);
        Assert.All(controls, name => Assert.True(Shown(name), name));

        // Only the library entry goes here; the file itself stays on disk.
        library.Remove(folder.PathOf("Alps.mp4"));
        host.Step(2);
        Assert.DoesNotContain(controls, Shown);
    }

    [Fact]
    public void The_shelf_sorts_by_title_or_by_the_time_the_films_were_found_newest_first()
    {
        // By time the order is Coast 4, Alps 3, Dunes 2, Beach 1, which differs from the order by
        // title.
        library.PutAll([Film("Alps.mp4") with { AddedTicks = 3 }, Film("Beach.mp4") with { AddedTicks = 1 }, Film("Coast.mp4") with { AddedTicks = 4 }, Film("Dunes.mp4") with { AddedTicks = 2 }]);
        host.Step(2);
        // Leaves the first page, so that the label after sorting shows that a new order starts
        // again from page one.
        Shelf.Next();
        host.Step(2);

        Shelf.SortByAdded();
        host.Step(2);
        Assert.Equal(["Coast", "Alps", "Dunes"], Shelf.Tiles.Select(t => t.title!.text));
        Assert.Equal("1–3 of 4", PageLabel);
        Shelf.SortByTitle();
        host.Step(2);
        Assert.Equal(["Alps", "Beach", "Coast"], Shelf.Tiles.Select(t => t.title!.text));
    }

    [Fact]
    public void Play_on_a_film_that_has_gone_says_so_and_its_tile_goes()
    {
        var gone = Film("Gone.mp4");
        library.PutAll([gone, Film("Kept.mp4")]);
        host.Step(2);
        // The library still lists the film; its absence is noticed when Play is called.
        File.Delete(gone.Path);

        // The argument is the tile's index as text; Gone sorts before Kept and so has index 0.
        Shelf.Play("0");
        host.Step(2);

        Assert.Contains(host.Log.Messages(LogLevel.Warning), w => w == $"Films: \"{gone.Path}\" is gone; its tile is taken off the shelf.");
        Assert.Equal(["Kept"], Shelf.Tiles.Select(t => t.title!.text));
        Assert.Equal("\"Gone\" is no longer there", PageLabel);
        // The message borrows the page label and has given it back after 4.1 seconds.
        host.AdvanceSeconds(4.1);
        Assert.Equal("1–1 of 1", PageLabel);
    }
}
