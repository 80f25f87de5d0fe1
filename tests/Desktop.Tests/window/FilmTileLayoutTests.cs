/*
 * Builds film menus of three to seven films and checks the layout twice, once as computed
 * rectangles and once as pixels of the real window. CinemaWith writes a content folder for the
 * wanted number of films, and both SceneGeometry and the program started by Shot read that same
 * folder. The rectangles say where each tile should be, so Pixel can turn a point of a tile into a
 * place in the screenshot. Content, data and screenshots all lie under one temporary folder, which
 * goes when the test case ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// The main menu's film tiles as the window shows them with more films than the demo's three: the
/// grid places them, so each one stands inside the panel, apart from the others, and those beyond
/// the demo shelf's page of four are hidden.
/// </summary>
public sealed class FilmTileLayoutTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private const int Page = 4;
    private static readonly Color TileColor = Color.Parse("#2F3B58"); // the tile's #34425F under the button's resting tint
    private static readonly Color PanelColor = Color.Parse("#161B2B");
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-tiles-").FullName;

    /// <summary>
    /// The content folders hold symbolic links into the repository; the recursive delete removes
    /// the links themselves and does not follow them.
    /// </summary>
    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void Every_film_tile_of_the_page_stands_inside_the_panel_apart_from_the_others(int films)
    {
        var content = CinemaWith(films);
        var cinema = new SceneGeometry("cinema", content: content);
        // Children holds the hidden tiles too, so the total is compared with films, and only the
        // active ones with the page: 6 films give 6 children and 4 shown.
        var tiles = cinema.Find("Menu/Main/Shelves/Demo/Tiles").Children;
        var shown = tiles.Where(t => t.ActiveSelf).Select(t => UiRect.CanvasRectOf(t)).ToList();
        var panel = UiRect.CanvasRectOf(cinema.Find("Menu/Main"));
        var shot = Shot(content);

        Assert.Equal(films, tiles.Count);
        Assert.Equal(Math.Min(films, Page), shown.Count);
        Assert.All(shown, t => Assert.True(t.X >= panel.X && t.Y >= panel.Y && t.Right <= panel.Right && t.Bottom <= panel.Bottom, $"{t} lies outside the panel {panel}"));
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so tiles that merely touch pass: with one's Right at 100 and the next
                // one's X at 100, 100 < 100 is false.
                Assert.False(shown[i].X < shown[j].Right && shown[j].X < shown[i].Right && shown[i].Y < shown[j].Bottom && shown[j].Y < shown[i].Bottom,
                    $"tiles {i + 1} at {shown[i]} and {j + 1} at {shown[j]} overlap");
            }
        }
        // In the window: each tile's rim beside its poster, and the panel between a tile and the next.
        foreach (var tile in shown)
        {
            AssertNear(TileColor, Pixel(shot, cinema, new Vector2(tile.X + 5, tile.Y + 110)), $"the rim of the tile at {tile}");
            // This runs for the last tile of a row as well, so the panel has to go on at least 15
            // canvas pixels past it.
            AssertNear(PanelColor, Pixel(shot, cinema, new Vector2(tile.Right + 15, tile.Y + 110)), $"the panel right of the tile at {tile}");
        }
    }

    /// <summary>The cinema's content with films 4 and on added as a new film is: a panel, a tile, a sky and two language rows each.</summary>
    private string CinemaWith(int films)
    {
        var repo = Path.Combine(Repository.Root, "content");
        var content = Path.Combine(temp, $"cinema{films}");
        var assets = Path.Combine(content, "assets");
        // Skies is a real folder with copied files because a sky is added to it for each new film;
        // through a link those would be written into the repository. The other asset folders are
        // only read and can be links.
        Directory.CreateDirectory(Path.Combine(assets, "Skies"));
        foreach (var folder in Directory.GetDirectories(Path.Combine(repo, "assets")).Where(f => Path.GetFileName(f) != "Skies"))
        {
            Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(folder)), folder);
        }
        foreach (var sky in Directory.GetFiles(Path.Combine(repo, "assets", "Skies")))
        {
            File.Copy(sky, Path.Combine(assets, "Skies", Path.GetFileName(sky)));
        }
        Directory.CreateSymbolicLink(Path.Combine(content, "arena"), Path.Combine(repo, "arena"));
        var sheets = Path.Combine(content, "resources", "Localization");
        Directory.CreateDirectory(sheets);
        // The sheets are copied for the same reason: rows are appended to menu.csv below.
        foreach (var sheet in Directory.GetFiles(Path.Combine(repo, "resources", "Localization")))
        {
            File.Copy(sheet, Path.Combine(sheets, Path.GetFileName(sheet)));
        }
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(repo, "scenes", "cinema.json")))!;
        // Single throws if a name is missing or occurs twice, so a reshaped scene fails here and
        // not later in the layout. The shelf alone is taken by position, as the first child, and
        // the test then looks for the new tiles under Shelves/Demo.
        var menu = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Menu")!["children"]!.AsArray();
        var tiles = menu.Single(o => (string?)o!["name"] == "Main")!["children"]!.AsArray().Single(o => (string?)o!["name"] == "Shelves")!["children"]![0]!["children"]!.AsArray()
            .Single(o => (string?)o!["name"] == "Tiles")!["children"]!.AsArray();
        // The repository's scene brings films 1 to 3, so with films at 3 nothing is added, and
        // with 6 the loop adds Film4, Film5 and Film6.
        for (var n = 4; n <= films; n++)
        {
            var film = $"Film{n}";
            menu.Add(JsonNode.Parse($$"""{ "template": "FilmPanel", "name": "{{film}}", "with": { "film": "{{film}}", "stream": "http://localhost:8090/stream/{{film}}.mp4" } }"""));
            tiles.Add(JsonNode.Parse($$"""{ "template": "FilmButton", "name": "{{film}}Button", "with": { "film": "{{film}}" } }"""));
            // File.Copy does not overwrite, so this throws if the repository already has a sky of
            // that name.
            File.Copy(Path.Combine(assets, "Skies", "Film1.json"), Path.Combine(assets, "Skies", film + ".json"));
            // Each row is key, English, German. The text goes straight after the sheet's last
            // character, so the sheet must end with a line break, and a comma inside a text would
            // shift the columns.
            File.AppendAllText(Path.Combine(sheets, "menu.csv"), $"film.{film}.title,Film {n},Film {n}\nfilm.{film}.description,The film number {n}.,Der Film Nummer {n}.\n");
        }
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "cinema.json"), scene.ToJsonString());
        return content;
    }

    private Texture Shot(string content)
    {
        var name = Path.Combine(temp, Path.GetFileName(content) + ".png");
        var data = Path.Combine(temp, "data-" + Path.GetFileName(content));
        Directory.CreateDirectory(data);
        // The pointer is sent to the lower left edge, away from the tiles, because TileColor is
        // the tint of a button at rest.
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--scene", "cinema", "--content", content, "--data", data, "--network", "lan", "--size", "1280x720",
            "--screenshot", name, "--after-frames", "60", "--input", "2:move 4 700",
        ]);
        Assert.True(status == 0, output);
        return Texture.LoadFile(name);
    }

    /// <summary>
    /// Takes a point in the canvas pixels of Menu/Main, the units of the tile rectangles, and reads
    /// the window pixel it lands on, fractions cut off. It holds only while the geometry's window
    /// size equals the 1280x720 of the shot.
    /// </summary>
    private static Color Pixel(Texture shot, SceneGeometry cinema, Vector2 canvasPixel)
    {
        var at = cinema.Screen("Menu/Main", canvasPixel);
        return shot.GetPixel((int)at.X, (int)at.Y);
    }

    /// <summary>
    /// Compares the channel that differs most, with room for about 12 of 255 steps. TileColor and
    /// PanelColor are 45 steps apart in blue, so no pixel can pass for both.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B))) < 0.05f,
            string.Create(CultureInfo.InvariantCulture, $"{what}: expected about {expected.ToHex()}, found {actual.ToHex()}"));
}
