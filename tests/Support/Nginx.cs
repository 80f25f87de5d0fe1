using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cinesky.TestSupport;

/// <summary>How nginx is set up for a kind of run; the peer of a benchmark runs as tuned for the load it meets.</summary>
/// <param name="Workers">worker_processes: a number or "auto".</param>
/// <param name="KeepAlive">false: every answer closes its connection (keepalive_timeout 0).</param>
public sealed record NginxTuning(string Workers, int WorkerConnections, bool KeepAlive)
{
    /// <summary>One client at a time, as a download: one worker, keep-alive as nginx has it.</summary>
    public static readonly NginxTuning OneClient = new("1", 64, KeepAlive: true);

    /// <summary>Many connections that each close after one answer (wrk with "Connection: close", phones posting).</summary>
    public static readonly NginxTuning ManyClosingClients = new("auto", 4096, KeepAlive: false);
}

/// <summary>
/// nginx from the system, in the foreground, on a free loopback port; its configuration, log and
/// temporary files in a scratch folder of its own that goes with it.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process process;
    private readonly string scratch;

    private Nginx(string location, NginxTuning tuning)
    {
        scratch = Directory.CreateTempSubdirectory("cinesky-nginx-").FullName;
        Port = LoopbackPort.Free();
        var temp = Path.Combine(scratch, "temp");
        Directory.CreateDirectory(temp);
        // As root, nginx would hand its workers to "nobody", who may not read the served folder.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        var config = Path.Combine(scratch, "nginx.conf");
        File.WriteAllText(config, $$"""
            {{user}}daemon off;
            worker_processes {{tuning.Workers}};
            pid {{scratch}}/nginx.pid;
            error_log {{scratch}}/error.log warn;
            events { worker_connections {{tuning.WorkerConnections}}; }
            http {
                access_log off;
                {{(tuning.KeepAlive ? "" : "keepalive_timeout 0;")}}
                sendfile on;
                default_type application/octet-stream;
                client_body_temp_path {{temp}}; proxy_temp_path {{temp}}; fastcgi_temp_path {{temp}};
                uwsgi_temp_path {{temp}}; scgi_temp_path {{temp}};
                server {
                    listen 127.0.0.1:{{Port}};
                    {{location}}
                }
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
        foreach (var argument in new[] { "-p", scratch, "-c", config, "-e", Path.Combine(scratch, "error.log") })
        {
            start.ArgumentList.Add(argument);
        }
        process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        WaitUntilListening();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => $"{BaseUrl}/{path}";

    /// <summary>nginx serving the files of <paramref name="folder"/>.</summary>
    public static Nginx ServeFolder(string folder, NginxTuning tuning) => new($"root {folder};", tuning);

    /// <summary>nginx answering every request with 200, an empty body and the header the arena's phone page needs.</summary>
    public static Nginx AnswerEveryRequest(NginxTuning tuning) =>
        new("""location / { add_header Access-Control-Allow-Origin "*"; return 200; }""", tuning);

    private void WaitUntilListening()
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
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not listen within 10 s.");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        Directory.Delete(scratch, recursive: true);
    }
}
