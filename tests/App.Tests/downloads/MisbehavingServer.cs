using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Cinesky.App.Tests;

/// <summary>How the next answer of the <see cref="MisbehavingServer"/> goes wrong.</summary>
public enum Misbehaviour
{
    /// <summary>Honours "Range: bytes=L-": 206 with the rest, 416 from the end on, 200 without a range.</summary>
    None,

    /// <summary>200 with the whole file, whatever the range.</summary>
    IgnoreRange,

    /// <summary>The honest head, then only the given number of body bytes, then the connection closes.</summary>
    DropAfter,

    /// <summary>The honest head without Content-Length; the body ends when the connection closes.</summary>
    NoContentLength,

    /// <summary>The honest head and the given number of body bytes; the rest once <see cref="MisbehavingServer.Resume"/> is set.</summary>
    PauseAfter,

    /// <summary>416, whatever the range.</summary>
    RangeNotSatisfiable,

    NotFound,
}

/// <summary>
/// A small HTTP/1.1 server on loopback that serves one file and misbehaves on purpose, one
/// answer per connection. Answers go as queued with <see cref="Then"/>, honest once the queue is empty.
/// </summary>
public sealed partial class MisbehavingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] content;
    private readonly ConcurrentQueue<(Misbehaviour How, int Bytes)> plan = new();
    private readonly CancellationTokenSource stop = new();

    public MisbehavingServer(byte[] content)
    {
        this.content = content;
        listener.Start();
        _ = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/film.mp4";

    /// <summary>The Range header of each request, null where there was none, in arrival order.</summary>
    public ConcurrentQueue<string?> Ranges { get; } = new();

    public ManualResetEventSlim Resume { get; } = new();

    public MisbehavingServer Then(Misbehaviour how, int bytes = 0)
    {
        plan.Enqueue((how, bytes));
        return this;
    }

    [GeneratedRegex(@"^Range:\s*(.*?)\s*$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex RangeHeader();

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = AnswerAsync(client);
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var connection = client;
        var stream = client.GetStream();
        try
        {
            var head = await ReadHeadAsync(stream);
            var range = RangeHeader().Match(head) is { Success: true } m ? m.Groups[1].Value : null;
            Ranges.Enqueue(range);
            var (how, bytes) = plan.TryDequeue(out var next) ? next : (Misbehaviour.None, 0);
            await AnswerAsync(stream, how, bytes, range);
        }
        catch (IOException)
        {
            // The client went away; nothing to answer.
        }
    }

    private async Task AnswerAsync(NetworkStream stream, Misbehaviour how, int bytes, string? range)
    {
        var from = range != null && how != Misbehaviour.IgnoreRange ? long.Parse(range["bytes=".Length..].TrimEnd('-')) : -1;
        if (how == Misbehaviour.NotFound)
        {
            await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot found");
            return;
        }
        if (how == Misbehaviour.RangeNotSatisfiable || from >= content.Length)
        {
            await WriteAsync(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{content.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }
        var start = (int)Math.Max(from, 0);
        var status = from >= 0 ? $"206 Partial Content\r\nContent-Range: bytes {start}-{content.Length - 1}/{content.Length}" : "200 OK";
        var length = how == Misbehaviour.NoContentLength ? "" : $"Content-Length: {content.Length - start}\r\n";
        await WriteAsync(stream, $"HTTP/1.1 {status}\r\n{length}Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        var body = content.AsMemory(start);
        switch (how)
        {
            case Misbehaviour.DropAfter:
                await stream.WriteAsync(body[..Math.Min(bytes, body.Length)]);
                return;
            case Misbehaviour.PauseAfter:
                await stream.WriteAsync(body[..bytes]);
                await stream.FlushAsync();
                await Task.Run(() => Resume.Wait(stop.Token));
                await stream.WriteAsync(body[bytes..]);
                return;
            default:
                await stream.WriteAsync(body);
                return;
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("The connection closed before the request head ended.");
            }
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private static Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Resume.Dispose();
    }
}
