using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cinesky.App;
using Cinesky.Desktop.Tests.Library;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// Settings → Film folders and its folder browser as a user meets them in the window: the list's
/// rows read back from the screen, a click on Remove takes that folder's film off the main menu
/// (and leaves the file), and clicks through the browser from the home folder add a folder made
/// here, whose film then shows on the main menu. The home folder is one of the test's own.
/// </summary>
public sealed class FilmFoldersWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private static readonly Color TileColor = Color.Parse("#2F3B58"); // a tile's #34425F under the button's resting tint
    private static readonly SceneGeometry Cinema = new("cinema");
    private readonly string temp = Directory.CreateTempSubdirectory("cinesky-folders-").FullName;

    private string Home => Path.Combine(temp, "home");
    private string Data => Path.Combine(temp, "data");
    private string Shot(string name) => Path.Combine(temp, name + ".png");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    private static string At(string path) => Px(Cinema.Centre(path));

    /// <summary>A point of a control given in its own canvas pixels from its top left corner.</summary>
    private static string Inside(string path, float x, float y)
    {
        var rect = Cinema.CanvasRect(path);
        return Px(Cinema.Screen(path, new Vector2(rect.X + x, rect.Y + y)));
    }

    /// <summary>Clicks through the steps, one every 80 frames (a panel change fades out and in), with a shot after each.</summary>
    private (string Output, Func<string, string> Read) Run(string language, string[] args, params (string Name, string At)[] steps)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, SettingsStore.FileName), $"{{\"Language\": \"{language}\"}}");
        var script = new List<string> { "2:move 1270 700" };
        var frame = 90;
        foreach (var (name, at) in steps)
        {
            // The pointer's beam goes off to the right afterwards, where it crosses no text to read.
            script.AddRange([$"{frame}:move {at}", $"{frame + 10}:press", $"{frame + 12}:release", $"{frame + 20}:move 1270 700"]);
            script.Add($"{frame + 70}:shot {Shot(name)}");
            frame += 80;
        }
        var (status, output) = ProgramProcess.Run(display.Display,
            [.. args, "--data", Data, "--no-content-server", "--playlist-port", "0", "--network", "lan", "--size", "1280x720",
                "--input", string.Join("; ", script), "--screenshot", Shot("end"), "--after-frames", (frame + 10).ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string> { ["HOME"] = Home, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(4));
        Assert.True(status == 0, output);
        return (output, name => Ocr.Read(Shot(name), language));
    }

    private IReadOnlyList<string> KeptFolders() =>
        JsonSerializer.Deserialize<List<string>>(JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, SettingsStore.FileName))).RootElement.GetProperty(FilmFolders.SettingsKey).GetString()!)!;

    private static int Tiles(string shot) => Count(Texture.LoadFile(shot), Cinema.ScreenRect("Menu/Main"), c =>
        MathF.Max(MathF.Abs(c.R - TileColor.R), MathF.Max(MathF.Abs(c.G - TileColor.G), MathF.Abs(c.B - TileColor.B))) < 0.03f);

    [Fact]
    public void Remove_takes_the_folder_off_the_list_and_its_film_off_the_main_menu_and_leaves_the_file()
    {
        var holidays = Path.Combine(Home, "Holidays");
        Directory.CreateDirectory(holidays);
        var film = TestFilms.Make(Path.Combine(holidays, "Lighthouse.mp4"), size: "320x180", colour: "orange");

        var (output, read) = Run("English", ["--films", holidays],
            ("main", "1270 700"),
            ("settings", At("Menu/Main/SettingsButton")),
            ("list", At("Menu/Settings/FilmFoldersButton")),
            ("removed", Inside("Menu/FilmFolders/List", 785, 30)),
            ("back", At("Menu/FilmFolders/BackButton")),
            ("menu", At("Menu/Settings/BackButton")));

        Assert.Contains("Lighthouse", read("main"));
        Assert.Contains("Film folders", read("settings"));
        var list = read("list");
        Assert.Matches(@"Holidays\s+Remove", list);
        Assert.Contains("Add a folder", list);
        var removed = read("removed");
        Assert.DoesNotContain("Remove", removed);
        Assert.Contains("is off the list", removed);
        Assert.Contains("No film folders yet", removed);
        Assert.DoesNotContain("Lighthouse", read("menu"));
        Assert.True(Tiles(Shot("menu")) < Tiles(Shot("main")) * 0.9, $"a tile fewer on the main menu: {Tiles(Shot("main"))} tile pixels before, {Tiles(Shot("menu"))} after");
        Assert.Empty(KeptFolders());
        Assert.True(File.Exists(film), "the film's file stays");
        Assert.Contains($"Films: the film folder \"{holidays}\" was taken off the list", output);
    }

    [Theory]
    [InlineData("English", "Use this folder", "1 film here", "Remove")]
    [InlineData("German", "Diesen Ordner verwenden", "1 Film hier", "Entfernen")]
    public void The_browser_starts_at_home_and_a_folder_chosen_there_shows_its_film_on_the_main_menu(string language, string use, string oneFilm, string remove)
    {
        var trips = Path.Combine(Home, "Journeys");
        Directory.CreateDirectory(trips);
        Directory.CreateDirectory(Path.Combine(Home, ".cache"));
        TestFilms.Make(Path.Combine(trips, "Waterfall.mp4"), size: "320x180", colour: "orange");

        var (output, read) = Run(language, [],
            ("main", "1270 700"),
            ("settings", At("Menu/Main/SettingsButton")),
            ("list", At("Menu/Settings/FilmFoldersButton")),
            ("home", At("Menu/FilmFolders/AddButton")),
            ("journeys", Inside("Menu/FolderBrowser/Folders", 152, 26)),
            ("added", At("Menu/FolderBrowser/UseButton")),
            ("back", At("Menu/FilmFolders/BackButton")),
            ("menu", At("Menu/Settings/BackButton")));

        Assert.DoesNotContain("Waterfall", read("main"));
        var home = read("home");
        Assert.Contains("Journeys", home);
        Assert.Contains(use, home);
        Assert.DoesNotContain("cache", home);
        Assert.Contains(oneFilm, read("journeys"));
        Assert.Matches(@"Journeys\s+" + remove, read("added"));
        Assert.Contains("Waterfall", read("menu"));
        Assert.Equal([trips], KeptFolders());
        Assert.Contains($"Films: the film folder \"{trips}\" was added.", output);
    }
}
