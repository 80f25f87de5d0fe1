using System.Diagnostics;
using System.Globalization;
using Cinesky.Desktop;
using Cinesky.Engine;
using Cinesky.TestSupport;

namespace Cinesky.Bench;

/// <summary>
/// The media backend against cvlc, in one run:
/// 1. CPU seconds and dropped pictures playing a 30-second 3840x1920 H.264 film into a
///    3840x1920 RGBA frame for the window (the film's own size), against cvlc playing the same file with its null
///    video output; each round plays both, and the median round's ratio is the result, as CPU
///    time on a busy machine varies from one play to the next;
/// 2. time from open to the first picture of the generated HLS film served over loopback,
///    against cvlc opening the same URL (its start-up, measured alone, taken off).
/// Usage: media [--seconds 30] [--size 3840x1920] [--fps 30] [--rounds 3] [--runs 3] [--assets DIR] [--picture-conversion cpu|gpu]
/// (--assets: the asset folder of a film made before as BenchFilm by tools/make-sample-films.sh, kept afterwards;
/// --picture-conversion gpu: the pictures stay in the decoder's planes, as where the window's GPU converts them).
/// </summary>
public sealed class MediaBenchmark : IBenchmark
{
    public string Verb => "media";
    public string Description => "CPU and dropped frames of 4K playback, and time to first frame over HLS, against cvlc";

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", "30");
        var size = Option(args, "--size", "3840x1920");
        var fps = int.Parse(Option(args, "--fps", "30"), CultureInfo.InvariantCulture);
        var runs = int.Parse(Option(args, "--runs", "3"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Option(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        var given = Option(args, "--assets", "");
        var planes = Option(args, "--picture-conversion", "cpu") == "gpu";
        var assets = given.Length > 0 ? given : Path.Combine(Path.GetTempPath(), "cinesky-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (given.Length == 0)
            {
                Console.WriteLine($"Making a {seconds} s {size} film at {fps} fps ...");
                Generate(assets, seconds, size, fps);
            }
            var film = Path.Combine(assets, "Films", "BenchFilm.mp4");
            var expectedPictures = double.Parse(seconds, CultureInfo.InvariantCulture) * fps;

            using var factory = new LibVlcMediaBackendFactory(null, "--aout=adummy") { PlanarPictures = planes };
            Console.WriteLine();
            Console.WriteLine($"Playback of {size} H.264, {seconds} s, {rounds} rounds:");
            var ratios = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                var ours = PlayThroughOurBackend(factory, film);
                var peer = PlayThroughCvlc(film);
                ratios.Add(ours.Cpu / peer.Cpu);
                Console.WriteLine($"  round {round}: ours {ours.Cpu:F2} CPU s, {ours.Wall:F1} s wall, {ours.Pictures} pictures decoded {(planes ? "in planes" : "to RGBA")} (at most 4096x4096) "
                    + $"({Math.Max(0, expectedPictures - ours.Pictures)} dropped), {ours.Seen} taken by the main loop; "
                    + $"cvlc {peer.Cpu:F2} CPU s, {peer.Wall:F1} s wall (null video output); ratio {ours.Cpu / peer.Cpu:F2}");
            }
            Console.WriteLine($"  ratio ours/cvlc CPU, median of {rounds}: {Median(ratios):F2} (all: {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})");

            using var server = new HeaderCheckingServer(Path.Combine(assets, "Films", "BenchFilm"));
            var url = server.Url("master.m3u8");
            var ourFirst = new List<double>();
            var peerFirst = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                ourFirst.Add(FirstPictureOurs(factory, url));
                peerFirst.Add(FirstPictureCvlc(url));
            }
            var ourMedian = Median(ourFirst);
            var peerMedian = Median(peerFirst);
            Console.WriteLine();
            Console.WriteLine($"Open to first picture, HLS over loopback, median of {runs}:");
            Console.WriteLine($"  ours: {ourMedian * 1000:F0} ms  ({string.Join(", ", ourFirst.Select(s => (s * 1000).ToString("F0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"  cvlc: {peerMedian * 1000:F0} ms  ({string.Join(", ", peerFirst.Select(s => (s * 1000).ToString("F0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"  ratio ours/cvlc: {ourMedian / peerMedian:F2}");
            return 0;
        }
        finally
        {
            if (given.Length == 0)
            {
                Directory.Delete(assets, recursive: true);
            }
        }
    }

