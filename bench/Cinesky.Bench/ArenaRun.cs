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
        var content = Path.Combine(Repository.Root, "content");
        var paths = new AppPaths(persistent, Path.Combine(content, "assets"), content);
        Host = new SceneHost(new PlatformServices(paths, SettingsStore.InMemory()) { System = new SystemInfo { Language = "English" } });
        var loader = ArenaScenes.OnLoopback(new SceneLoader(typeof(GameManager).Assembly));
        Host.SceneSource = (h, name) => loader.LoadNamed(h, name);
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
        ArenaScenes.StopServers(Host);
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
