using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Cinesky.App;
using Cinesky.Desktop.Tests.Media;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// Two small demo films (20 s, 1024x512) made by the project's generator: Film1 is served as HLS
/// by the cinema's own playlist server, Film2 as HLS by the demo content server, which wants the
/// film's request header.
/// Making them costs about a minute of CPU, so they are made once per version of the generator and
/// shared, read-only, by every test class and every test run on the machine (tests that change
/// films copy them first).
/// </summary>
public sealed class DemoFilms
{
    public const double Seconds = 20;

    private static readonly Lazy<string> Made = new(MakeOnce);

    public DemoFilms()
    {
        Folder = Made.Value;
        Run("bash", Path.Combine(Repository.Root, "tools", "make-menu-music.sh"));
    }

    public string Folder { get; }
    public string Assets => Path.Combine(Folder, "assets");

    private static string MakeOnce()
    {
        var script = Path.Combine(Repository.Root, "tools", "make-sample-films.sh");
        var version = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(script)))[..16];
        var folder = Path.Combine(Path.GetTempPath(), "cinesky-demo-films-" + version);
        using var hold = HoldLock(folder + ".lock");
        if (!File.Exists(Path.Combine(folder, "made")))
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
            var assets = Path.Combine(folder, "assets");
            foreach (var look in new[] { "1", "2" })
            {
                Run("bash", script, "--out", assets, "--name", "Film" + look, "--look", look, "--seconds", "20", "--size", "1024x512", "--fps", "25");
            }
            File.WriteAllText(Path.Combine(folder, "made"), "");
        }
        return folder;
    }

    /// <summary>An exclusive lock on a file, so that only one test run makes the films while the others wait for them.</summary>
    private static FileStream HoldLock(string path)
    {
        var giveUp = DateTime.UtcNow + TimeSpan.FromMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(200);
            }
        }
    }

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
    }
}

