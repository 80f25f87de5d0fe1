using System.Diagnostics;
using System.Text.Json.Nodes;
using Cinesky.Desktop.Tests.Media;
using Cinesky.Engine;
using static Cinesky.Desktop.Tests.Window.Pixels;

namespace Cinesky.Desktop.Tests.Window;

// A download cut by the end of the program: quitting stops it at once, keeping its partial file
// and its journal entry, and the next start goes on with it by itself, its panel showing the
// progress view.
public sealed partial class CinemaDownloadTests
{
    [Theory]
    [InlineData("en_GB.UTF-8", false, true)]
    [InlineData("de_DE.UTF-8", true, false)] // the content server on a port of its choosing each time: the journal's address names the old one
    public void A_download_cut_by_quitting_ends_at_once_and_goes_on_by_itself_at_the_next_start(string locale, bool bySignal, bool samePort)
    {
        var content = CinemaContent.Make(run.Path, films.Assets);
        var source = Path.Combine(content, "assets", "Films", Film + ".download");
        var served = new FileInfo(source).Length;
        var data = Path.Combine(run.Path, "data");
        var stored = Path.Combine(data, "Videos", Film + ".mp4");
        var partial = stored + ".download";
        var scene = new SceneGeometry("cinema", Width, Height, content);
        string At(string path) => Px(scene.Centre(path));
        // One content port for both starts, as the default one is, or any free one at each start.
        var port = samePort ? FreePort() : 0;
        var environment = new Dictionary<string, string> { ["LANG"] = locale, ["ALSA_CONFIG_PATH"] = ProgramProcess.AlsaNull };
        string[] Args(int bytesPerSecond, string script) =>
        [
            "--content", content, "--data", data, "--size", $"{Width}x{Height}",
            "--playlist-port", "0", "--content-port", port.ToString(), "--content-throttle", bytesPerSecond.ToString(),
            "--film-sound", Path.Combine(run.Path, "sound.wav"), "--input", script,
        ];
        var openFilm = $"60:move {At($"Menu/Main/Shelves/Demo/Tiles/{Film}Button")}; 70:press; 72:release; 100:move 5 5";

        // First start: Download, then, while the bytes come and 30 s before the transfer could end,
        // the window's close button and Yes (Enter), or SIGTERM.
        var quit = bySignal ? "" : "; 700:close; 710:key Enter";
        using (var first = RunningProgram.Start(display.Display, data, Args((int)(served / 40),
            $"{openFilm}; 200:move {At($"{Panel}/Default/DownloadButton")}; 210:press; 212:release; 220:move 5 5{quit}"), environment))
        {
            if (bySignal)
            {
                first.WaitForLog("Download in Background starting!", TimeSpan.FromMinutes(2));
                first.WaitForLog("Bytes Downloaded: ", TimeSpan.FromMinutes(1), times: 3); // three passes of the progress loop
                first.Signal(15);
            }
            else
            {
                first.WaitForLog("Quit confirmed.", TimeSpan.FromMinutes(2));
            }
            var clock = Stopwatch.StartNew();
            var how = bySignal ? "SIGTERM" : "Yes";
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), $"alive {clock.Elapsed.TotalSeconds:0.0} s after {how}:\n{first.Log()}");
            Console.WriteLine($"{locale}: the program ended {clock.Elapsed.TotalSeconds:0.00} s after {how}");
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("Cinesky ended: servers stopped, settings and downloads saved.", first.Log());
        }
        var kept = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        Assert.True(kept > 0 && kept < served, $"the partial file holds {kept} of {served} bytes");
        Assert.False(File.Exists(stored));
        var entry = Journal(data).Single(t => (string?)t["Destination"] == stored);
        Assert.Equal((int)DownloadStatus.Paused, (int)entry["Status"]!);

        // Second start: the transfer goes on from the partial file, and the film's panel shows its progress.
        // Then Play: the stored copy speaks the interface language of the first start.
        var shots = new[] { 190, 310 };
        var done = 300 + 60 * 20;
        List<string> script =
        [
            openFilm, .. shots.Select(f => $"{f}:shot {run.Shot($"resumed-{f}.png")}"), $"{done}:shot {run.Shot("resumed-done.png")}",
            .. InputSteps.Click(done + 10, At($"{Panel}/Downloaded/PlayButton")),
        ];
        var (status, output) = ProgramProcess.Run(display.Display,
            [.. Args((int)(served / 20), string.Join("; ", script)), "--screenshot", run.Shot("played.png"), "--after-frames", (done + 760).ToString()],
            environment, TimeSpan.FromMinutes(3));
        Assert.True(status == 0, output);
        var log = File.ReadAllText(Path.Combine(data, "cinesky.log"));
        Assert.Contains($"to {stored} goes on from byte {kept}.", log);
        Assert.Contains("The download of Film1 goes on (ID: ", log);
        Assert.Contains("Set Panel to Download Progress", log);
        Assert.Contains($"is complete, {served} bytes in {stored}", log);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(stored));

        var circle = scene.ScreenRect($"{Panel}/DownloadCancel/Circle");
        var progress = shots.Select(f => Texture.LoadFile(run.Shot($"resumed-{f}.png"))).ToArray();
        var filled = progress.Select(shot => Count(shot, circle, IsCircleYellow)).ToArray();
        Assert.True(filled[0] > 0, "the progress view is not shown after the restart");
        Assert.True(filled[1] > filled[0], "the circle does not fill after the restart: " + string.Join(", ", filled));
        var (min, max) = scene.ScreenRect($"{Panel}/Downloaded");
        Assert.True(Differing(progress[0], Texture.LoadFile(run.Shot("resumed-done.png")), (min + new System.Numerics.Vector2(20), max - new System.Numerics.Vector2(20))) > 500,
            "the finished download did not turn the panel into the downloaded view");
        var (tone, otherTone) = locale.StartsWith("de", StringComparison.Ordinal) ? (660, 440) : (440, 660);
        Assert.Contains("DownloadManager - Play Downloaded!", log);
        var share = SoundCapture.ReadWav(Path.Combine(run.Path, "sound.wav")).ShareOfQuarterSeconds(tone, otherTone);
        Assert.True(share >= 0.7, $"{tone} Hz stands out in only {share:P0} of the quarter seconds of the stored copy");
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static IEnumerable<JsonNode> Journal(string data) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(data, DownloadJournal.FileName)))!["Transfers"]!.AsArray().Select(t => t!);
}
