using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
            using var nginx = Nginx.Start(root);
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
            Console.WriteLine($"download     ours {oursMedian:F3} s ({bytes / MiB / oursMedian:F0} MiB/s), curl {curlMedian:F3} s ({bytes / MiB / curlMedian:F0} MiB/s), ratio {oursMedian / curlMedian:F2}x");
            Console.WriteLine($"file {bytes / MiB} MiB from nginx on loopback, median of {rounds} rounds");
            return 0;
        }
        finally
        {
            DeleteFolder(root);
        }
    }

    private static void Curl(string url, string target) => Shell($"curl -sS --fail -o {Quote(target)} {url}");

    /// <summary>The downloader as a scene drives it: Update once per (1 ms) frame until the outcome arrives.</summary>
    private static void RunOurs(string url, string target)
    {
        var loader = new UDownLoader();
        Exception? failure = null;
        var done = false;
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

    /// <summary>nginx from the system, in the foreground, on a free loopback port, with every path below a scratch folder.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process process;

        private Nginx(Process process, int port)
        {
            this.process = process;
            BaseUrl = $"http://127.0.0.1:{port}";
        }

        public string BaseUrl { get; }

        public static Nginx Start(string root)
        {
            var port = FreePort();
            var user = Environment.UserName == "root" ? "user root;\n" : "";
            var config = Path.Combine(root, "nginx.conf");
            File.WriteAllText(config, $$"""
                {{user}}daemon off;
                worker_processes 1;
                pid {{root}}/nginx.pid;
                error_log {{root}}/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log off;
                    sendfile on;
                    client_body_temp_path {{root}}/tmp;
                    proxy_temp_path {{root}}/tmp;
                    fastcgi_temp_path {{root}}/tmp;
                    uwsgi_temp_path {{root}}/tmp;
                    scgi_temp_path {{root}}/tmp;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}}/www;
                    }
                }
                """);
            var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
            foreach (var argument in new[] { "-p", root, "-c", config, "-e", Path.Combine(root, "error.log") })
            {
                start.ArgumentList.Add(argument);
            }
            var nginx = new Nginx(Process.Start(start) ?? throw new InvalidOperationException("nginx did not start."), port);
            nginx.WaitUntilListening(port);
            return nginx;
        }

        private void WaitUntilListening(int port)
        {
            var limit = Stopwatch.StartNew();
            while (limit.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException("nginx exited: " + process.StandardError.ReadToEnd());
                }
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException)
                {
                    Thread.Sleep(20);
                }
            }
            throw new TimeoutException("nginx did not listen within 10 s.");
        }

        private static int FreePort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}
