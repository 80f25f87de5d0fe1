using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cinesky.App;
using Cinesky.Desktop.Tests.Library;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// A film of the user's own in the real window: its tile shows how far the viewer got, and opens
/// the film's panel (poster, Play or "Resume from" and "Start over", Back, nothing to download or
/// delete); "Flat" corrects the 360° layout that the film's shape suggested, is lit, is kept in
/// film-layouts.json, and the next Play shows the film on the screen in the dark room; leaving the
/// film leads back to its panel.
/// </summary>
public sealed class LibraryFilmWindowTests(Xvfb display) : IClassFixture<Xvfb>, IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private static readonly Color Plain = Color.Parse("#2F3B58"); // a button's #34425F under its resting tint
    private static readonly Color PanelColor = Color.Parse("#161B2B");
    private readonly RunFolder run = new("cinesky-library-film-");
    private readonly SceneGeometry menu = new("cinema", Width, Height);

    public void Dispose() => run.Dispose();

    // The library film panel's controls, in its canvas's pixels as its template places them; it stands where the demo films' panels do.
    private static readonly Rect PosterFrame = new(50, 110, 330, 186);
    private static readonly Rect SphereButton = new(50, 316, 110, 48);
    private static readonly Rect FlatButton = new(290, 316, 110, 48);
    private static readonly Rect PlayButton = new(360, 400, 280, 100);
    private static readonly Rect ResumeButton = new(140, 400, 340, 100);
    private static readonly Rect StartOverButton = new(520, 400, 340, 100);

    private Vector2 OnPanel(Vector2 canvasPixel) => menu.Screen("Menu/Film1", canvasPixel);

    private string Click(Rect button) => Pixels.Px(OnPanel(button.Center));

    private Color PanelPixel(Texture shot, Rect button, float x, float y)
    {
        var at = OnPanel(new Vector2(button.X + x, button.Y + y));
        return shot.GetPixel((int)at.X, (int)at.Y);
    }

    /// <summary>The middle of the tile cell <paramref name="index"/> of the upper shelf of films (the one under the demo shelf).</summary>
    private string Tile(int index)
    {
        var tiles = menu.Find("Menu/Main/Shelves/Demo/Tiles").GetComponent<GridLayout>()!;
        var shelves = menu.Find("Menu/Main/Shelves").GetComponent<GridLayout>()!;
        var origin = menu.CanvasRect("Menu/Main/Shelves/Demo/Tiles");
        return Pixels.Px(menu.Screen("Menu/Main", new Vector2(origin.X + index * (tiles.cellSize.X + tiles.spacing.X) + 110, origin.Y + shelves.cellSize.Y + shelves.spacing.Y + 60)));
    }

    [Fact]
    public void A_films_panel_offers_its_kept_place_corrects_its_layout_for_the_next_play_and_leaving_the_film_returns_to_it()
    {
        var data = Path.Combine(run.Path, "data");
        var folder = Directory.CreateDirectory(Path.Combine(run.Path, "Films")).FullName;
        var alps = TestFilms.Make(Path.Combine(folder, "Alps.mp4"), size: "256x128", seconds: 20);
        var beach = TestFilms.Make(Path.Combine(folder, "Beach.mp4"), size: "256x128", seconds: 20);
        TestFilms.Poster(data, alps, folder, PictureLayout.Sphere, "red");
        // Beach was left at 10 s of its 20.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [ResumePoints.PositionPrefix + beach] = 10_000, [ResumePoints.LengthPrefix + beach] = 20_000,
        }));
        // The scan has read the two films well before frame 400.
        List<string> script =
        [
            $"400:shot {run.Shot("main.png")}",
            .. InputSteps.Click(410, Tile(1)), $"500:shot {run.Shot("resume.png")}",
            .. InputSteps.Click(510, Pixels.Px(OnPanel(new Vector2(500, 570)))),
            .. InputSteps.Click(590, Tile(0)), $"680:shot {run.Shot("panel.png")}",
            .. InputSteps.Click(690, Click(FlatButton)), $"750:shot {run.Shot("corrected.png")}",
            .. InputSteps.Click(760, Click(PlayButton)), $"1250:shot {run.Shot("playing.png")}",
            "1260:rpress", "1262:rrelease", "1320:rpress", "1322:rrelease",
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--data", data, "--size", $"{Width}x{Height}", "--network", "lan", "--playlist-port", "0", "--content-port", "0", "--films", folder,
            "--input", string.Join("; ", script), "--screenshot", run.Shot("left.png"), "--after-frames", "1450",
        ], new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(6));
        Assert.True(status == 0, output);

        // The tile of the film left half way shows its bar half filled.
        var main = Texture.LoadFile(run.Shot("main.png"));
        var bar = Enumerable.Range(0, 200).Count(x => IsFill(MainPixel(main, 1, 10 + x, 119)));
        Assert.InRange(bar, 80, 120);
        Assert.Equal(0, Enumerable.Range(0, 200).Count(x => IsFill(MainPixel(main, 0, 10 + x, 119))));

        // Its panel: "Resume from" and "Start over" in place of Play.
        var resume = Texture.LoadFile(run.Shot("resume.png"));
        Assert.True(Near(PanelPixel(resume, ResumeButton, 8, 50), Plain), "no Resume from button");
        Assert.True(Near(PanelPixel(resume, StartOverButton, 332, 50), Plain), "no Start over button");

        // The other film's panel: its poster, Play alone between the layout buttons and Back, 360° lit.
        var panel = Texture.LoadFile(run.Shot("panel.png"));
        var poster = PanelPixel(panel, PosterFrame, 165, 93);
        Assert.True(poster.R > 0.7f && poster.G < 0.3f, $"the poster shows {poster.ToHex()}");
        Assert.True(Near(PanelPixel(panel, PlayButton, 8, 50), Plain), "no Play button");
        Assert.True(Near(PanelPixel(panel, ResumeButton, 8, 50), PanelColor), "a Resume button without a kept place");
        Assert.True(Lit(PanelPixel(panel, SphereButton, 6, 24)), "360° is not lit");
        Assert.True(Near(PanelPixel(panel, FlatButton, 6, 24), Plain), "Flat is lit");

        var corrected = Texture.LoadFile(run.Shot("corrected.png"));
        Assert.True(Lit(PanelPixel(corrected, FlatButton, 6, 24)), "Flat is not lit");
        Assert.True(Near(PanelPixel(corrected, SphereButton, 6, 24), Plain), "360° is still lit");
        Assert.Equal("flat", JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, LayoutCorrections.FileName)))![alps]);

        // Played flat: the red picture on the screen ahead, the dark room beside it.
        var playing = Texture.LoadFile(run.Shot("playing.png"));
        Assert.Contains($"Loading the film file \"{alps}\" as flat", output);
        var ahead = Looking(playing, 0);
        var beside = Looking(playing, 60);
        Assert.True(ahead.R > 0.7f && ahead.G < 0.3f, $"the screen ahead shows {ahead.ToHex()}");
        Assert.True(Math.Max(beside.R, Math.Max(beside.G, beside.B)) < 0.1f, $"the room beside the screen shows {beside.ToHex()}");

        // Leaving the film: its panel again.
        var left = Texture.LoadFile(run.Shot("left.png"));
        Assert.True(Near(PanelPixel(left, PlayButton, 8, 50), Plain), "not back on the film's panel");
    }

    [Fact]
    public void The_seek_bar_of_a_film_of_ones_own_previews_it_from_its_clip_in_the_data_folder()
    {
        var data = Path.Combine(run.Path, "data");
        var folder = Directory.CreateDirectory(Path.Combine(run.Path, "Films")).FullName;
        // Red for its first 10 s, blue for the last 10; its clip (as the background ffmpeg makes it) in the cache.
        var lake = TestFilms.TwoColours(Path.Combine(folder, "Lake.mp4"), "red", "blue", "256x128", 10);
        var clip = PreviewClips.PathFor(data, TestFilms.Record(lake, folder), PictureLayout.Sphere);
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        TestFilms.TwoColours(clip, "red", "blue", "128x64", 10);
        var player = new SceneGeometry("cinema", Width, Height).WithPlayerInterfaceShown();
        var bar = player.ScreenRect("Menu/Player/Timeline/Progress/Bar");
        string Along(float share) => Pixels.Px(new Vector2(bar.Min.X + (bar.Max.X - bar.Min.X) * share, (bar.Min.Y + bar.Max.Y) / 2));
        (Vector2, Vector2) Picture(float share)
        {
            player.Find("Menu/Player/Timeline/PreviewTrack").GetComponent<Slider>()!.SetValueWithoutNotify(share);
            return player.ScreenRect("Menu/Player/Timeline/PreviewTrack/Preview/Picture");
        }
        List<string> script =
        [
            .. InputSteps.Click(400, Tile(0)),
            .. InputSteps.Click(500, Click(PlayButton)),
            "1000:press", "1002:release",
            $"1060:move {Along(0.75f)}", $"1120:shot {run.Shot("late.png")}",
            $"1130:move {Along(0.25f)}", $"1190:shot {run.Shot("early.png")}",
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--data", data, "--size", $"{Width}x{Height}", "--network", "lan", "--playlist-port", "0", "--content-port", "0", "--films", folder,
            "--input", string.Join("; ", script), "--screenshot", run.Shot("end.png"), "--after-frames", "1200",
        ], new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(6));
        Assert.True(status == 0, output);

        static bool Red(Color c) => c.R > 0.7f && c.G < 0.3f && c.B < 0.3f;
        static bool Blue(Color c) => c.B > 0.7f && c.R < 0.3f && c.G < 0.3f;
        var late = Picture(0.75f);
        var area = (late.Item2.X - late.Item1.X) * (late.Item2.Y - late.Item1.Y);
        Assert.True(Pixels.Count(Texture.LoadFile(run.Shot("late.png")), late, Blue) > area / 2, "the preview at three quarters is not the blue half");
        var early = Picture(0.25f);
        Assert.True(Pixels.Count(Texture.LoadFile(run.Shot("early.png")), early, Red) > area / 2, "the preview at a quarter is not the red half");
    }

    private Color MainPixel(Texture shot, int index, float x, float y)
    {
        var tiles = menu.Find("Menu/Main/Shelves/Demo/Tiles").GetComponent<GridLayout>()!;
        var shelves = menu.Find("Menu/Main/Shelves").GetComponent<GridLayout>()!;
        var origin = menu.CanvasRect("Menu/Main/Shelves/Demo/Tiles");
        var at = menu.Screen("Menu/Main", new Vector2(origin.X + index * (tiles.cellSize.X + tiles.spacing.X) + x, origin.Y + shelves.cellSize.Y + shelves.spacing.Y + y));
        return shot.GetPixel((int)at.X, (int)at.Y);
    }

    private Color Looking(Texture shot, float yaw)
    {
        var y = yaw * MathF.PI / 180f;
        var p = menu.Looking(new Vector3(MathF.Sin(y), 0, MathF.Cos(y)));
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    private static bool IsFill(Color c) => Near(c, Color.Parse("#4FC3F7"), 0.08f);

    private static bool Lit(Color c) => c.B > 0.55f && c.B - c.R > 0.2f;

    private static bool Near(Color a, Color b, float by = 0.05f) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) < by;
}
