/*
 * Measures the desktop download service against curl on a file from a local nginx, and then what a
 * broken connection costs the service in time and repeated bytes. Each round times both direct
 * downloads, then two service downloads through CuttingRelay, the first uncut and the second cut
 * halfway. All transfers write to the same target, so Check must hash and delete it before the
 * next one starts. The relay's count and cut limit are shared by its connections and have to be
 * reset before each relayed transfer.
 */
using System.Net;
using System.Net.Sockets;
using Cinesky.Desktop;
using static Cinesky.Bench.LargeFileBench;

namespace Cinesky.Bench;

/// <summary>
/// The desktop download service fetching a large file (1 GiB by default) from nginx on loopback,
/// against curl writing to a file, in the same run; then the same through a loopback relay, once
/// undisturbed and once with the connection cut at half the file: the bytes the relay carried in
/// total against the file's size, and the time against the undisturbed relay run.
/// </summary>
public sealed class DownloadServiceBenchmark : IBenchmark
{
    public string Verb => "download-service";

    public string Description => "the download service from nginx vs curl, and with the connection cut at 50% [--mib N] [--rounds N]";

    public int Run(string[] args)
    {
        var (bytes, rounds) = ParseArgs(args);
        var root = ScratchFolder("download-service");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "www"));
            WriteTestFile(Path.Combine(root, "www", "film.mp4"), bytes);
            var expected = Sha256(Path.Combine(root, "www", "film.mp4"));
            using var nginx = Nginx.ServeFolder(Path.Combine(root, "www"), NginxTuning.OneClient);
            var url = nginx.BaseUrl + "/film.mp4";
            using var relay = new CuttingRelay(new Uri(nginx.BaseUrl).Port);
            var relayed = $"http://127.0.0.1:{relay.Port}/film.mp4";
            var data = Path.Combine(root, "data");
            var target = Path.Combine(root, "Videos", "film.mp4");
            // Disposal runs in reverse order at the end of the try block: service, relay, then
            // nginx. All three are therefore disposed before the finally block deletes their
            // folder.
            using var service = new DownloadService(data);

            void Check()
            {
                if (Sha256(target) != expected)
                {
                    throw new InvalidOperationException("The downloaded file differs from the served one.");
                }
                File.Delete(target);
            }

            // One untimed transfer each, for compiled code and storage written once.
            Fetch(service, url, target);
            Check();
            // Nothing in this method creates the Videos folder, and curl -o does not create it
            // either, so this command relies on the service's transfer having come first.
            Shell($"curl -sS --fail -o {Quote(target)} {url}");
            Check();

            var (ours, curl, undisturbed, cut) = (new List<TimeSpan>(), new List<TimeSpan>(), new List<TimeSpan>(), new List<TimeSpan>());
            var carried = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var sides = new (Action Run, List<TimeSpan> Times)[]
                {
                    (() => Fetch(service, url, target), ours),
                    (() => Shell($"curl -sS --fail -o {Quote(target)} {url}"), curl),
                };
                foreach (var (run, times) in round % 2 == 0 ? sides : sides.Reverse())
                {
                    times.Add(Time(run));
                    Check();
                }
                relay.Reset(cutAfter: -1);
                undisturbed.Add(Time(() => Fetch(service, relayed, target)));
                Check();
                // The relay counts everything the server sends, response headers included, so for
                // a 1 GiB file the cut comes after 536,870,912 carried bytes, slightly before half
                // of the film itself.
                relay.Reset(cutAfter: bytes / 2);
                cut.Add(Time(() => Fetch(service, relayed, target)));
                Check();
                // A download that resumes where it was cut stays close to 1.0; one that started
                // over after the cut would carry about 1.5 times the file.
                carried.Add(relay.BytesCarried / (double)bytes);
                Console.WriteLine($"round {round + 1}: service {ours[^1].TotalSeconds:F3} s, curl {curl[^1].TotalSeconds:F3} s, "
                    + $"relayed {undisturbed[^1].TotalSeconds:F3} s, cut at 50% {cut[^1].TotalSeconds:F3} s carrying {carried[^1]:F4}x the file");
            }
            var (oursMedian, curlMedian) = (Median(ours), Median(curl));
            var (undisturbedMedian, cutMedian) = (Median(undisturbed), Median(cut));
            Console.WriteLine($"download-service  ours {oursMedian:F3} s ({bytes / MiB / oursMedian:F0} MiB/s), curl {curlMedian:F3} s ({bytes / MiB / curlMedian:F0} MiB/s), ratio {oursMedian / curlMedian:F2}x");
            Console.WriteLine($"cut at 50%        bytes carried {carried.Max():F4}x the file (worst round), time {cutMedian:F3} s against {undisturbedMedian:F3} s undisturbed, ratio {cutMedian / undisturbedMedian:F2}x");
            Console.WriteLine($"file {bytes / MiB} MiB from nginx on loopback, median of {rounds} rounds");
            return 0;
        }
        finally
        {
            DeleteFolder(root);
        }
    }

    /// <summary>
    /// Blocks until the service reports the transfer as stopped, then tells success from failure by
    /// its status, so a failed download throws rather than being counted as a fast one.
    /// </summary>
    private static void Fetch(DownloadService service, string url, string target)
    {
        var id = service.Start(url, target, "DownloadTitle");
        service.WhenStopped(id).Wait();
        if (service.Status(id) != DownloadStatus.Successful)
        {
            throw new InvalidOperationException($"The download failed: {service.Error(id)}");
        }
    }

    /// <summary>
    /// A loopback relay in front of a server: it carries each connection's bytes both ways and
    /// counts those from the server; after <see cref="Reset"/> the connection that carries the
    /// given byte (counted over all connections, kept-alive ones too) is cut there, once.
    /// </summary>
    private sealed class CuttingRelay : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; the Port property reads the chosen one back
        /// once the listener has started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly int serverPort;
        private long carried;
        /// <summary>
        /// A negative value means that no cut is pending.
        /// </summary>
        private long cutAfter = -1;

        public CuttingRelay(int serverPort)
        {
            this.serverPort = serverPort;
            listener.Start();
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public long BytesCarried => Interlocked.Read(ref carried);

        public void Reset(long cutAfter)
        {
            // The count is cleared before the new limit is set. In the other order, a connection
            // still open could compare the previous run's count, about 1 GiB, with a new limit of
            // half that and be cut at once.
            Interlocked.Exchange(ref carried, 0);
            Interlocked.Exchange(ref this.cutAfter, cutAfter);
        }

        private async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync();
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Not awaited, so the loop goes straight back to accepting and several connections
                // can be relayed side by side.
                _ = RelayAsync(client);
            }
        }

        private async Task RelayAsync(TcpClient client)
        {
            using var down = client;
            using var up = new TcpClient();
            try
            {
                await up.ConnectAsync(IPAddress.Loopback, serverPort);
                // Requests are copied in the background while the loop below carries the
                // responses, which lets a kept-alive connection serve more than one request.
                var request = down.GetStream().CopyToAsync(up.GetStream());
                var buffer = new byte[256 * 1024];
                var fromServer = up.GetStream();
                int read;
                while ((read = await fromServer.ReadAsync(buffer)) > 0)
                {
                    var cut = Interlocked.Read(ref cutAfter);
                    // Passes on no more than what is left before the cut: with a limit of
                    // 1,000,000, 900,000 carried and 262,144 read, count is 100,000 and the rest
                    // is dropped. The inner Max gives 0 if another connection has already passed
                    // the limit.
                    var count = cut >= 0 ? (int)Math.Min(read, Math.Max(0, cut - BytesCarried)) : read;
                    await down.GetStream().WriteAsync(buffer.AsMemory(0, count));
                    Interlocked.Add(ref carried, count);
                    // The second condition covers a read that ends exactly on the limit, where
                    // count equals read.
                    if (count < read || cut >= 0 && BytesCarried >= cut)
                    {
                        // Disarms the cut, so the connection that continues the download is
                        // carried to its end.
                        Interlocked.Exchange(ref cutAfter, -1);
                        return; // Cut: both sockets close here.
                    }
                }
                // The server has finished sending. The request copy gets up to a second to end,
                // and the empty continuation swallows its timeout or failure, so an idle client
                // cannot hold the relay open.
                await request.WaitAsync(TimeSpan.FromSeconds(1)).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // A side went away.
            }
        }

        /// <summary>
        /// Stopping the listener makes the pending accept throw, which ends AcceptAsync;
        /// connections already being relayed run on until a side closes.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}
