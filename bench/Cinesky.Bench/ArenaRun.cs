using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Bench;

/// <summary>
/// The arena scene of content/ on its own thread at 60 frames a second in real time, its servers
/// on free loopback ports, as the program runs it; frame times are recorded. Work for the scene
/// goes through <see cref="OnFrameThread"/>.
/// </summary>
internal sealed class ArenaRun : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    private readonly string persistent = Directory.CreateTempSubdirectory("cinesky-bench-arena-").FullName;
    private readonly Thread thread;
    private readonly List<double> frameMillis = [];
    private readonly Queue<Action> work = new();
    private volatile bool stopping;
    private volatile bool paced = true;

    public ArenaRun()
    {
        Dispatcher.Reset();
        var content = Path.Combine(Repository(), "content");
        var paths = new AppPaths(persistent, Path.Combine(content, "assets"), content);
        Host = new SceneHost(new PlatformServices(paths, SettingsStore.InMemory()) { System = new SystemInfo { Language = "English" } });
        var loader = new SceneLoader(typeof(GameManager).Assembly);
        Host.SceneSource = (h, name) =>
        {
            var roots = loader.LoadNamed(h, name);
            foreach (var root in roots)
            {
                foreach (var inbox in root.FindAllInChildren<InboxEndpoint>(includeInactive: true))
                {
                    (inbox.port, inbox.listenAddress) = (0, "127.0.0.1");
                }
                foreach (var web in root.FindAllInChildren<StaticWebServer>(includeInactive: true))
                {
                    (web.port, web.listenAddress) = (0, "127.0.0.1");
                }
            }
            return roots;
        };
        Host.LoadSceneNow("arena");
        Host.RunFrame(FrameSeconds);
        frames = 1;
        InboxPort = Host.FindComponent<InboxEndpoint>()!.BoundPort;
        thread = new Thread(Loop) { IsBackground = true, Name = "Arena frames" };
        thread.Start();
    }

    public SceneHost Host { get; }
    public int InboxPort { get; }

    /// <summary>The number of frames run so far (written by the frame thread).</summary>
    public int Frames => Volatile.Read(ref frames);

    private int frames;

    /// <summary>Runs an action on the frame thread before the next frame and waits for it.</summary>
    public T OnFrameThread<T>(Func<T> action)
    {
        var done = new TaskCompletionSource<T>();
        lock (work)
        {
            work.Enqueue(() => done.SetResult(action()));
        }
        return done.Task.Result;
    }

    /// <summary>Frame times recorded since the last call, in milliseconds.</summary>
    public double[] TakeFrameTimes()
    {
        lock (frameMillis)
        {
            var taken = frameMillis.ToArray();
            frameMillis.Clear();
            return taken;
        }
    }

    /// <summary>Runs frames back to back, not at 60 a second (for draining a backlog quickly).</summary>
    public bool Paced
    {
        set => paced = value;
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        foreach (var server in new[] { Host.FindComponent<InboxEndpoint>()?.Server, Host.FindComponent<StaticWebServer>()?.Server })
        {
            if (server is { IsRunning: true })
            {
                server.Stop();
            }
        }
        Dispatcher.Reset();
        Directory.Delete(persistent, recursive: true);
    }

    private void Loop()
    {
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!stopping)
        {
            lock (work)
            {
                while (work.TryDequeue(out var action))
                {
                    action();
                }
            }
            var start = clock.Elapsed.TotalMilliseconds;
            Host.RunFrame(FrameSeconds);
            var took = clock.Elapsed.TotalMilliseconds - start;
            Interlocked.Increment(ref frames);
            lock (frameMillis)
            {
                frameMillis.Add(took);
            }
            if (paced)
            {
                next = Math.Max(next + FrameSeconds * 1000, clock.Elapsed.TotalMilliseconds - 100);
                var wait = next - clock.Elapsed.TotalMilliseconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
            }
        }
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cinesky.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>One POST per connection, as a phone's browser sends a message, with a raw socket.</summary>
internal static class Post
{
    /// <summary>Sends the body and reads the answer to its end; true for a 200.</summary>
    public static bool Send(int port, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"POST / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000 };
        try
        {
            socket.Connect(IPAddress.Loopback, port);
            socket.Send([.. head, .. bytes]);
            var answer = new byte[512];
            var length = 0;
            int read;
            while ((read = socket.Receive(answer, length, answer.Length - length, SocketFlags.None)) > 0)
            {
                length += read;
                if (length == answer.Length)
                {
                    break;
                }
            }
            return length >= 12 && Encoding.ASCII.GetString(answer, 9, 3) == "200";
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>nginx on loopback answering every POST with 200 and an empty body, without keep-alive.</summary>
internal sealed class NginxInbox : IDisposable
{
    private readonly Process process;
    private readonly string root = Directory.CreateTempSubdirectory("cinesky-bench-nginx-").FullName;

    public NginxInbox()
    {
        Port = FreePort();
        var temp = Path.Combine(root, "temp");
        Directory.CreateDirectory(temp);
        File.WriteAllText(Path.Combine(root, "nginx.conf"), $$"""
            daemon off;
            worker_processes auto;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log;
            events { worker_connections 4096; }
            http {
                access_log off;
                keepalive_timeout 0;
                client_body_temp_path {{temp}}; proxy_temp_path {{temp}}; fastcgi_temp_path {{temp}};
                uwsgi_temp_path {{temp}}; scgi_temp_path {{temp}};
                server {
                    listen 127.0.0.1:{{Port}};
                    location / { add_header Access-Control-Allow-Origin "*"; return 200; }
                }
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardError = true };
        foreach (var arg in new[] { "-p", root, "-e", Path.Combine(root, "error.log"), "-c", Path.Combine(root, "nginx.conf") })
        {
            start.ArgumentList.Add(arg);
        }
        process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        for (var i = 0; i < 100 && !Post.Send(Port, "ping"); i++)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException("nginx ended: " + process.StandardError.ReadToEnd());
            }
            Thread.Sleep(50);
        }
    }

    public int Port { get; }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
