/*
 * Runs the whole program once per test case with a script of "frame:action" steps, then judges the
 * screenshots, printed output and recorded sound it leaves in the run folder. Click positions and
 * the rectangles to inspect come from scene geometry worked out in the test, so the window size
 * and content given to both must agree. The two menu clicks come first, because the later keys
 * need a playing film. Files are read only after the program has ended with status 0. The colour
 * predicates at the end decide which pixels count.
 */
using System.Numerics;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// The keys of watching in the real window: H shows the overview of the keys (and hides it), Space
/// pauses with the player interface and resumes, L and J step ahead and back with a time bar that fades, R turns
/// the view back to the film's front, and the interface's Recentre button does the same.
/// </summary>
public sealed class PlayerKeysTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    /// <summary>
    /// Used for the geometry and for --size alike; if they differed, clicks and inspected
    /// rectangles would miss their controls.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each locale gets its own shots, data and
    /// sound.wav, while the display and the demo films are shared through the fixtures.
    /// </summary>
    private readonly RunFolder run = new("cinesky-keys-");

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    public void Keys_show_help_pause_and_resume_step_ahead_and_recentre(string locale)
    {
        var content = PlayerInterfaceTests.DemoContent(run.Path, films);
        var menu = new SceneGeometry("cinema", Width, Height, content);
        // A second geometry with the player interface shown, needed to place the panel and its
        // Recentre button; the menu's own controls come from the first.
        var player = new SceneGeometry("cinema", Width, Height, content).WithPlayerInterfaceShown();
        // The film plays from about frame 530; everything happens in its first seconds, as a busy machine's frames fall behind it.
        List<string> script =
        [
            .. InputSteps.Click(60, Px(menu.Centre("Menu/Main/Shelves/Demo/Tiles/Film2Button"))),
            .. InputSteps.Click(200, Px(menu.Centre("Menu/Film2/Default/StreamButton"))),
            "560:turn 80 0", $"580:shot {Shot("turned.png")}", "590:key R", $"610:shot {Shot("recentred.png")}",
            "620:key H", $"650:shot {Shot("help.png")}", "660:key H", $"680:shot {Shot("no-help.png")}",
            // J back to the start, L 10 s ahead, J back again: the 20-second film never ends on a busy machine either.
            "685:key J", "700:key L", $"720:shot {Shot("stepped.png")}", "730:key J",
            "860:key Space", $"910:shot {Shot("paused.png")}", "920:key Space", $"980:shot {Shot("resumed.png")}",
            "990:turn -60 0", "1000:key Space", .. InputSteps.Click(1050, Px(player.Centre("Menu/Player/RecentreButton"))),
        ];
        // The last picture is not a shot step: --screenshot takes it at the end of the run, frame
        // 1110, 60 frames after the click on Recentre at 1050.
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", Path.Combine(run.Path, "data"), "--size", $"{Width}x{Height}", "--network", "lan",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script), "--screenshot", Shot("button-recentred.png"), "--after-frames", "1110",
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);

        var help = menu.ScreenRect("Help");
        // A share of 0.4 rather than nearly 1 leaves room for the text drawn over the backdrop.
        Assert.True(Share(Load("help.png"), help, IsHelpBackdrop) > 0.4, "H shows no overview of the keys");
        Assert.True(Count(Load("help.png"), menu.ScreenRect("Help/Keys"), IsKeyYellow) > 200, "the overview names no keys");
        Assert.True(Share(Load("no-help.png"), help, IsHelpBackdrop) < 0.05, "a second H leaves the overview");

        var panel = player.ScreenRect("Menu/Player");
        Assert.True(Share(Load("paused.png"), panel, IsPanel) > 0.4, "Space shows no player interface");
        Assert.True(Share(Load("resumed.png"), panel, IsPanel) < 0.05, "a second Space leaves the player interface");
        // The view is not turned between these shots (the next turn is at 990), so changes in the
        // top 135 rows come from the film moving on.
        Assert.True(Differing(Load("paused.png"), Load("resumed.png"), (Vector2.Zero, new Vector2(Width, Height / 4f))) > 100, "the film does not play on");

        var bar = menu.ScreenRect("TimeBar");
        Assert.True(Count(Load("stepped.png"), menu.ScreenRect("TimeBar/Fill"), IsFill) > 100, "L shows no time bar");
        // The shot at 980 serves again here: the last step key was J at 730, 250 frames before it.
        Assert.True(Count(Load("resumed.png"), bar, IsFill) < 20, "the time bar does not fade");

        var (left, right) = (menu.Looking(FilmFront.Left), menu.Looking(FilmFront.Right));
        // The front must first be out of view, or the check after R would pass even if R did
        // nothing.
        Assert.False(FilmFront.Shows(Load("turned.png"), left, right), "the turn did not turn the view");
        Assert.True(FilmFront.Shows(Load("recentred.png"), left, right), "R does not bring the film's front ahead");
        Assert.True(FilmFront.Shows(Load("button-recentred.png"), left, right), "the Recentre button does not bring the film's front ahead");
        // One line from R at 590 and one from the button; more would mean a recentring nobody
        // asked for.
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("View recentred.")));
    }

    /// <summary>
    /// The tone is the frequency in Hz looked for in the recorded film sound, and it goes with the
    /// locale: 440 for English, 660 for German.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", 440)]
    [InlineData("de_DE.UTF-8", 660)]
    public void Minus_plus_and_M_set_the_sound_and_the_volume_bar_shows_the_level_then_fades(string locale, int tone)
    {
        var content = PlayerInterfaceTests.DemoContent(run.Path, films);
        var menu = new SceneGeometry("cinema", Width, Height, content);
        var sound = Path.Combine(run.Path, "sound.wav");
        // The film plays from about frame 530: three steps down to 70, mute, unmute, two steps up to 90 (= and the keypad's +).
        List<string> script =
        [
            .. InputSteps.Click(60, Px(menu.Centre("Menu/Main/Shelves/Demo/Tiles/Film2Button"))),
            .. InputSteps.Click(200, Px(menu.Centre("Menu/Film2/Default/StreamButton"))),
            "620:key Minus", "630:key KeypadMinus", "640:key Minus", $"660:shot {Shot("volume-70.png")}",
            "720:key M", $"740:shot {Shot("volume-muted.png")}", "800:key M",
            "860:key Equal", "870:key KeypadPlus", $"890:shot {Shot("volume-90.png")}",
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", Path.Combine(run.Path, "data"), "--size", $"{Width}x{Height}", "--network", "lan",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", sound,
            "--input", string.Join("; ", script), "--screenshot", Shot("volume-faded.png"), "--after-frames", "1060",
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);

        var fill = menu.ScreenRect("VolumeBar/Fill");
        var (at70, at90) = (Count(Load("volume-70.png"), fill, IsVolumeFill), Count(Load("volume-90.png"), fill, IsVolumeFill));
        Assert.True(at70 > 200, $"the volume bar shows no level: {at70} pixels");
        // 70/90 is 0.78, inside the range. With no bar at 90 the division gives infinity, which
        // fails here too.
        Assert.InRange(at70 / (double)at90, 0.7, 0.85); // its filled length is 70 against 90 of the track
        Assert.True(Count(Load("volume-muted.png"), fill, IsVolumeFill) < 20, "muted, the bar still shows a level");
        Assert.True(Count(Load("volume-muted.png"), menu.ScreenRect("VolumeBar/Level"), IsLabelText) > 60, "muted, the bar says nothing");
        // The last volume key is at 870, so the bar has had 190 frames to go.
        Assert.True(Count(Load("volume-faded.png"), menu.ScreenRect("VolumeBar"), IsVolumeFill) < 20, "the volume bar does not fade");

        // Quarter seconds of the film's sound: full at first, then 70 (0.7³ of the amplitude), silence while muted, 70 again.
        var pieces = Media.SoundCapture.ReadWav(sound).QuarterSecondStrengths(tone);
        // The loudest quarter second stands for full volume, and the later limits are fractions of
        // it, so the recording's absolute level matters only for the 0.05 check.
        var full = pieces.Max();
        // First and last bound the stretch in which the film sounds, so silence before it starts
        // or after it ends is not taken for the mute. Volume 70 gives 0.34 of full, above the
        // tenth that sets the end.
        var first = pieces.FindIndex(p => p > full / 2);
        var last = pieces.FindLastIndex(p => p > full / 10);
        Assert.True(full > 0.05, $"no {tone} Hz tone: {full:F4}");
        // Built after the check on full, so it does not divide by zero; it puts the whole course
        // of the sound into the failure messages.
        var course = string.Join(" ", pieces.Select(p => (p / full).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
        // 0.7³ is 0.343. The limits shut out the neighbouring steps by the same cube: 80 gives
        // 0.512 and 60 gives 0.216.
        Assert.True(pieces.Count(p => p / full is > 0.28 and < 0.42) >= 3, "no stretch at volume 70: " + course);
        // Two quarter seconds under a thousandth of full are silence, not merely a low volume.
        Assert.True(pieces.Skip(first).Take(last - first).Count(p => p < full / 1000) >= 2, "no silence while muted: " + course);
    }

    private Texture Load(string name) => Texture.LoadFile(Shot(name));

    private string Shot(string name) => run.Shot(name);

    /// <summary>
    /// Divides by the rectangle's full area, even where it reaches outside the shot, so a cut-off
    /// control scores lower; the floor of 1 avoids dividing by zero for an empty rectangle.
    /// </summary>
    private static float Share(Texture t, (Vector2 Min, Vector2 Max) area, Func<Color, bool> wanted) =>
        Count(t, area, wanted) / Math.Max(1f, (area.Max.X - area.Min.X) * (area.Max.Y - area.Min.Y));

    /// <summary>
    /// Each channel must lie within the tolerance by itself. For 0x4FC3F7 red is 79/255 = 0.31, so
    /// with 0.08 it may run from 0.23 to 0.39.
    /// </summary>
    private static bool Near(Color c, int rgb, float by) =>
        Math.Abs(c.R - (rgb >> 16) / 255f) < by && Math.Abs(c.G - ((rgb >> 8) & 0xFF) / 255f) < by && Math.Abs(c.B - (rgb & 0xFF) / 255f) < by;

    private static bool IsPanel(Color c) => Near(c, 0x161B2B, 0.05f);

    /// <summary>
    /// Close to the panel colour: blue differs by 19/255 = 0.075 and green by 0.051. A tolerance
    /// above 0.075 would let each plain colour pass as the other.
    /// </summary>
    private static bool IsHelpBackdrop(Color c) => Near(c, 0x0B0E18, 0.05f);

    private static bool IsKeyYellow(Color c) => Near(c, 0xFFD966, 0.12f);

    private static bool IsFill(Color c) => Near(c, 0x4FC3F7, 0.08f);

    private static bool IsVolumeFill(Color c) => Near(c, 0x8BE08B, 0.08f);

    /// <summary>
    /// The wider tolerance, as for the key names, admits some of the blended pixels at the edges of
    /// letters.
    /// </summary>
    private static bool IsLabelText(Color c) => Near(c, 0xE6E6EB, 0.12f);
}
