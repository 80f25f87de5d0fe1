using System.Numerics;
using System.Text.RegularExpressions;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// A film's download road in the real program: Download on its panel fetches the film from the
/// demo content server (throttled, so the progress shows), the progress view's label and circle
/// move, the finished copy turns the panel into the downloaded view, Play shows the film from the
/// stored copy, and Delete brings the default view back.
/// </summary>
public sealed partial class CinemaDownloadTests(Xvfb display, DemoFilms films) : IClassFixture<Xvfb>, IClassFixture<DemoFilms>, IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const string Film = "Film1";
    private const string Panel = "Menu/" + Film;

    /// <summary>Seconds the throttled content server takes for the whole download.</summary>
    private const int DownloadSeconds = 10;

    private readonly RunFolder run = new("cinesky-download-");

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    public void A_film_downloads_with_moving_progress_plays_from_the_stored_copy_and_is_deleted(string locale)
    {
        var content = CinemaContent.Make(run.Path, films.Assets);
        var served = new FileInfo(Path.Combine(content, "assets", "Films", Film + ".download")).Length;
        var data = Path.Combine(run.Path, "data");
        var stored = Path.Combine(data, "Videos", Film + ".mp4");
        var scene = new SceneGeometry("cinema", Width, Height, content);
        string At(string path) => Px(scene.Centre(path));
        // The download ends within about DownloadSeconds of real time; frames run no faster than real time.
        const int Downloaded = 230 + 60 * (DownloadSeconds + 3);
        var progressShots = Enumerable.Range(0, 6).Select(i => 300 + 120 * i).ToArray();
        var playShots = Enumerable.Range(0, 12).Select(i => Downloaded + 340 + 15 * i).ToArray();
        List<string> script =
        [
            .. InputSteps.Click(60, At($"Menu/Main/Shelves/Demo/Tiles/{Film}Button")),
            $"190:shot {run.Shot("default.png")}",
            .. InputSteps.Click(200, At($"{Panel}/Default/DownloadButton")),
            $"{Downloaded}:shot {run.Shot("downloaded.png")}",
            .. InputSteps.Click(Downloaded + 10, At($"{Panel}/Downloaded/PlayButton")),
            $"{Downloaded + 520}:rpress", $"{Downloaded + 522}:rrelease", $"{Downloaded + 580}:rpress", $"{Downloaded + 582}:rrelease",
            $"{Downloaded + 660}:shot {run.Shot("closed.png")}",
            .. InputSteps.Click(Downloaded + 670, At($"{Panel}/Downloaded/DeleteButton")),
            $"{Downloaded + 720}:shot {run.Shot("question.png")}",
            .. InputSteps.Click(Downloaded + 730, At("Menu/DeleteQuestion/YesButton")),
        ];
        script.AddRange(progressShots.Select(f => $"{f}:shot {run.Shot($"progress-{f}.png")}"));
        script.AddRange(playShots.Select(f => $"{f}:shot {run.Shot($"play-{f}.png")}"));

        var (status, output) = ProgramProcess.Run(display.Display,
        [
            "--content", content, "--data", data, "--size", $"{Width}x{Height}",
            "--playlist-port", "0", "--content-port", "0", "--network", "lan", "--content-throttle", (served / DownloadSeconds).ToString(),
            "--film-sound", Path.Combine(run.Path, "sound.wav"),
            "--input", string.Join("; ", script.OrderBy(s => int.Parse(s[..s.IndexOf(':')]))),
            "--screenshot", run.Shot("deleted.png"), "--after-frames", (Downloaded + 880).ToString(),
        ], new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull }, TimeSpan.FromMinutes(4));
        Assert.True(status == 0, output);

        // The progress view: its label and circle move while the bytes come.
        var percents = ProgressLine().Matches(output).Select(m => int.Parse(m.Groups[1].Value)).Distinct().ToArray();
        Assert.True(percents.Any(p => p is > 0 and < 100) && percents.Contains(100), "the progress did not move: " + string.Join(", ", percents));
        var progress = progressShots.Select(f => Texture.LoadFile(run.Shot($"progress-{f}.png"))).ToArray();
        var label = scene.ScreenRect($"{Panel}/DownloadCancel/Progress");
        var circle = scene.ScreenRect($"{Panel}/DownloadCancel/Circle");
        var filled = progress.Select(shot => Count(shot, circle, IsCircleYellow)).ToArray();
        Assert.True(filled.Max() > filled.Min() + 50, "the circle did not fill: " + string.Join(", ", filled));
        Assert.Contains(progress.Skip(1), shot => Differing(progress[0], shot, label) > 20);

        // Done: the whole file was stored and the panel shows the downloaded view.
        Assert.Contains($"is complete, {served} bytes in {stored}", output);
        Assert.Contains("DONE downloading file(progress) ", output);
        var before = Texture.LoadFile(run.Shot("default.png"));
        var downloaded = Texture.LoadFile(run.Shot("downloaded.png"));
        // The panel's inside: its rounded corners show the sky, which fades back in after a film.
        var (min, max) = scene.ScreenRect($"{Panel}/Downloaded");
        var panel = (min + new Vector2(20), max - new Vector2(20));
        Assert.True(Differing(before, downloaded, panel) > 500, "the downloaded view is not shown");

        // Play: the stored copy, its media read past the prefix, is the sky with the film's front ahead.
        Assert.Contains("DownloadManager - Play Downloaded!", output);
        var played = playShots.Select(f => Texture.LoadFile(run.Shot($"play-{f}.png"))).ToArray();
        var front = played.Where(shot => FacesTheFront(shot, scene)).ToArray();
        Assert.True(front.Length >= 4, $"only {front.Length} of {played.Length} pictures show the film's front ahead");
        Assert.True(Differing(front[0], front[^1]) > 100, "the picture does not change while the film plays");

        // Closed, the panel is the downloaded view again; Delete asks first, and Yes removes the copy and shows the default view.
        Assert.True(Differing(downloaded, Texture.LoadFile(run.Shot("closed.png")), panel) < 300, "closing the film did not return to the downloaded view");
        var question = Texture.LoadFile(run.Shot("question.png"));
        Assert.True(Count(question, scene.ScreenRect("Menu/DeleteQuestion/Question"), c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f) > 300, "Delete asks nothing");
        Assert.True(Count(question, scene.ScreenRect("Menu/DeleteQuestion/YesButton"), c => Math.Abs(c.R - 0x7A / 255f) < 0.08f && Math.Abs(c.G - 0x2E / 255f) < 0.08f) > 1000, "no Yes button");
        var deleted = Texture.LoadFile(run.Shot("deleted.png"));
        Assert.True(Differing(before, deleted, panel) < 300, "Delete did not return to the default view");
        Assert.False(File.Exists(stored), "the stored copy is still there");
    }

    [GeneratedRegex(@"Downloaded (\d+)% ")]
    private static partial Regex ProgressLine();

    /// <summary>The film's front ahead: the spring-green tile left of straight ahead, the cyan one right of it.</summary>
    private static bool FacesTheFront(Texture shot, SceneGeometry scene) =>
        FilmFront.Shows(shot, scene.Looking(FilmFront.Left), scene.Looking(FilmFront.Right));

    private static bool IsCircleYellow(Color c) => c.R > 0.85f && c.G is > 0.7f and < 0.95f && c.B is > 0.25f and < 0.55f;
}
