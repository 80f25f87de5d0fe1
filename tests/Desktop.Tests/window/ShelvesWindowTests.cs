using System.Globalization;
using System.Numerics;
using Cinesky.App;
using Cinesky.Desktop.Tests.Library;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// The main menu's shelves in the real window, with three film folders of small red 360° films:
/// the demo shelf and the first folder's shelf on the first page of shelves, four tiles a page
/// with poster and badge, the other two shelves after "Shelves ▼", and a shelf's Next showing its
/// fifth film.
/// </summary>
public sealed class ShelvesWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly Color TileColor = Color.Parse("#2F3B58"); // the tile's #34425F under the button's resting tint
    private static readonly Color PanelColor = Color.Parse("#161B2B");
    private readonly RunFolder run = new("cinesky-shelves-");
    private readonly SceneGeometry menu = new("cinema", Width, Height);

    public void Dispose() => run.Dispose();

    [Fact]
    public void Each_folder_has_its_shelf_of_tiles_and_every_shelf_and_page_is_reached_by_pointing()
    {
        var data = Path.Combine(run.Path, "data");
        var folders = new[] { ("Holidays", 5), ("Concerts", 2), ("Trips", 1) }.Select(f => MakeFolder(f.Item1, f.Item2, data)).ToList();
        var nextOfSecondRow = Px(menu.Screen("Menu/Main", Corner(Cell(1, 0)) + menu.CanvasRect("Menu/Main/Shelves/Demo/Header/Next").Center - Corner(Cell(0, 0))));
        List<string> script =
        [
            $"600:shot {run.Shot("first.png")}",
            .. InputSteps.Click(610, Px(menu.Centre("Menu/Main/ShelvesDown"))),
            $"700:shot {run.Shot("second.png")}",
            .. InputSteps.Click(710, Px(menu.Centre("Menu/Main/ShelvesUp"))),
            .. InputSteps.Click(780, nextOfSecondRow),
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--data", data, "--size", $"{Width}x{Height}", "--network", "lan", "--playlist-port", "0", "--content-port", "0",
            .. folders.SelectMany(f => new[] { "--films", f }),
            "--input", string.Join("; ", script), "--screenshot", run.Shot("next.png"), "--after-frames", "880",
        ], new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(4));
        Assert.True(status == 0, output);

        // The demo shelf (its three films) above the first folder's page of four, each a poster with its badge.
        var first = Texture.LoadFile(run.Shot("first.png"));
        Assert.Equal([3, 4], new[] { 0, 1 }.Select(r => TilesIn(first, r)));
        Assert.All(Enumerable.Range(0, 4), i => AssertLibraryTile(first, 1, i));
        // The scan's line stands above the shelves, clear of the tiles.
        Assert.True(menu.CanvasRect("Menu/Main/LibraryProgress").Bottom <= menu.CanvasRect("Menu/Main/Shelves").Y);
        Assert.True(menu.CanvasRect("Menu/Main/LibraryMessage").Bottom <= menu.CanvasRect("Menu/Main/Shelves").Y);

        var second = Texture.LoadFile(run.Shot("second.png"));
        Assert.Equal([2, 1], new[] { 0, 1 }.Select(r => TilesIn(second, r)));
        AssertLibraryTile(second, 1, 0);

        var next = Texture.LoadFile(run.Shot("next.png"));
        Assert.Equal([3, 1], new[] { 0, 1 }.Select(r => TilesIn(next, r)));
    }

    /// <summary>A folder of small 360° films, with their posters in the cache already (making them at the lowest priority may take long on a busy machine).</summary>
    private static string MakeFolder(string name, int films, string data)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(data)!, name)).FullName;
        for (var i = 0; i < films; i++)
        {
            var film = TestFilms.Make(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name} {i + 1}.mp4")), size: "128x64");
            TestFilms.Poster(data, film, folder, PictureLayout.Sphere, "red");
        }
        return folder;
    }

    /// <summary>A tile cell of the shown page of shelves, in the main panel's pixels: row 0 is the upper shelf.</summary>
    private Rect Cell(int row, int index)
    {
        var tiles = menu.Find("Menu/Main/Shelves/Demo/Tiles").GetComponent<GridLayout>()!;
        var shelves = menu.Find("Menu/Main/Shelves").GetComponent<GridLayout>()!;
        var origin = menu.CanvasRect("Menu/Main/Shelves/Demo/Tiles");
        return new Rect(origin.X + index * (tiles.cellSize.X + tiles.spacing.X), origin.Y + row * (shelves.cellSize.Y + shelves.spacing.Y), tiles.cellSize.X, tiles.cellSize.Y);
    }

    private Color Pixel(Texture shot, Vector2 canvasPixel)
    {
        var at = menu.Screen("Menu/Main", canvasPixel);
        return shot.GetPixel((int)at.X, (int)at.Y);
    }

    /// <summary>How many of a shelf's four cells hold a tile: the tile's rim beside its poster, else the bare panel.</summary>
    private int TilesIn(Texture shot, int row)
    {
        var n = 0;
        for (var i = 0; i < 4; i++)
        {
            var rim = Pixel(shot, Corner(Cell(row, i)) + new Vector2(5, 60));
            Assert.True(Near(rim, TileColor) || Near(rim, PanelColor), $"cell {i} of row {row} shows {rim.ToHex()}");
            n += Near(rim, TileColor) ? 1 : 0;
        }
        return n;
    }

    /// <summary>A tile of the user's films: its red poster, and the badge's dark plate at the poster's top right.</summary>
    private void AssertLibraryTile(Texture shot, int row, int index)
    {
        var cell = Cell(row, index);
        var poster = Pixel(shot, Corner(cell) + new Vector2(60, 80));
        Assert.True(poster.R > 0.7f && poster.G < 0.3f && poster.B < 0.3f, $"the poster of tile {index} in row {row} shows {poster.ToHex()}");
        var badge = Pixel(shot, Corner(cell) + new Vector2(10 + 144 + 4, 10 + 6 + 4));
        Assert.True(Near(badge, PanelColor), $"the badge of tile {index} in row {row} shows {badge.ToHex()}");
    }

    private static Vector2 Corner(Rect r) => new(r.X, r.Y);

    private static bool Near(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) < 0.05f;
}

