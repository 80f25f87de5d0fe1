/*
 * Checks how the main menu groups films into shelves, using the whole cinema scene on a headless
 * host. Two folders, Holidays and Concerts, are given to the library, and a film belongs to the
 * shelf of the folder it names. Tests change the library or call the shelves, step the host, and
 * then read titles, page labels and visibility. Two kinds of paging are kept apart: tiles within
 * one shelf, and shelves within the menu.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

/// <summary>
/// The shelves of the main menu in the cinema scene: the demo shelf first, then one per film folder,
/// made from their template at run time, each with its own pages of four tiles, the shared sorting,
/// and pages of two shelves.
/// </summary>
public sealed class FilmShelvesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly FilmLibrary library;
    private readonly string holidays;
    private readonly string concerts;

    public FilmShelvesTests()
    {
        // The folder names matter: they become the titles of the shelves.
        holidays = Directory.CreateDirectory(folder.PathOf("Holidays")).FullName;
        concerts = Directory.CreateDirectory(folder.PathOf("Concerts")).FullName;
        library = new FilmLibrary(new LayoutCorrections(folder.PathOf("layouts.json"))) { Folders = [holidays, concerts] };
        host = LibraryCinema.Load(folder, library, SettingsStore.InMemory());
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Puts a one-byte file in the given folder, or in Holidays if none is given. The Folder value
    /// must match the place of the file, as it ties the film to a shelf.
    /// </summary>
    private LibraryFilm Film(string name, string? under = null, int width = 3840, int height = 1920, double seconds = 75)
    {
        var path = Path.Combine(under ?? holidays, name);
        File.WriteAllBytes(path, [1]);
        return new LibraryFilm { Path = path, Folder = under ?? holidays, Probe = new FilmProbe { Width = width, Height = height, DurationSeconds = seconds } };
    }

    private FilmShelves Shelves => host.Host.Find("Menu/Main/Library")!.GetComponent<FilmShelves>()!;
    private ShelfView Demo => host.Host.Find("Menu/Main/Shelves/Demo/Header")!.GetComponent<ShelfView>()!;
    /// <summary>
    /// Asks for visibility through all parents, so an object that is itself switched on still
    /// counts as hidden when its shelf is on another page.
    /// </summary>
    private bool Shown(string path) => host.Host.Find(path)!.ActiveInHierarchy;

    private static IEnumerable<string> Titles(ShelfView shelf) => shelf.Tiles.Select(t => t.title!.text);

    private static (string Name, string Page) Header(ShelfView shelf) => (shelf.title!.text, shelf.pageLabel!.text);

    [Fact]
    public void Each_film_folder_has_a_shelf_of_its_own_after_the_demo_shelf_with_its_own_pages()
    {
        // Five films go to Holidays, one more than a page of four holds, and one to Concerts, so
        // one shelf needs paging and the other does not.
        library.PutAll([Film("Beach_180_SBS.mp4", width: 4096, height: 2048), Film("My.Trip.2024.360.mp4"), Film("Harbour.mp4", width: 1920, height: 1080, seconds: 3725),
            Film("Zoo.mkv"), Film("Alps.mp4"), Film("Opera.mp4", concerts)]);
        host.Step(2);

        Assert.Equal(("Demo", "1–3 of 3"), Header(Demo));
        var rows = Shelves.Rows;
        // Shelves follow the order of the library's folders, not the alphabet: Holidays stands
        // before Concerts.
        Assert.Equal([("Holidays", "1–4 of 5"), ("Concerts", "1–1 of 1")], rows.Select(Header));
        Assert.Equal(["Alps", "Beach", "Harbour", "My Trip 2024"], Titles(rows[0]));
        Assert.Equal([("Alps", "01:15", "360°"), ("Beach", "01:15", "180°"), ("Harbour", "62:05", "Flat")],
            rows[0].Tiles.Take(3).Select(t => (t.title!.text, t.length!.text, t.badge!.text)));
        Assert.Equal(["Opera"], Titles(rows[1]));
        // Paging buttons only where a shelf holds more than a page.
        Assert.False(Shown("Menu/Main/Shelves/Demo/Header/Next"));
        Assert.True(rows[0].next!.ActiveInHierarchy);
        Assert.False(rows[1].next!.ActiveInHierarchy);

        rows[0].Next();
        host.Step(2);
        Assert.Equal(["Zoo"], Titles(rows[0]));
        Assert.Equal("5–5 of 5", Header(rows[0]).Page);
        // Turning the page of one shelf must not move another.
        Assert.Equal(["Opera"], Titles(rows[1]));
        // A further Next on the last page changes nothing.
        rows[0].Next();
        host.Step(2);
        Assert.Equal("5–5 of 5", Header(rows[0]).Page);

        host.Services.Localization().CurrentLanguage = "German";
        // The new film goes to Concerts, so Holidays must keep its second page while its label
        // changes language.
        library.Put(Film("Dunes.mp4", concerts));
        host.Step(2);
        Assert.Equal([("Holidays", "5–5 von 5"), ("Concerts", "1–2 von 2")], Shelves.Rows.Select(Header));
        Assert.Equal("1–3 von 3", Header(Demo).Page);
        // These rows were read before the language and the library changed; using them again
        // requires that the shelves outlive both changes.
        rows[0].Previous();
        host.Step(2);
        Assert.Equal(["Alps", "Beach", "Harbour", "My Trip 2024"], Titles(rows[0]));
    }

    [Fact]
    public void Shelves_beyond_the_page_of_two_are_reached_by_turning_the_page_of_shelves()
    {
        var third = Directory.CreateDirectory(folder.PathOf("Trips")).FullName;
        // With the demo shelf there are now four shelves, which makes two pages: Demo and
        // Holidays, then Concerts and Trips.
        library.Folders = [holidays, concerts, third];
        library.PutAll([Film("Alps.mp4"), Film("Opera.mp4", concerts), Film("Rome.mp4", third)]);
        host.Step(2);

        Assert.True(Shown("Menu/Main/Shelves/Demo"));
        // Rows holds the shelves of the other page too, only inactive, and leaves out the demo
        // shelf.
        Assert.Equal([true, false, false], Shelves.Rows.Select(r => r.SceneObject.ActiveInHierarchy));
        Assert.True(Shown("Menu/Main/ShelvesDown"));

        Shelves.ShelvesDown();
        host.Step(2);
        Assert.False(Shown("Menu/Main/Shelves/Demo"));
        Assert.Equal([false, true, true], Shelves.Rows.Select(r => r.SceneObject.ActiveInHierarchy));
        Assert.Equal(["Rome"], Titles(Shelves.Rows[2]));
        // Already on the last page, so the page index stays at 1.
        Shelves.ShelvesDown();
        host.Step(2);
        Assert.Equal(1, Shelves.ShelfPage);

        // Folders taken away: their shelves go, and the shelves fit one page again.
        library.Folders = [third];
        host.Step(2);
        Assert.Equal(["Trips"], Shelves.Rows.Select(r => Header(r).Name));
        // Demo and Trips fill a single page, so page 1 no longer exists and the index has to fall
        // back to 0. Otherwise the menu would be left on a page without shelves.
        Assert.Equal(0, Shelves.ShelfPage);
        Assert.True(Shown("Menu/Main/Shelves/Demo"));
        Assert.False(Shown("Menu/Main/ShelvesDown"));
    }

    [Fact]
    public void Sorting_shows_only_while_there_are_films_of_ones_own()
    {
        string[] sorting = ["Menu/Main/LibraryByTitle", "Menu/Main/LibraryByAdded"];
        host.Step(2);
        Assert.DoesNotContain(sorting, Shown);
        // Both folders are set but hold no films, and a folder without films gets no shelf.
        Assert.Empty(Shelves.Rows);

        library.Put(Film("Alps.mp4"));
        host.Step(2);
        Assert.All(sorting, path => Assert.True(Shown(path), path));

        library.Remove(Path.Combine(holidays, "Alps.mp4"));
        host.Step(2);
        Assert.DoesNotContain(sorting, Shown);
        Assert.Empty(Shelves.Rows);
    }

    [Fact]
    public void Every_shelf_sorts_by_title_or_by_the_time_the_films_were_found_newest_first()
    {
        // In Holidays the times give Coast 5, Etna 4, Alps 3, Dunes 2 and, on the second page,
        // Beach 1. In Concerts they give Ballet 6 and Opera 1.
        library.PutAll([Film("Alps.mp4") with { AddedTicks = 3 }, Film("Beach.mp4") with { AddedTicks = 1 }, Film("Coast.mp4") with { AddedTicks = 5 },
            Film("Dunes.mp4") with { AddedTicks = 2 }, Film("Etna.mp4") with { AddedTicks = 4 }, Film("Opera.mp4", concerts) with { AddedTicks = 1 },
            Film("Ballet.mp4", concerts) with { AddedTicks = 6 }]);
        host.Step(2);
        // Moves the first shelf off its first page, so that the later "1–4 of 5" shows that
        // sorting returns it there.
        Shelves.Rows[0].Next();
        host.Step(2);

        Shelves.SortByAdded();
        host.Step(2);
        Assert.Equal(["Coast", "Etna", "Alps", "Dunes"], Titles(Shelves.Rows[0]));
        Assert.Equal("1–4 of 5", Header(Shelves.Rows[0]).Page);
        // One call sorts every shelf, but each within itself: Ballet is the newest film of all and
        // still stays in Concerts.
        Assert.Equal(["Ballet", "Opera"], Titles(Shelves.Rows[1]));
        Shelves.SortByTitle();
        host.Step(2);
        Assert.Equal(["Alps", "Beach", "Coast", "Dunes"], Titles(Shelves.Rows[0]));
    }

    [Fact]
    public void A_tile_whose_file_has_gone_says_so_and_goes()
    {
        var gone = Film("Gone.mp4");
        library.PutAll([gone, Film("Kept.mp4")]);
        host.Step(2);
        // Taken from disk behind the library's back, so the tile is still there to be opened.
        File.Delete(gone.Path);

        // Gone sorts before Kept and is therefore tile 0. Opening it finds the file missing, and
        // the library drops the film instead of showing a panel.
        Shelves.Rows[0].Tiles[0].Open();
        host.Step(2);

        Assert.Contains(host.Log.Messages(LogLevel.Warning), w => w == $"Films: \"{gone.Path}\" is gone; its tile is taken off the shelf.");
        Assert.Equal(["Kept"], Titles(Shelves.Rows[0]));
        Assert.Equal("\"Gone\" is no longer there", host.Host.Find("Menu/Main/LibraryMessage")!.GetComponent<Label>()!.text);
        // Message and progress line take turns: one is hidden while the other shows, and after 4.1
        // seconds they have changed back.
        Assert.True(Shown("Menu/Main/LibraryMessage"));
        Assert.False(Shown("Menu/Main/LibraryProgress"));
        host.AdvanceSeconds(4.1);
        Assert.False(Shown("Menu/Main/LibraryMessage"));
        Assert.True(Shown("Menu/Main/LibraryProgress"));
    }
}
