using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Cinesky.App;
using Cinesky.Engine;
using Cinesky.TestSupport;

namespace Cinesky.Fuzz;

/// <summary>
/// One fuzz input against the arena's message handling, the way phones meet it: a fresh arena
/// (dispatcher, inbox endpoint on loopback, game manager, tank and shell templates) on a headless
/// host, and the input's records posted to the inbox one after the other, each over its own
/// connection, with a quarter second of game time after each. A record is a message body, sent in a
/// well-formed POST; a record that starts with <see cref="RawMarker"/> is sent as it is, request
/// head and all. Records are separated by <see cref="RecordSeparator"/>.
///
/// A fault is an exception: an error logged by anything (a frame handler, a queued action, a post
/// listener), a server warning (an exception that reached a worker's last guard), an answer later
/// than the request time limit allows, or a broken rule of the game:
/// every post answered 200 raises exactly one message, in order, with the body the server read;
/// no other answer raises one; at most two tanks exist, each named as <see cref="TankName.Clean"/>
/// leaves a name and not empty; a tank holds 0 to 3 shells and at most 3 lives and stands on the
/// stage; the game runs only while both tanks are alive; and no action is left in the queue.
/// </summary>
public sealed class InboxTarget
{
    public const byte RecordSeparator = 0x1e;
    public const byte RawMarker = 0x01;
    public const int MaxRecords = 16;
    public const string SceneName = "arena-fuzz";
    public const string Accepted = "HTTP/1.1 200 OK\r\nAccess-Control-Allow-Origin: *\r\n\r\n";
    public static readonly TimeSpan RequestTimeLimit = TimeSpan.FromSeconds(2);
    public const int MaxRequestBytes = 4096;
    public const double SecondsPerRecord = 0.25;

    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(1);
    private static readonly Bounds Stage = ArenaScenes.Stage;

    private readonly FaultLog log = new();
    private readonly HeadlessHost headless;
    private readonly List<string> delivered = [];

    // Built on the first input, inside the fuzzer's loop: instrumented code must not run before it.
    private InboxTarget()
    {
        Log.AddSink(log);
        headless = new HeadlessHost(0.02);
        // The host would keep every line of a long campaign; the faults come through the sink above.
        headless.Log.Dispose();
        headless.Host.SceneSource = (_, _) => [ArenaScenes.Small(phonePage: false)];
    }

    private static InboxTarget? instance;

    public static InboxTarget Instance => instance ??= new InboxTarget();

    public void Run(byte[] input)
    {
        // The same seed every time, so an input plays the same game whenever it runs.
        headless.Host.LoadSceneNow(SceneName);
        var inbox = headless.Host.FindComponent<InboxEndpoint>()!;
        var server = inbox.Server!;
        server.requestTimeLimit = RequestTimeLimit;
        server.maxRequestBytes = MaxRequestBytes;
        delivered.Clear();
        inbox.postRequestHandler.AddListener((_, body) => delivered.Add(body));
        headless.Step(); // the game manager starts and listens

        foreach (var record in Split(input))
        {
            var raw = record.Length > 0 && record[0] == RawMarker;
            var request = raw ? record[1..] : WellFormedPost(record);
            var answer = Send(server.LocalEndpoint, request);
            Settle(server);
            var expected = answer.StartsWith(Accepted, StringComparison.Ordinal) ? 1 : 0;
            if (!raw && answer != Accepted)
            {
                throw new InvalidOperationException($"A well-formed post was answered \"{Escape(answer)}\".");
            }
            var before = delivered.Count;
            headless.Step();
            if (delivered.Count - before != expected)
            {
                throw new InvalidOperationException($"A post answered \"{Escape(answer)}\" raised {delivered.Count - before} messages in the next frame.");
            }
            if (expected == 1 && !raw && Webling.Request.TryParse(Encoding.UTF8.GetString(request))?.Body is { } body && delivered[^1] != body)
            {
                throw new InvalidOperationException($"The post's body \"{Escape(body)}\" arrived as \"{Escape(delivered[^1])}\".");
            }
            headless.AdvanceSeconds(SecondsPerRecord);
            CheckGame();
        }
        if (Dispatcher.QueueLength != 0)
        {
            throw new InvalidOperationException($"{Dispatcher.QueueLength} actions are left in the dispatcher's queue.");
        }
        if (log.TakeFault() is { } fault)
        {
            throw new InvalidOperationException("An error was logged: " + fault);
        }
    }

