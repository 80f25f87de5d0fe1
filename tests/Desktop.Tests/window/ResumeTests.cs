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
        var tile = Px(menu.Centre("Menu/Main/Films/Film2Button"));
        var stream = Px(menu.Centre("Menu/Film2/Default/StreamButton"));
        // The film plays from about frame 530; at frame 1250 it is 12 s in (a little more on a busy machine), then left.
        List<string> script =
        [
            .. InputSteps.Click(60, tile), .. InputSteps.Click(200, stream),
            "1250:rpress", "1252:rrelease", "1320:rpress", "1322:rrelease", "1420:rpress", "1422:rrelease",
            $"1500:shot {run.Shot("tiles.png")}",
            .. InputSteps.Click(1510, tile), .. InputSteps.Click(1650, stream),
            $"2050:shot {run.Shot("offer.png")}",
            .. InputSteps.Click(2060, Px(player.Centre("Menu/Player/ResumeButton"))),
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", data, "--size", $"{Width}x{Height}", "--network", "lan",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script), "--screenshot", run.Shot("resumed.png"), "--after-frames", "2200",
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);

        // The tile's bar: filled a little over half way (12 s and more of 20).
        var tiles = Texture.LoadFile(run.Shot("tiles.png"));
        var bar = menu.ScreenRect("Menu/Main/Films/Film2Button/Progress");
        var row = (int)((bar.Min.Y + bar.Max.Y) / 2);
        var filled = Enumerable.Range((int)bar.Min.X, (int)(bar.Max.X - bar.Min.X)).Count(x => IsFill(tiles.GetPixel(x, row)));
        var share = filled / (bar.Max.X - bar.Min.X);
        Assert.True(share is > 0.5f and < 0.92f, $"the tile's bar is {share:P0} full");
        Assert.True(Count(tiles, menu.ScreenRect("Menu/Main/Films/Film1Button"), IsFill) == 0, "a film never started shows a bar");

        // The offer: the interface with the two choices, the film waiting; Resume goes on from the kept place.
        var offer = Texture.LoadFile(run.Shot("offer.png"));
        Assert.True(Count(offer, player.ScreenRect("Menu/Player/ResumeButton"), IsButton) > 1000, "no Resume button");
        Assert.True(Count(offer, player.ScreenRect("Menu/Player/RestartButton"), IsButton) > 1000, "no Start over button");
        Assert.Matches(new Regex(@"Resuming at 00:1[2-8]"), output);
        var kept = File.ReadAllText(Path.Combine(data, SettingsStore.FileName));
        Assert.Matches(new Regex("\"Resume.Film2\": 1[2-9]\\d{3}"), kept);
    }

    private static bool Near(Color c, int rgb, float by) =>
        Math.Abs(c.R - (rgb >> 16) / 255f) < by && Math.Abs(c.G - ((rgb >> 8) & 0xFF) / 255f) < by && Math.Abs(c.B - (rgb & 0xFF) / 255f) < by;

    private static bool IsFill(Color c) => Near(c, 0x4FC3F7, 0.08f);

    private static bool IsButton(Color c) => Near(c, 0x34425F, 0.08f);
}
