/*
 * Times the app's downloader against curl on one generated file served by a local nginx, and
 * prints both medians, throughputs and their ratio. Run writes and hashes the served file, warms
 * both sides up, then lets them download in turn to one shared target path, which is hashed and
 * deleted before the next transfer. A failed or differing download throws and ends the run, and
 * the scratch folder is deleted on the way out.
 */
using Cinesky.App;
using static Cinesky.Bench.LargeFileBench;

namespace Cinesky.Bench;

/// <summary>
/// A ranged download of a large file (1 GiB by default) from nginx on loopback, against curl
/// writing to a file, in the same run; nginx is started here with its own configuration.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    public string Verb => "download";

    public string Description => "ranged download of a 1 GiB file from nginx on loopback vs curl [--mib N] [--rounds N]";

    public int Run(string[] args)
    {
        var (bytes, rounds) = ParseArgs(args);
        var root = ScratchFolder("download");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "www"));
            var served = Path.Combine(root, "www", "film.mp4");
            WriteTestFile(served, bytes);
            var expected = Sha256(served);
            using var nginx = Nginx.ServeFolder(Path.Combine(root, "www"), NginxTuning.OneClient);
            var url = nginx.BaseUrl + "/film.mp4";
            var target = Path.Combine(root, "film.mp4");
            // One untimed transfer each, for compiled code and storage written once.
            RunOurs(url, target);
            File.Delete(target);
            Curl(url, target);
            File.Delete(target);
            var ours = new List<TimeSpan>();
            var curl = new List<TimeSpan>();
            for (var round = 0; round < rounds; round++)
            {
                var sides = new (Action Run, List<TimeSpan> Times)[]
                {
                    (() => RunOurs(url, target), ours),
                    (() => Curl(url, target), curl),
                };
                // Even rounds start with ours and odd rounds with curl, so neither side gains
                // steadily from its place in the order.
                foreach (var (run, times) in round % 2 == 0 ? sides : sides.Reverse())
                {
                    times.Add(Time(run));
                    if (Sha256(target) != expected)
                    {
                        throw new InvalidOperationException("The downloaded file differs from the served one.");
                    }
                    File.Delete(target);
                }
                Console.WriteLine($"round {round + 1}: ours {ours[^1].TotalSeconds:F3} s, curl {curl[^1].TotalSeconds:F3} s");
            }
            var (oursMedian, curlMedian) = (Median(ours), Median(curl));
            // Dividing bytes by MiB first is whole-number arithmetic: 1,073,741,824 bytes give
            // 1024, which over a median of 0.5 s prints 2048 MiB/s. A ratio under 1 means ours was
            // faster.
            Console.WriteLine($"download     ours {oursMedian:F3} s ({bytes / MiB / oursMedian:F0} MiB/s), curl {curlMedian:F3} s ({bytes / MiB / curlMedian:F0} MiB/s), ratio {oursMedian / curlMedian:F2}x");
            Console.WriteLine($"file {bytes / MiB} MiB from nginx on loopback, median of {rounds} rounds");
            return 0;
        }
        finally
        {
            DeleteFolder(root);
        }
    }

    /// <summary>
    /// The --fail option turns an HTTP error status into a non-zero exit, which Shell throws on,
    /// instead of a saved error page.
    /// </summary>
    private static void Curl(string url, string target) => Shell($"curl -sS --fail -o {Quote(target)} {url}");

    /// <summary>The downloader as a scene drives it: Update once per (1 ms) frame until the outcome arrives.</summary>
    private static void RunOurs(string url, string target)
    {
        var loader = new UDownLoader();
        Exception? failure = null;
        var done = false;
        // Both handlers are attached before the download starts, so an early outcome cannot be
        // missed; either one ends the loop below.
        loader.OnDownLoadCompleted += (_, _) => done = true;
        loader.OnDownLoadFailed += (_, error) => (failure, done) = (error, true);
        loader.DownLoadFileAsync(url, target);
        while (!done)
        {
            Thread.Sleep(1);
            loader.Update();
        }
        if (failure != null)
        {
            throw new InvalidOperationException("The download failed.", failure);
        }
    }
}