/// <summary>
/// The road of a film in the real program, from the main menu: a film is chosen and streamed, and
/// plays around the viewer with sound and subtitles; the trigger pauses it and shows the player
/// interface; the seek bar previews and seeks; the film resumes; two back actions close it.
/// </summary>
public sealed class CinemaPlaybackTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private readonly RunFolder run = new("cinesky-playback-");

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("Film1", "en_GB.UTF-8", "en", 1, 440, 660)]
    [InlineData("Film2", "de_DE.UTF-8", "de", 0, 660, 440)]
    public void A_film_streams_plays_pauses_previews_seeks_resumes_and_closes(string name, string locale, string subtitles, int track, int tone, int otherTone)
    {
        var content = Content(subtitles);
        var layout = new Layout(content);
        var bar = layout.Rect("Menu/Player/Timeline/Progress/Bar", paused: true);
        var barPoint = new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y);
        // The click goes to 12 s: far enough from where the film pauses (5 to 8 s in) for time and picture to jump on a
        // slow machine too, and far enough from its end for it to play on after the resume until it is closed.
        var seekPoint = new Vector2(bar.X + bar.Width * 0.6f, bar.Center.Y);
        // The menu hands over to the film about 5 s of engine time after the stream button.
        var playShots = Enumerable.Range(0, 17).Select(i => 560 + 15 * i).ToArray();
        List<string> script =
        [
            .. InputSteps.Click(60, layout.Centre($"Menu/Main/Shelves/Demo/Tiles/{name}Button")),
            .. InputSteps.Click(200, layout.Centre($"Menu/{name}/Default/StreamButton")),
            "820:press", "822:release",
            $"880:shot {run.Shot("paused-a.png")}", $"940:shot {run.Shot("paused-b.png")}",
            $"950:move {barPoint.X:0} {barPoint.Y:0}", $"1000:shot {run.Shot("preview.png")}",
            // The click seeks to the place last previewed, which follows the pointer every 0.15 s: it rests a while first.
            $"1005:move {seekPoint.X:0} {seekPoint.Y:0}", $"1028:shot {run.Shot("before-seek.png")}", "1030:press", "1032:release",
            $"1070:shot {run.Shot("seeked-a.png")}", $"1110:shot {run.Shot("seeked-b.png")}",
            .. InputSteps.Click(1120, layout.Centre("Menu/Player/ResumeButton", paused: true)),
            $"1230:shot {run.Shot("resumed-a.png")}", $"1290:shot {run.Shot("resumed-b.png")}",
            "1300:rpress", "1302:rrelease", "1380:rpress", "1382:rrelease",
        ];
        script.AddRange(playShots.Select(f => $"{f}:shot {run.Shot($"play-{f}.png")}"));
        var sound = Path.Combine(run.Path, "sound.wav");

        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", Path.Combine(run.Path, "data"), "--size", $"{Width}x{Height}",
            "--playlist-port", "0", "--content-port", "0", "--network", "lan", "--film-sound", sound,
            "--input", string.Join("; ", script), "--screenshot", run.Shot("back.png"), "--after-frames", "1520",
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });
        Assert.True(status == 0, output);
        Assert.Contains($"Language Updated - Audio = {track}, Subtitle = {subtitles}", output);

        // Playing: the film is the sky, its front ahead (spring-green tile left, cyan right), its clock running.
        var played = playShots.Select(f => Texture.LoadFile(run.Shot($"play-{f}.png"))).ToArray();
        var (left, right) = (layout.Screen(FilmFront.Left), layout.Screen(FilmFront.Right));
        bool FacesTheFront(Texture shot) => FilmFront.Shows(shot, left, right);
        var film = played.Where(FacesTheFront).ToArray();
        Assert.True(film.Length >= 4, $"only {film.Length} of {played.Length} pictures show the film's front ahead");
        var last = film[^1];
        // The cyan tile right of the front shows as encoded, and paused the sky is dimmed to 0.4 of that.
        var cyan = last.GetPixel((int)right.X, (int)right.Y);
        Assert.True(cyan.R < 0.04f && cyan.G > 0.96f && cyan.B > 0.96f, $"the cyan tile shows as {cyan}, not as encoded (0, 255, 255)");
        Assert.True(Differing(film[0], last) > 100, "the picture does not change while the film plays");
        Assert.Contains(played, shot => Count(shot, IsSubtitleYellow) > 20);

        // The sound is the track of the interface language, nearly all the way through.
        var share = SoundCapture.ReadWav(sound).ShareOfQuarterSeconds(tone, otherTone);
        Assert.True(share >= 0.8, $"{tone} Hz stands out in only {share:P0} of the quarter seconds");

        // Paused: the interface shows and the time stands still.
        var timeLabel = layout.Rect("Menu/Player/Timeline/TimeCurrent", paused: true);
        var pausedA = Texture.LoadFile(run.Shot("paused-a.png"));
        var pausedB = Texture.LoadFile(run.Shot("paused-b.png"));
        Assert.True(Count(pausedB, IsProgressFill) > 10, "no progress bar on the player interface");
        Assert.Equal(0, Differing(pausedA, pausedB, timeLabel));
        var dimmed = Brightness(pausedB, SkyLeftOf(layout)) / Brightness(last, SkyLeftOf(layout));
        Assert.True(dimmed is > 0.3f and < 0.5f, $"the paused sky shows at {dimmed:0.00} of the playing film's brightness");
        Assert.True(Count(pausedB, IsWhiteText, timeLabel) > 10, "no current time");

        // Hovering the bar shows the preview picture with its time; a click seeks there.
        var preview = Texture.LoadFile(run.Shot("preview.png"));
        var picture = layout.PreviewPicture(0.25f);
        Assert.True(Differing(pausedB, preview, picture) > 100, "no preview picture above the bar");
        Assert.True(Count(preview, IsPreviewTimeYellow) > 10, "no preview time");
        // The seek shows the film's picture of the new place on the sky (left of the interface), and the film stays paused there.
        var seeked = Texture.LoadFile(run.Shot("seeked-a.png"));
        var seekedLater = Texture.LoadFile(run.Shot("seeked-b.png"));
        var panel = layout.Rect("Menu/Player", paused: true);
        var sky = new Rect(0, 0, panel.X, Height);
        Assert.True(Differing(pausedB, seeked, timeLabel) > 10, "the time label did not jump");
        Assert.True(Differing(Texture.LoadFile(run.Shot("before-seek.png")), seeked, sky) > 100, "the picture on the sky did not follow the seek");
        Assert.Equal(0, Differing(seeked, seekedLater, timeLabel));
        Assert.Equal(0, Differing(seeked, seekedLater, sky));
        Assert.Matches(@"Seek|Duration", output);

        // Resumed, the film plays on; two back actions close it and show the film panel again.
        Assert.True(Differing(Texture.LoadFile(run.Shot("resumed-a.png")), Texture.LoadFile(run.Shot("resumed-b.png"))) > 100, "the film did not resume");
        var back = Texture.LoadFile(run.Shot("back.png"));
        Assert.True(Count(back, IsProgressFill) == 0 && Differing(last, back) > 1000, "the film panel is not back");
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("Set Panel to Default")));
    }

    /// <summary>
    /// At rest, with the menu alone or a paused film and a still head, the window draws only its
    /// redraw once a second (and the frame of each shot): nothing on it changes.
    /// </summary>
    [Fact]
    public void The_menu_at_rest_and_a_paused_film_with_a_still_head_are_not_drawn_again()
    {
        var content = Content("en");
        var layout = new Layout(content);
        List<string> script =
        [
            "1:move 5 5", $"150:shot {run.Shot("menu-a.png")}", $"450:shot {run.Shot("menu-b.png")}",
            .. InputSteps.Click(460, layout.Centre("Menu/Main/Shelves/Demo/Tiles/Film1Button")),
            .. InputSteps.Click(600, layout.Centre("Menu/Film1/Default/StreamButton")),
            // The paused sky dims for about four seconds (a fade begun anew each frame, ever slower) before it rests.
            "1220:press", "1222:release", $"1640:shot {run.Shot("paused-a.png")}", $"1940:shot {run.Shot("paused-b.png")}",
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", Path.Combine(run.Path, "data"), "--size", $"{Width}x{Height}",
            "--playlist-port", "0", "--content-port", "0", "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script), "--screenshot", run.Shot("end.png"), "--after-frames", "1950",
        ], new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull });
        Assert.True(status == 0, output);
        Assert.True(Count(Texture.LoadFile(run.Shot("paused-b.png")), IsProgressFill) > 10, "the film is not paused with its interface");

        int DrawnBy(int frame) => int.Parse(System.Text.RegularExpressions.Regex.Match(output, $@"Frames drawn by frame {frame}: (\d+)\.").Groups[1].Value);
        // 300 frames are 5 s: five redraws of the unchanged picture and the last shot's frame.
        Assert.InRange(DrawnBy(450) - DrawnBy(150), 0, 6);
        Assert.InRange(DrawnBy(1940) - DrawnBy(1640), 0, 6);
    }

    /// <summary>A content folder with the repository's scenes and assets, the demo films, and the chosen subtitle language stored.</summary>
    private string Content(string subtitles)
    {
        var content = CinemaContent.Make(run.Path, films.Assets, copyFilms: true);
        CinemaContent.TakeLocalFilmPlaylists(content);
        var data = Path.Combine(run.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), $"{{\"LanguageSubtitle\":\"{subtitles}\"}}");
        return content;
    }

    private static bool IsSubtitleYellow(Color c) => c.R > 0.85f && c.G is > 0.65f and < 0.9f && c.B < 0.25f;

    private static bool IsPreviewTimeYellow(Color c) => c.R > 0.85f && c.G > 0.75f && c.B is > 0.25f and < 0.55f;

    private static bool IsProgressFill(Color c) => Math.Abs(c.R - 0x4F / 255f) < 0.06f && Math.Abs(c.G - 0xC3 / 255f) < 0.06f && Math.Abs(c.B - 0xF7 / 255f) < 0.06f;

    private static bool IsWhiteText(Color c) => c.R > 0.6f && c.G > 0.6f && c.B > 0.6f;

    private static int Count(Texture t, Func<Color, bool> wanted, Rect? area = null)
    {
        var r = area ?? new Rect(0, 0, t.Width, t.Height);
        var n = 0;
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(t.Height, (int)r.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(t.Width, (int)r.Right); x++)
            {
                n += wanted(t.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>The sky left of the paused player interface.</summary>
    private static Rect SkyLeftOf(Layout layout) => new(0, 0, layout.Rect("Menu/Player", paused: true).X, Height);

    private static float Brightness(Texture t, Rect r)
    {
        var sum = 0f;
        for (var y = (int)r.Y; y < (int)r.Bottom; y += 4)
        {
            for (var x = (int)r.X; x < (int)r.Right; x += 4)
            {
                var c = t.GetPixel(x, y);
                sum += c.R + c.G + c.B;
            }
        }
        return sum;
    }

    private static int Differing(Texture a, Texture b, Rect? area = null)
    {
        var r = area ?? new Rect(0, 0, a.Width, a.Height);
        var n = 0;
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(a.Height, (int)r.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(a.Width, (int)r.Right); x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                n += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 0.1f ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Where the cinema's controls are on screen, from the scene itself and the head's camera.</summary>
    private sealed class Layout
    {
        private readonly IReadOnlyList<SceneObject> roots;
        private readonly Camera eye;

        public Layout(string content)
        {
            var paths = new AppPaths(Path.GetTempPath(), Path.Combine(content, "assets"), content);
            roots = new SceneLoader(typeof(MenuManager).Assembly, typeof(Options).Assembly).LoadFile(Path.Combine(content, "scenes", "cinema.json"), paths);
            var head = Find("XR Rig/Head");
            eye = new SceneObject("Eye") { LocalPosition = head.Position }.AddComponent(new Camera
            {
                fieldOfView = head.GetComponent<Camera>()!.fieldOfView,
                pixelWidth = Width,
                pixelHeight = Height,
            });
            // Paused, the player interface stands 2 m ahead of the head at the menu's height, facing it.
            var player = Find("Menu/Player");
            var at = new Vector3(0, Find("Menu").Position.Y, head.Position.Z + 2f);
            player.Position = at;
            player.LookAt(2f * at - head.Position);
        }

        public string Centre(string path, bool paused = false)
        {
            var c = Rect(path, paused).Center;
            return $"{c.X:0} {c.Y:0}";
        }

        /// <summary>An object's rectangle on screen (its corners projected, axis-aligned).</summary>
        public Rect Rect(string path, bool paused = false)
        {
            var obj = Find(path);
            var canvas = obj.FindInParents<Canvas>()!.RootCanvas;
            var r = UiRect.CanvasRectOf(obj);
            var a = Screen(canvas.CanvasToWorld(new Vector2(r.X, r.Y)) - eye.SceneObject.Position);
            var b = Screen(canvas.CanvasToWorld(new Vector2(r.Right, r.Bottom)) - eye.SceneObject.Position);
            return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }

        /// <summary>The preview picture's place when the preview slider stands at <paramref name="fraction"/>.</summary>
        public Rect PreviewPicture(float fraction)
        {
            Find("Menu/Player/Timeline/PreviewTrack").GetComponent<Slider>()!.SetValueWithoutNotify(fraction);
            return Rect("Menu/Player/Timeline/PreviewTrack/Preview/Picture", paused: true);
        }

        public Vector2 Screen(Vector3 direction)
        {
            var s = eye.WorldToScreenPoint(eye.SceneObject.Position + direction)!.Value;
            return new Vector2(s.X, s.Y);
        }

        private SceneObject Find(string path)
        {
            var names = path.Split('/');
            var node = roots.Single(r => r.Name == names[0]);
            foreach (var name in names.Skip(1))
            {
                node = node.Children.Single(c => c.Name == name);
            }
            return node;
        }
    }
}
