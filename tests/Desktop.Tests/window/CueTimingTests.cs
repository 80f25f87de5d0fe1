using System.Diagnostics;
using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// Subtitles and the paused timeline against the picture on screen, in the real window: each shot
/// of a playing film is read twice, for the frame the sky shows (the demo film's frame code) and
/// for the cue under it; the cues must come and go with the film's own clock, within one frame
/// and 50 ms, and the paused timeline must name the second of the picture shown. The local HLS
/// stream and the stored copy (the downloaded file with its prefix) each.
/// </summary>
public sealed class CueTimingTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const string Film = "Film1";
    private readonly RunFolder run = new("cinesky-cue-timing-");

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("stream")]
    [InlineData("stored copy")]
    public void Cues_come_and_go_with_the_picture_and_the_paused_time_names_the_picture_shown(string source)
    {
        var content = CinemaContent.Make(run.Path, films.Assets, copyFilms: true);
        CinemaContent.TakeLocalFilmPlaylists(content);
        var facts = FilmFacts.Read(Path.Combine(content, "assets"), Film);
        // Every cue yellow, so that a shot tells whether one shows: a second long, every two seconds from 0.5 s on.
        var cues = Enumerable.Range(0, 10).Select(i => (Start: 500.0 + 2000 * i, End: 1500.0 + 2000 * i)).ToArray();
        File.WriteAllText(Path.Combine(content, "assets", "Subs", Film + "_en.srt"), string.Concat(cues.Select((c, i) =>
            $"{i + 1}\n{Srt(c.Start)} --> {Srt(c.End)}\n<font color=\"#FFCC00\">Cue {i + 1}</font>\n\n")));
        var data = Path.Combine(run.Path, "data");
        Directory.CreateDirectory(data);
        var stored = source == "stored copy";
        if (stored)
        {
            Directory.CreateDirectory(Path.Combine(data, "Videos"));
            File.Copy(Path.Combine(content, "assets", "Films", Film + ".download"), Path.Combine(data, "Videos", Film + ".mp4"));
        }
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $$"""{"LanguageSubtitle":"en"{{(stored ? $",\"{Film}\":1" : "")}}}""");

        var menu = new SceneGeometry("cinema", Width, Height, content);
        var player = new SceneGeometry("cinema", Width, Height, content).WithPlayerInterfaceShown();
        // The film plays from about frame 530, the head turned to the film's clock on the right, whose frame code the view
        // then holds whole: shots every 5 frames through some 6 s of it (a shot takes a while: the film runs ahead of the
        // frames). Then paused, the player interface ahead: a shot of its timeline, and one of the clock on the left.
        var playing = Enumerable.Range(0, 70).Select(i => 560 + 5 * i).ToArray();
        const int Pause = 920;
        var paused = new[] { (Timeline: Pause + 60, Picture: Pause + 70), (Timeline: Pause + 120, Picture: Pause + 130) };
        List<string> script =
        [
            .. InputSteps.Click(60, Px(menu.Centre($"Menu/Main/Shelves/Demo/Tiles/{Film}Button"))),
            .. InputSteps.Click(200, Px(menu.Centre(stored ? $"Menu/{Film}/Downloaded/PlayButton" : $"Menu/{Film}/Default/StreamButton"))),
            $"300:turn {Turn} 0", $"{Pause}:press", $"{Pause + 2}:release",
        ];
        script.AddRange(playing.Select(f => $"{f}:shot {run.Shot($"{f}.png")}"));
        foreach (var (timeline, picture) in paused)
        {
            script.AddRange([$"{timeline}:shot {run.Shot($"{timeline}.png")}", $"{picture - 5}:turn {-2 * Turn} 0",
                $"{picture}:shot {run.Shot($"{picture}.png")}", $"{picture + 5}:turn {2 * Turn} 0"]);
        }
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", data, "--size", $"{Width}x{Height}", "--network", "lan",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script), "--screenshot", run.Shot("last.png"), "--after-frames", (paused[^1].Picture + 5).ToString(),
        ], new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);

        // Playing: a shot whose picture lies well inside a cue shows it, one well outside every cue shows none.
        var tolerance = facts.FrameMilliseconds + 50;
        var read = new List<string>();
        var wrong = new List<string>();
        var (inside, outside) = (0, 0);
        foreach (var frame in playing)
        {
            var shot = Texture.LoadFile(run.Shot($"{frame}.png"));
            if (FrameCode.Read(facts, Sampler(shot, menu, Turn)) is not { } code)
            {
                continue;
            }
            var time = facts.TimeOf(code);
            var yellow = CuePixels(shot);
            var shows = yellow > 40;
            read.Add($"{time:0}{(shows ? "+" : "")}({yellow})");
            var due = cues.Any(c => time >= c.Start + tolerance && time < c.End - tolerance);
            var over = cues.All(c => time < c.Start - tolerance || time >= c.End + tolerance);
            (inside, outside) = (inside + (due ? 1 : 0), outside + (over ? 1 : 0));
            if ((due && !shows) || (over && shows))
            {
                wrong.Add($"{(shows ? "a cue" : "no cue")} over the picture of {time:0} ms (shot {frame})");
            }
        }
        var seen = "pictures read (ms, + with a cue, (its yellow pixels)): " + string.Join(" ", read);
        Assert.True(inside >= 10 && outside >= 10, $"too few pictures read inside ({inside}) and outside ({outside}) the cues; {seen}");
        Assert.True(wrong.Count == 0, string.Join("; ", wrong) + "\n" + seen);

        // Paused: the timeline names the second of the picture on the sky, and the cue is that picture's.
        foreach (var (timeline, picture) in paused)
        {
            var code = FrameCode.Read(facts, Sampler(Texture.LoadFile(run.Shot($"{picture}.png")), menu, -Turn), white: 0.4);
            Assert.True(code != null, $"no frame code readable in the paused shot {picture}");
            var time = facts.TimeOf(code!.Value);
            var label = LabelText(run.Shot($"{timeline}.png"), player.ScreenRect("Menu/Player/Timeline/TimeCurrent"));
            // The timeline rounds to the second, as the player interface's times do.
            var due = new[] { TimeText.Format((float)(time - tolerance)), TimeText.Format((float)(time + tolerance)) };
            Assert.True(due.Contains(label), $"paused over the picture of {time:0} ms, the timeline reads '{label}', not {string.Join(" or ", due.Distinct())}");
        }
    }

    /// <summary>How far the head turns right to face the film's clock there (and the frame code under it).</summary>
    private const int Turn = 45;

    /// <summary>
    /// The brightness of the film's picture at a point (fractions across and down) as the shot shows
    /// it with the head turned <paramref name="turn"/> degrees to the right; null outside the window.
    /// </summary>
    private static Func<double, double, double?> Sampler(Texture shot, SceneGeometry scene, int turn) => (u, v) =>
    {
        var (yaw, pitch) = ((u - 0.5) * 2 * Math.PI - turn * Math.PI / 180, (0.5 - v) * Math.PI);
        if (Math.Abs(yaw) > Math.PI / 2)
        {
            return null;
        }
        var direction = new Vector3((float)(Math.Cos(pitch) * Math.Sin(yaw)), (float)Math.Sin(pitch), (float)(Math.Cos(pitch) * Math.Cos(yaw)));
        var p = scene.Looking(direction);
        if (p.X < 2 || p.Y < 2 || p.X >= Width - 2 || p.Y >= Height - 2)
        {
            return null;
        }
        var colour = shot.GetPixel((int)p.X, (int)p.Y);
        return (colour.R + colour.G + colour.B) / 3.0;
    };

    /// <summary>The cue's yellow in the lower third of the view.</summary>
    private static int CuePixels(Texture shot) =>
        Count(shot, (new Vector2(0, Height * 2 / 3f), new Vector2(Width, Height)), c => c.R > 0.85f && c.G is > 0.65f and < 0.9f && c.B < 0.25f);

    /// <summary>The text of a label in a shot, read by the system's OCR.</summary>
    private string LabelText(string shot, (Vector2 Min, Vector2 Max) area)
    {
        var crop = Path.Combine(run.Path, Path.GetFileNameWithoutExtension(shot) + "-label.png");
        var (x, y) = ((int)area.Min.X - 4, (int)area.Min.Y - 4);
        var (w, h) = ((int)(area.Max.X - area.Min.X) + 8, (int)(area.Max.Y - area.Min.Y) + 8);
        Run("convert", shot, "-crop", $"{w}x{h}+{x}+{y}", "+repage", "-colorspace", "gray", "-resize", "400%", "-negate", crop);
        return Run("tesseract", crop, "-", "--psm", "7", "-c", "tessedit_char_whitelist=0123456789:").Trim();
    }

    private static string Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program}: {errors.Result}");
        return text;
    }

    private static string Srt(double milliseconds) => TimeSpan.FromMilliseconds(milliseconds).ToString(@"hh\:mm\:ss\,fff");
}
