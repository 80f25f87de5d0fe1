using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Fuzz;

/// <summary>
/// One fuzz input against the embedded server, the way a peer meets it: the bytes go to a running
/// server over a loopback connection, which is then half-closed, and the answer is read to its
/// end. The same bytes also go straight to the request parser. A fault is an exception: one that
/// reached a worker's last guard (the server logs "request failed"), one out of the parser, or an
/// answer that took longer than the request time limit allows.
/// </summary>
public sealed class WeblingTarget : IDisposable
{
    /// <summary>Short, so a hang shows quickly; every input ends with a half-close anyway.</summary>
    public static readonly TimeSpan RequestTimeLimit = TimeSpan.FromSeconds(2);

    /// <summary>Small, so the fuzzer reaches the cap with short inputs.</summary>
    public const int MaxRequestBytes = 4096;

    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(1);

    private readonly Webling.Server server;
    private readonly ServerLog log = new();

    // Built on the first input, inside the fuzzer's loop: instrumented code must not run before it.
    private WeblingTarget()
    {
        Log.AddSink(log);
        server = new Webling.Server(IPAddress.Loopback, 0)
        {
            requestTimeLimit = RequestTimeLimit,
            maxRequestBytes = MaxRequestBytes,
            requestHandler = Echo,
            // One worker serves every input in turn, so a thread start does not count as new coverage.
            WorkerIdleLifetime = TimeSpan.FromHours(1),
        };
        server.Start();
    }

    private static WeblingTarget? instance;

    public static WeblingTarget Instance => instance ??= new WeblingTarget();

    public void Run(byte[] input)
    {
        Webling.Request.TryParse(Encoding.UTF8.GetString(input));
        var watch = Stopwatch.StartNew();
        using (var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            client.ReceiveTimeout = (int)(RequestTimeLimit + Slack + Slack).TotalMilliseconds;
            client.Connect(server.LocalEndpoint);
            try
            {
                client.Send(input);
                client.Shutdown(SocketShutdown.Send);
                var scratch = new byte[4096];
                while (client.Receive(scratch) > 0)
                {
                }
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
            {
                // The server may refuse an oversized request before it has all of it.
            }
        }
        if (watch.Elapsed > RequestTimeLimit + Slack)
        {
            throw new TimeoutException($"The server took {watch.Elapsed.TotalSeconds:F1} s to answer a half-closed request (limit {RequestTimeLimit.TotalSeconds} s).");
        }
        // The worker logs after it has closed the connection: wait until it is done with this one.
        var settle = Stopwatch.StartNew();
        while (server.OpenConnections > 0)
        {
            if (settle.Elapsed > RequestTimeLimit + Slack)
            {
                throw new TimeoutException("A worker is still busy after the connection ended.");
            }
            Thread.Yield();
        }
        if (log.TakeFault() is { } fault)
        {
            throw new InvalidOperationException("An exception reached a worker's last guard: " + fault);
        }
    }

    private static Webling.Response Echo(Webling.Request request)
    {
        var response = new Webling.Response(Webling.StatusCode.OK);
        response.Headers.Add("Content-Type", "text/plain");
        response.Body = Encoding.UTF8.GetBytes($"{request.Method} {request.Url} {request.Headers.Count} {request.Body.Length}");
        return response;
    }

    public void Dispose()
    {
        server.Stop();
        Log.RemoveSink(log);
    }

    /// <summary>Keeps the server's warnings and errors, the signs of an exception that reached a worker's guard.</summary>
    private sealed class ServerLog : ILogSink
    {
        private readonly ConcurrentQueue<string> faults = new();

        public void Write(LogLine line)
        {
            if (line.Level != LogLevel.Info && line.Message.StartsWith("Server:", StringComparison.Ordinal))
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