    private void CheckGame()
    {
        if (log.TakeFault() is { } fault)
        {
            throw new InvalidOperationException("An error was logged: " + fault);
        }
        var host = headless.Host;
        var game = host.FindComponent<GameManager>()!;
        var tanks = host.Roots.Where(r => !r.IsDestroyed).Select(r => r.GetComponent<Player>()).OfType<Player>().ToList();
        if (tanks.Count > 2)
        {
            throw new InvalidOperationException($"{tanks.Count} tanks are on the stage.");
        }
        foreach (var tank in tanks)
        {
            var name = tank.SceneObject.Name;
            var p = tank.SceneObject.Position;
            if (name.Length == 0 || TankName.Clean(name) != name)
            {
                throw new InvalidOperationException($"A tank is named \"{Escape(name)}\".");
            }
            if (tank.ammo is < 0 or > 3 || tank.lives > 3)
            {
                throw new InvalidOperationException($"Tank \"{Escape(name)}\" holds {tank.ammo} shells and {tank.lives} lives.");
            }
            if (p.X < Stage.min.X || p.X > Stage.max.X || p.Z < Stage.min.Z || p.Z > Stage.max.Z)
            {
                throw new InvalidOperationException($"Tank \"{Escape(name)}\" left the stage: {p}.");
            }
        }
        if (game.isGameRunning && !(Alive(game.player1) && Alive(game.player2)))
        {
            throw new InvalidOperationException("The game runs without two tanks.");
        }
    }

    private static bool Alive(SceneObject? tank) => tank is { IsDestroyed: false };

    private static IEnumerable<byte[]> Split(byte[] input)
    {
        var start = 0;
        for (var records = 0; records < MaxRecords && start <= input.Length; records++)
        {
            var end = Array.IndexOf(input, RecordSeparator, start);
            end = end < 0 ? input.Length : end;
            yield return input[start..end];
            start = end + 1;
        }
    }

    private static byte[] WellFormedPost(byte[] body)
    {
        var head = Encoding.ASCII.GetBytes($"POST /inbox HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>Sends the request, half-closes and reads the answer to its end; a late answer is a fault.</summary>
    private static string Send(IPEndPoint server, byte[] request)
    {
        var watch = Stopwatch.StartNew();
        var answer = new MemoryStream();
        using (var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            client.ReceiveTimeout = (int)(RequestTimeLimit + Slack + Slack).TotalMilliseconds;
            client.Connect(server);
            try
            {
                client.Send(request);
                client.Shutdown(SocketShutdown.Send);
                var scratch = new byte[4096];
                int read;
                while ((read = client.Receive(scratch)) > 0)
                {
                    answer.Write(scratch, 0, read);
                }
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
            {
                // The server may refuse an oversized request before it has all of it.
            }
        }
        if (watch.Elapsed > RequestTimeLimit + Slack)
        {
            throw new TimeoutException($"The inbox took {watch.Elapsed.TotalSeconds:F1} s to answer a half-closed request (limit {RequestTimeLimit.TotalSeconds} s).");
        }
        return Encoding.Latin1.GetString(answer.ToArray());
    }

    /// <summary>The worker logs and queues before it closes; waits until it is done with the connection.</summary>
    private static void Settle(Webling.Server server)
    {
        var settle = Stopwatch.StartNew();
        while (server.OpenConnections > 0)
        {
            if (settle.Elapsed > RequestTimeLimit + Slack)
            {
                throw new TimeoutException("A worker is still busy after the connection ended.");
            }
            Thread.Yield();
        }
    }

    private static string Escape(string text) =>
        string.Concat(text.Take(200).Select(c => char.IsControl(c) ? $"\\x{(int)c:x2}" : c.ToString()));

    /// <summary>Keeps errors from anywhere and the server's warnings, the signs of an exception that was caught and logged.</summary>
    private sealed class FaultLog : ILogSink
    {
        private readonly ConcurrentQueue<string> faults = new();

        public void Write(LogLine line)
        {
            if (line.Level == LogLevel.Error || (line.Level == LogLevel.Warning && line.Message.StartsWith("Server:", StringComparison.Ordinal)))
            {
                faults.Enqueue(line.Message);
            }
        }

        public string? TakeFault()
        {
            string? first = null;
            while (faults.TryDequeue(out var fault))
            {
                first ??= fault;
            }
            return first;
        }

        public void Dispose()
        {
        }
    }
}
