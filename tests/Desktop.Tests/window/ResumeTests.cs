using System.Text.RegularExpressions;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// Resuming in the real window: a film left part way shows a thin progress bar on its tile, and
/// opening it again offers "Resume from MM:SS" and "Start over"; Resume goes on from there.
/// </summary>
public sealed class ResumeTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private readonly RunFolder run = new("cinesky-resume-");

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    public void A_film_left_part_way_shows_its_progress_on_the_tile_and_offers_to_resume_from_there(string locale)
    {
        var content = PlayerInterfaceTests.DemoContent(run.Path, films);
        var data = Path.Combine(run.Path, "data");
        var menu = new SceneGeometry("cinema", Width, Height, content);
        var player = new SceneGeometry("cinema", Width, Height, content).WithPlayerInterfaceShown();
        var tile = Px(menu.Centre("Menu/Main/Shelves/Demo/Tiles/Film2Button"));
        var stream = Px(menu.Centre("Menu/Film2/Default/StreamButton"));
        // The film plays from about frame 530; J twice and L put it at 10 s (a busy machine's frames fall behind the film,
        // so the frame alone would not tell where it is), and it is paused and left some 3 to 8 s later.
        List<string> script =
        [
            .. InputSteps.Click(60, tile), .. InputSteps.Click(200, stream),
            "1150:key J", "1170:key J", "1190:key L",
            "1330:rpress", "1332:rrelease", "1400:rpress", "1402:rrelease", "1480:rpress", "1482:rrelease",
            $"1540:shot {run.Shot("tiles.png")}",
            .. InputSteps.Click(1550, tile), .. InputSteps.Click(1690, stream),
            $"2090:shot {run.Shot("offer.png")}",
            .. InputSteps.Click(2100, Px(player.Centre("Menu/Player/ResumeButton"))),
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", data, "--size", $"{Width}x{Height}", "--network", "lan",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script), "--screenshot", run.Shot("resumed.png"), "--after-frames", "2240",
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);

        // The tile's bar: filled half way or more (10 s and more of 20).
        var tiles = Texture.LoadFile(run.Shot("tiles.png"));
        var bar = menu.ScreenRect("Menu/Main/Shelves/Demo/Tiles/Film2Button/Progress");
        var row = (int)((bar.Min.Y + bar.Max.Y) / 2);
        var filled = Enumerable.Range((int)bar.Min.X, (int)(bar.Max.X - bar.Min.X)).Count(x => IsFill(tiles.GetPixel(x, row)));
        var share = filled / (bar.Max.X - bar.Min.X);
        Assert.True(share is > 0.45f and < 0.92f, $"the tile's bar is {share:P0} full");
        Assert.True(Count(tiles, menu.ScreenRect("Menu/Main/Shelves/Demo/Tiles/Film1Button"), IsFill) == 0, "a film never started shows a bar");

        // The offer: the interface with the two choices, the film waiting; Resume goes on from the kept place.
        var offer = Texture.LoadFile(run.Shot("offer.png"));
        Assert.True(Count(offer, player.ScreenRect("Menu/Player/ResumeButton"), IsButton) > 1000, "no Resume button");
        Assert.True(Count(offer, player.ScreenRect("Menu/Player/RestartButton"), IsButton) > 1000, "no Start over button");
        Assert.Matches(new Regex(@"Resuming at 00:1[0-8]"), output);
        var kept = File.ReadAllText(Path.Combine(data, SettingsStore.FileName));
        Assert.Matches(new Regex("\"Resume.Film2\": 1[0-8]\\d{3}"), kept);
    }

    private static bool Near(Color c, int rgb, float by) =>
        Math.Abs(c.R - (rgb >> 16) / 255f) < by && Math.Abs(c.G - ((rgb >> 8) & 0xFF) / 255f) < by && Math.Abs(c.B - (rgb & 0xFF) / 255f) < by;

    private static bool IsFill(Color c) => Near(c, 0x4FC3F7, 0.08f);

    private static bool IsButton(Color c) => Near(c, 0x34425F, 0.08f);
}
