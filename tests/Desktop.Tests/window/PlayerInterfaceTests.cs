using System.Numerics;
using System.Text.Json.Nodes;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// What the player interface tells the viewer in the real program: the loading sign from the
/// press of Stream to the first picture, the end of a film with Restart (which plays it again from
/// the start), and a film that cannot be played, with its reason and the way back.
/// </summary>
public sealed class PlayerInterfaceTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private readonly RunFolder run = new("cinesky-player-");

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    public void A_film_shows_a_loading_sign_then_plays_to_its_end_where_Restart_plays_it_again(string locale)
    {
        var content = Content();
        var menu = new SceneGeometry("cinema", Width, Height, content);
        var player = new SceneGeometry("cinema", Width, Height, content).WithPlayerInterfaceShown();
        // The film plays from about 7 s after the stream button and lasts 20 s: it has ended by frame 2250 on a busy machine too.
        List<string> script =
        [
            $"60:move {Px(menu.Centre("Menu/Main/Shelves/Demo/Tiles/Film2Button"))}", "70:press", "72:release",
            .. InputSteps.Click(200, Px(menu.Centre("Menu/Film2/Default/StreamButton"))),
            $"300:shot {Shot("loading.png")}", $"800:shot {Shot("playing.png")}", $"2250:shot {Shot("end.png")}",
            .. InputSteps.Click(2260, Px(player.Centre("Menu/Player/RestartButton"))),
            $"2500:shot {Shot("restarted-a.png")}",
        ];
        var output = Run(content, locale, script, Shot("restarted-b.png"), 2560);

        // Loading: the ring and its label from the press to the first picture, gone once the film plays.
        var ring = menu.ScreenRect("Loading/Ring");
        var loading = Texture.LoadFile(Shot("loading.png"));
        Assert.True(Count(loading, ring, IsRingYellow) > 100, "no loading ring");
        Assert.True(Count(loading, menu.ScreenRect("Loading/Label"), IsWhiteText) > 100, "no loading label");
        Assert.True(Count(Texture.LoadFile(Shot("playing.png")), ring, IsRingYellow) < 20, "the loading sign stays over the film");

        // The end: the interface with Restart and Leave film, no Resume, the time standing at the duration.
        var end = Texture.LoadFile(Shot("end.png"));
        Assert.True(Share(end, player.ScreenRect("Menu/Player"), IsPanel) > 0.4, "no player interface at the end");
        Assert.True(Share(end, player.ScreenRect("Menu/Player/RestartButton"), IsButton) > 0.4, "no Restart button");
        Assert.True(Share(end, player.ScreenRect("Menu/Player/LeaveButton"), IsButton) > 0.4, "no Leave button");
        Assert.True(Share(end, player.ScreenRect("Menu/Player/ResumeButton"), IsButton) < 0.05, "Resume at the end");
        // The progress bar is full: its fill reaches the bar's right end.
        var bar = player.ScreenRect("Menu/Player/Timeline/Progress");
        var row = (int)((bar.Min.Y + bar.Max.Y) / 2);
        var filledTo = Enumerable.Range((int)bar.Min.X, (int)(bar.Max.X - bar.Min.X)).Where(x => IsProgressFill(end.GetPixel(x, row))).DefaultIfEmpty(0).Max();
        Assert.True(filledTo >= bar.Max.X - 3, $"the progress stands at {filledTo - bar.Min.X:0} of {bar.Max.X - bar.Min.X:0} pixels at the end");

        // Restart: the film plays again from the start and the interface is gone.
        var (a, b) = (Texture.LoadFile(Shot("restarted-a.png")), Texture.LoadFile(Shot("restarted-b.png")));
        Assert.True(Share(b, player.ScreenRect("Menu/Player"), IsPanel) < 0.05, "the interface stays after Restart");
        Assert.True(FilmFront.Shows(b, menu.Looking(FilmFront.Left), menu.Looking(FilmFront.Right)), "no film after Restart");
        Assert.True(Differing(a, b) > 100, "the film does not play after Restart");
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("Video Starting!")));
    }

    [Fact]
    public void No_floor_lies_under_the_film_sky()
    {
        var content = Content();
        var menu = new SceneGeometry("cinema", Width, Height, content);
        List<string> script =
        [
            .. InputSteps.Click(60, Px(menu.Centre("Menu/Main/Shelves/Demo/Tiles/Film2Button"))),
            .. InputSteps.Click(200, Px(menu.Centre("Menu/Film2/Default/StreamButton"))),
            $"300:shot {Shot("menu.png")}",
        ];
        Run(content, "en_GB.UTF-8", script, Shot("watching.png"), 700);
        var floor = Color.Parse("#20243A");
        var (menuShot, watching) = (Texture.LoadFile(Shot("menu.png")), Texture.LoadFile(Shot("watching.png")));
        var below = (X: Width / 2, Y: Height - 20);

        Assert.True(Distance(menuShot.GetPixel(below.X, below.Y), floor) < 0.03f, $"the menu stands on the floor, found {menuShot.GetPixel(below.X, below.Y).ToHex()}");
        Assert.True(Distance(watching.GetPixel(below.X, below.Y), floor) > 0.1f, $"the film sky should fill the view below the horizon, found {watching.GetPixel(below.X, below.Y).ToHex()}");
    }

    public static TheoryData<string, string, string, string> Failures => new()
    {
        // The demo content server off: nothing answers on its port.
        { "en_GB.UTF-8", "Film2", "NoAnswer", "off" },
        // Film3's file is not among the test's films: the server answers 404.
        { "de_DE.UTF-8", "Film3", "Missing", "" },
        // No request header: the server refuses the stream.
        { "en_GB.UTF-8", "Film2", "Refused 403", "header" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_film_that_cannot_play_says_why_brings_the_menu_sky_back_and_leads_back_to_its_panel(string locale, string film, string reason, string fault)
    {
        var content = Content(fault == "header" ? NoHeader : null);
        var menu = new SceneGeometry("cinema", Width, Height, content);
        var player = new SceneGeometry("cinema", Width, Height, content).WithPlayerInterfaceShown();
        List<string> script =
        [
            $"60:move {Px(menu.Centre($"Menu/Main/Shelves/Demo/Tiles/{film}Button"))}", "70:press", "72:release",
            $"200:move {Px(menu.Centre($"Menu/{film}/Default/StreamButton"))}", "210:press", "212:release", "220:move 5 5",
            $"900:shot {Shot("failed.png")}",
            .. InputSteps.Click(910, Px(player.Centre("Menu/Player/LeaveButton"))),
        ];
        var output = Run(content, locale, script, Shot("back.png"), 1100, fault == "off" ? ["--no-content-server"] : []);
        Assert.Contains($"cannot be played: {reason}.", output);

        // The reason in the interface, with only the way back; the menu sky around it, not a black film.
        var failed = Texture.LoadFile(Shot("failed.png"));
        Assert.True(Count(failed, player.ScreenRect("Menu/Player/Message"), IsMessage) > 300, "no failure message");
        Assert.True(Share(failed, player.ScreenRect("Menu/Player/LeaveButton"), IsButton) > 0.4, "no way back");
        Assert.True(Share(failed, player.ScreenRect("Menu/Player/ResumeButton"), IsButton) < 0.05, "Resume on a failed film");
        Assert.True(Share(failed, player.ScreenRect("Menu/Player/RestartButton"), IsButton) < 0.05, "Restart on a failed film");
        Assert.True(Brightness(failed, (Vector2.Zero, new Vector2(Width / 8f, Height))) > 0.08, "the sky is black");

        // Back: the film's panel with its Stream button.
        var back = Texture.LoadFile(Shot("back.png"));
        Assert.True(Share(back, menu.ScreenRect($"Menu/{film}/Default/StreamButton"), IsButton) > 0.4, "the film's panel is not back");
    }

    private string Run(string content, string locale, List<string> script, string screenshot, int frames, string[]? extra = null)
    {
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", Path.Combine(run.Path, "data"), "--size", $"{Width}x{Height}",
            "--playlist-port", "0", "--content-port", "0", "--network", "lan", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            .. extra ?? [],
            "--input", string.Join("; ", script), "--screenshot", screenshot, "--after-frames", frames.ToString(),
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);
        return output;
    }

    private static void NoHeader(JsonNode scene)
    {
        var film = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Menu")!["children"]!.AsArray()
            .Single(o => (string?)o!["name"] == "Film2")!;
        film["set"] = new JsonObject { ["DataManager"] = new JsonObject { ["header"] = new JsonObject { ["name"] = "", ["value"] = "" } } };
    }

    private string Shot(string name) => run.Shot(name);

    private string Content(Action<JsonNode>? patch = null) => DemoContent(run.Path, films, patch);

    /// <summary>The cinema's content in <paramref name="folder"/> with the demo films, its scene changed by <paramref name="patch"/>.</summary>
    internal static string DemoContent(string folder, DemoFilms films, Action<JsonNode>? patch = null)
    {
        var content = CinemaContent.Make(folder, films.Assets);
        if (patch != null)
        {
            var scenes = Path.Combine(content, "scenes");
            var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(scenes, "cinema.json")))!;
            patch(scene);
            Directory.Delete(scenes);
            Directory.CreateDirectory(scenes);
            File.WriteAllText(Path.Combine(scenes, "cinema.json"), scene.ToJsonString());
        }
        return content;
    }

    private static float Share(Texture t, (Vector2 Min, Vector2 Max) area, Func<Color, bool> wanted)
    {
        var pixels = Math.Max(1f, (area.Max.X - area.Min.X) * (area.Max.Y - area.Min.Y));
        return Count(t, area, wanted) / pixels;
    }

    private static float Brightness(Texture t, (Vector2 Min, Vector2 Max) area)
    {
        var (sum, n) = (0f, 0);
        for (var y = (int)area.Min.Y; y < (int)area.Max.Y; y += 4)
        {
            for (var x = (int)area.Min.X; x < (int)area.Max.X; x += 4)
            {
                var c = t.GetPixel(x, y);
                (sum, n) = (sum + (c.R + c.G + c.B) / 3f, n + 1);
            }
        }
        return sum / Math.Max(1, n);
    }

    private static bool Near(Color c, int rgb, float by = 0.05f) =>
        Math.Abs(c.R - (rgb >> 16) / 255f) < by && Math.Abs(c.G - ((rgb >> 8) & 0xFF) / 255f) < by && Math.Abs(c.B - (rgb & 0xFF) / 255f) < by;

    private static bool IsPanel(Color c) => Near(c, 0x161B2B);

    private static bool IsButton(Color c) => Near(c, 0x34425F, 0.08f);

    private static bool IsRingYellow(Color c) => Near(c, 0xFFD966, 0.1f);

    private static bool IsProgressFill(Color c) => Near(c, 0x4FC3F7, 0.08f);

    private static bool IsMessage(Color c) => Near(c, 0xFF9A8A, 0.12f);

    private static bool IsWhiteText(Color c) => c.R > 0.6f && c.G > 0.6f && c.B > 0.6f;

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
