/*
 * Runs wrk by turns against nginx and against a playlist server hosted in this very process, and
 * prints the two side by side. Run fills a temporary folder that both servers read, checks that
 * they answer with the same bytes, then measures each target at each connection count over several
 * rounds. Wrk starts the external tool and parses its text into a WrkResult, and Median and Row
 * turn the rounds into table lines. Since the playlist server shares the process with the bench,
 * the resident memory sampled around its rounds includes the bench's own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Bench;

/// <summary>
/// The playlist server against nginx serving the same folder, both on loopback, both loaded by wrk
/// without keep-alive: the master playlist and a 1 MiB file, each at 1, 32 and 256 connections.
/// The two take turns, round after round, so a change of the machine's load falls on both; each
/// figure is the median of the rounds. The playlist server logs to a file as the cinema does.
/// Prints requests per second, median and 99th-percentile latency and the ratios, and our process's
/// resident memory before, at its peak during and after our runs.
/// Options: --seconds N (length of each measured run, default 5), --rounds N (default 3).
/// </summary>
public sealed partial class WeblingBenchmark : IBenchmark
{
    private const string MasterPath = "film1.m3u8";
    private const string FileName = "film.bin";
    private const int FileBytes = 1024 * 1024;

    public string Verb => "webling";
    public string Description => "playlist server vs nginx: master playlist and a 1 MiB file, req/s, latency and memory (wrk, no keep-alive)";

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 5);
        var rounds = Option(args, "--rounds", 3);
        var folder = Path.Combine(Path.GetTempPath(), "cinesky-bench-webling-" + Guid.NewGuid().ToString("N"));
        // The playlist server gets the parent folder and reaches the file as assets/film.bin,
        // while nginx gets this folder itself and reaches it as film.bin.
        var served = Path.Combine(folder, "content", "assets");
        Directory.CreateDirectory(served);
        try
        {
            File.WriteAllBytes(Path.Combine(served, FileName), RandomNumberGenerator.GetBytes(FileBytes));
            using var playlists = new PlaylistServer(folder);
            // The master playlist is built by the server's constructor, so the file for nginx can
            // only be written now, and it must exist before the answers are compared.
            File.WriteAllText(Path.Combine(served, MasterPath), playlists.MasterText);
            // Both servers are disposed when the try block ends, nginx first, and so before the
            // finally block deletes the folder they serve.
            using var nginx = Nginx.ServeFolder(served, NginxTuning.ManyClosingClients);
            var targets = new[]
            {
                (Name: "master", Ours: playlists.Url(MasterPath), Peer: nginx.Url(MasterPath)),
                (Name: "1 MiB", Ours: playlists.Url("assets/" + FileName), Peer: nginx.Url(FileName)),
            };
            // Requests per second compare fairly only if both sides send equal bodies, so a
            // difference ends the bench with status 1 before anything is measured.
            if (targets.Any(t => !SameAnswer(t.Ours, t.Peer)))
            {
                Console.Error.WriteLine("webling: the two servers do not send the same bytes");
                return 1;
            }
            Console.WriteLine($"master playlist: {playlists.MasterText.Length} bytes, file: {FileBytes} bytes; wrk {seconds} s per run, Connection: close");
            Console.WriteLine($"{"",-24}{"nginx",12}{"webling",12}{"ratio",8}   webling RSS MB before/peak/after");
            var peakOfAll = 0.0;
            foreach (var (name, ours, peer) in targets)
            {
                // Pairs of connections and wrk threads; wrk refuses to run with fewer connections
                // than threads, so a new pair must keep the first number at least as large as the
                // second.
                foreach (var (connections, threads) in new[] { (1, 1), (32, 4), (256, 8) })
                {
                    var peerRounds = new List<WrkResult>();
                    var ourRounds = new List<WrkResult>();
                    var before = ResidentMemory.Megabytes();
                    var peak = 0.0;
                    for (var round = 0; round < rounds; round++)
                    {
                        peerRounds.Add(Wrk.Run(peer, connections, threads, seconds));
                        // Started after the nginx run, so the peak covers only our run, its
                        // one-second warm-up included.
                        using var sampler = new ResidentMemory.PeakSampler();
                        ourRounds.Add(Wrk.Run(ours, connections, threads, seconds));
                        peak = Math.Max(peak, sampler.Stop());
                    }
                    // A second of idling before the "after" reading, so that it shows what stays
                    // resident once the load has ended.
                    Thread.Sleep(1000);
                    var after = ResidentMemory.Megabytes();
                    peakOfAll = Math.Max(peakOfAll, peak);
                    var label = $"{name} {connections} conn";
                    Row(label + " req/s", Median(peerRounds, r => r.RequestsPerSecond), Median(ourRounds, r => r.RequestsPerSecond), "F0",
                        $"   {before:F0} / {peak:F0} / {after:F0}");
                    Row(label + " p50 µs", Median(peerRounds, r => r.MedianMicros), Median(ourRounds, r => r.MedianMicros), "F0");
                    Row(label + " p99 µs", Median(peerRounds, r => r.P99Micros), Median(ourRounds, r => r.P99Micros), "F0");
                    // Errors are summed over the rounds rather than reduced to a median, so a
                    // single bad round still shows.
                    Row(label + " errors", peerRounds.Sum(r => r.Errors), ourRounds.Sum(r => r.Errors), "F0");
                }
            }
            Console.WriteLine($"peak resident memory of the playlist server's process over all runs: {peakOfAll:F0} MB (target < 300)");
            Console.WriteLine("ratio = webling / nginx (targets: master req/s at 256 conn >= 0.5, 1 MiB req/s at 32 conn >= 0.7)");
            Console.WriteLine("errors: wrk keeps a connection open unless told \"Connection: close\"; the playlist");
            Console.WriteLine("server says \"Closed\", so wrk tries each connection once more after a complete answer and fails.");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        // A name given last, with no value behind it, counts as absent and yields the fallback; a
        // value that is no integer throws.
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static double Median(List<WrkResult> rounds, Func<WrkResult, double> figure)
    {
        var sorted = rounds.Select(figure).Order().ToList();
        // Three rounds give sorted[1]; four give the mean of sorted[1] and sorted[2]. At least one
        // round is needed.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// The ratio is ours over the peer's, so above 1 is better for requests but worse for latency.
    /// A peer figure of 0, common in the errors row, prints "-" instead of dividing by it.
    /// </summary>
    private static void Row(string label, double peer, double ours, string format, string note = "") =>
        Console.WriteLine($"{label,-24}{peer.ToString(format, CultureInfo.InvariantCulture),12}{ours.ToString(format, CultureInfo.InvariantCulture),12}"
            + $"{(peer > 0 ? (ours / peer).ToString("F2", CultureInfo.InvariantCulture) : "-"),8}{note}");

    private static bool SameAnswer(string a, string b)
    {
        // Blocking on Result is fine for a console bench with no synchronization context, and a
        // failed request throws here, which ends the run through the finally block.
        using var client = new HttpClient();
        return client.GetByteArrayAsync(a).Result.AsSpan().SequenceEqual(client.GetByteArrayAsync(b).Result);
    }

    /// <summary>One film record and its playlist server in a scene host, logging to a file as the cinema does.</summary>
    private sealed class PlaylistServer : IDisposable
    {
        private readonly StaticWebServer server;
        private readonly FileLogSink log;

        public PlaylistServer(string folder)
        {
            // Every request logs its path, as in the cinema: the file sink is part of the cost of an answer.
            log = new FileLogSink(Path.Combine(folder, "persistent", "cinesky.log"));
            // The sink is registered with the shared Log, so Dispose has to remove the same
            // instance; that is why it is kept in a field.
            Log.AddSink(log);
            var paths = new AppPaths(Path.Combine(folder, "persistent"), Path.Combine(folder, "content", "assets"), Path.Combine(folder, "content"));
            var host = new SceneHost(new PlatformServices(paths, SettingsStore.InMemory()));
            var film = new SceneObject("Film1");
            var record = film.AddComponent<DataManager>();
            record.pathToKeyFile = "/film1/key.bin";
            record.pathToTSFiles = "/film1/video";
            // The doubled backslashes put a literal \n and \" into the record, not a line break
            // and a quote; MasterText below gets the real characters by unescaping.
            record.manifest = "#EXTM3U\\n#EXT-X-VERSION:3\\n"
                + "#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\\\"audio\\\",LANGUAGE=\\\"en\\\",NAME=\\\"0\\\",DEFAULT=YES,AUTOSELECT=YES,URI=\\\"http://localhost:8080/audio0.m3u8\\\"\\n"
                + "#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\\\"audio\\\",LANGUAGE=\\\"de\\\",NAME=\\\"1\\\",DEFAULT=NO,AUTOSELECT=YES,URI=\\\"http://localhost:8080/audio1.m3u8\\\"\\n"
                + "#EXT-X-STREAM-INF:BANDWIDTH=8000000,RESOLUTION=4096x2048,AUDIO=\\\"audio\\\"\\nhttp://localhost:8080/video0.m3u8\\n";
            // Every setting is made before the object joins the host, because nothing here starts
            // the server by an explicit call.
            server = film.AddComponent<StaticWebServer>();
            server.data = record;
            server.localUrl = MasterPath;
            server.rootFolder = "assets";
            server.port = LoopbackPort.Free();
            server.listenAddress = "127.0.0.1";
            server.StartStopAutomatically = true;
            host.Add(film);
            // Regex.Unescape turns the two characters \n into a line break and \" into a quote.
            // The result is what nginx will serve, and the comparison in Run confirms that the
            // playlist server sends the same.
            MasterText = Regex.Unescape(record.GetSingleManifest());
        }

        public string MasterText { get; }

        public string Url(string path) => $"http://127.0.0.1:{server.port}/{path}";

        public void Dispose()
        {
            // Server may still be null if it did not start, hence the conditional call.
            server.Server?.Stop();
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Latencies are in microseconds whatever unit wrk printed; Errors adds socket errors and
    /// answers outside 2xx and 3xx, and is a double so that Row can print it like the rest.
    /// </summary>
    private sealed record WrkResult(double RequestsPerSecond, double MedianMicros, double P99Micros, double Errors);

    /// <summary>wrk without keep-alive, after a one-second warm-up run.</summary>
    private static partial class Wrk
    {
        public static WrkResult Run(string url, int connections, int threads, int seconds)
        {
            // The output of this warm-up is dropped, so its errors are not counted either.
            Invoke(url, connections, threads, 1);
            var output = Invoke(url, connections, threads, seconds);
            // From "connect 0, read 12, write 0, timeout 3" the four parts sum to 15. wrk leaves
            // the line out when there were no socket errors, which counts as 0.
            var errors = ErrorsLine().Match(output) is { Success: true } m
                ? m.Groups[1].Value.Split(',').Sum(part => double.Parse(NumberIn().Match(part).Value, CultureInfo.InvariantCulture))
                : 0;
            var non2xx = Non2xx().Match(output) is { Success: true } n ? double.Parse(n.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            // Unlike the error lines, these figures must be present: without a match the group is
            // empty and parsing it throws, so a wrk run that failed stops the bench rather than
            // entering the medians as zero.
            return new WrkResult(
                double.Parse(RequestsPerSecond().Match(output).Groups[1].Value, CultureInfo.InvariantCulture),
                Micros(Percentile(output, "50")),
                Micros(Percentile(output, "99")),
                errors + non2xx);
        }

        private static string Invoke(string url, int connections, int threads, int seconds)
        {
            var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true };
            // The --latency switch makes wrk print the percentile table that Percentile searches,
            // and the header asks for a new connection per request.
            foreach (var arg in new[] { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                         "-d", seconds + "s", "--latency", "-H", "Connection: close", url })
            {
                start.ArgumentList.Add(arg);
            }
            using var wrk = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
            // Output is drained before waiting for the exit; the other way round, wrk could block
            // on a full pipe while this process waits for it.
            var output = wrk.StandardOutput.ReadToEnd();
            wrk.WaitForExit();
            return output;
        }

        /// <summary>
        /// Anchored to the start of a line, so it finds table rows such as "  50%   61.00us" and
        /// returns "61.00us", not a percentage further along another line.
        /// </summary>
        private static string Percentile(string output, string percent) =>
            Regex.Match(output, $@"^\s+{percent}%\s+(\S+)", RegexOptions.Multiline).Groups[1].Value;

        /// <summary>wrk writes "61.00us", "1.23ms" or "2.00s".</summary>
        private static double Micros(string value)
        {
            // "61.00us" gives 61, "1.23ms" gives 1230 and "2.00s" gives 2000000. Both longer
            // suffixes are tested first because all three end in "s".
            var number = double.Parse(NumberIn().Match(value).Value, CultureInfo.InvariantCulture);
            return value.EndsWith("us", StringComparison.Ordinal) ? number
                : value.EndsWith("ms", StringComparison.Ordinal) ? number * 1_000
                : number * 1_000_000;
        }

        [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
        private static partial Regex RequestsPerSecond();

        [GeneratedRegex(@"Socket errors: (.+)")]
        private static partial Regex ErrorsLine();

        [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
        private static partial Regex Non2xx();

        /// <summary>
        /// Takes the first run of digits and dots, which serves both "read 12" and "1.23ms".
        /// </summary>
        [GeneratedRegex(@"[\d.]+")]
        private static partial Regex NumberIn();
    }
}