    private static (double Cpu, double Wall, long Pictures, long Seen) PlayThroughOurBackend(LibVlcMediaBackendFactory factory, string film)
    {
        using var backend = factory.Create();
        var events = new List<MediaBackendEvent>();
        var self = Process.GetCurrentProcess();
        var cpuBefore = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        backend.Open(new MediaRequest(film, [], 0, AutoPlay: true, 4096, 4096));
        // Picture versions count across every player of the process: this round's pictures are
        // those from its first one on.
        long seen = 0, firstVersion = 0, lastVersion = 0;
        while (!events.Any(e => e.Type is MediaEventType.FinishedPlaying or MediaEventType.Error))
        {
            Thread.Sleep(16); // the window's frame
            backend.Poll(events);
            if (backend.TakeFrame() is { } frame && frame.Version != lastVersion)
            {
                firstVersion = firstVersion == 0 ? frame.Version : firstVersion;
                lastVersion = frame.Version;
                seen++;
            }
        }
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds;
        return (cpu, wall.Elapsed.TotalSeconds, firstVersion == 0 ? 0 : lastVersion - firstVersion + 1, seen);
    }

    private static (double Cpu, double Wall) PlayThroughCvlc(string film)
    {
        var wall = Stopwatch.StartNew();
        var times = Shell($"{Cvlc} --quiet --play-and-exit --vout=dummy --aout=adummy '{film}' >/dev/null 2>&1; times");
        // "times" prints the shell's own user/sys times, then its children's.
        var children = times.Split('\n', StringSplitOptions.RemoveEmptyEntries)[1].Split(' ');
        return (ParseShellTime(children[0]) + ParseShellTime(children[1]), wall.Elapsed.TotalSeconds);
    }

    private static double FirstPictureOurs(LibVlcMediaBackendFactory factory, string url)
    {
        using var backend = factory.Create();
        backend.Poll([]); // libvlc itself is up before the clock starts, as cvlc's start-up is taken off
        var events = new List<MediaBackendEvent>();
        var watch = Stopwatch.StartNew();
        backend.Open(new MediaRequest(url, [], 0, AutoPlay: true, 4096, 4096));
        while (backend.TakeFrame() == null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            backend.Poll(events);
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>cvlc stopped right after its first picture (media time 0.04 s), less cvlc's own start-up and exit.</summary>
    internal static double FirstPictureCvlc(string url)
    {
        static double Timed(string command)
        {
            var watch = Stopwatch.StartNew();
            Shell(command);
            return watch.Elapsed.TotalSeconds;
        }
        var startUp = Timed($"{Cvlc} --quiet --vout=dummy --aout=adummy vlc://quit >/dev/null 2>&1");
        var whole = Timed($"{Cvlc} --quiet --play-and-exit --stop-time=0.04 --vout=dummy --aout=adummy '{url}' >/dev/null 2>&1");
        return Math.Max(0, whole - startUp);
    }

    private static void Generate(string assets, string seconds, string size, int fps)
    {
        var script = Path.Combine(Repository.Root, "tools", "make-sample-films.sh");
        var output = Shell($"bash '{script}' --out '{assets}' --name BenchFilm --seconds {seconds} --size {size} --fps {fps} --no-preview 2>&1; echo \"exit=$?\"");
        if (!output.TrimEnd().EndsWith("exit=0", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The film was not made: " + output);
        }
    }

    /// <summary>cvlc refuses to run as root; there it runs as the unprivileged user "nobody".</summary>
    private static readonly string Cvlc = Environment.UserName == "root"
        ? "env HOME=/tmp setpriv --reuid=nobody --regid=nogroup --clear-groups cvlc"
        : "cvlc";

    private static string Shell(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("bash", ["-c", command]) { RedirectStandardOutput = true })!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    /// <summary>"1m2.345s" → 62.345.</summary>
    private static double ParseShellTime(string text)
    {
        var m = text.IndexOf('m');
        return double.Parse(text[..m], CultureInfo.InvariantCulture) * 60 + double.Parse(text[(m + 1)..].TrimEnd('s'), CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
