using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Cinesky.TestSupport;

/// <summary>How one answer of the <see cref="FaultyFileServer"/> goes wrong.</summary>
public enum Fault
{
    /// <summary>Honest: 200, or 206 for "Range: bytes=L-" unless If-Range names another ETag; 416 past the end.</summary>
    None,

    /// <summary>The honest head, then <c>Bytes</c> body bytes, then the connection closes.</summary>
    DropAfter,

    /// <summary>200 with the whole file, whatever the range.</summary>
    IgnoreRange,

    /// <summary>The file's ETag changes before this answer, and the range is honoured anyway.</summary>
    ChangeETagKeepRange,

    /// <summary>503 Service Unavailable.</summary>
    Unavailable,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>The honest head, <c>Bytes</c> body bytes, then a TCP reset instead of an orderly close.</summary>
    ResetAfter,

    /// <summary>The honest head, <c>Bytes</c> body bytes, then silence until the server is disposed.</summary>
    StallAfter,

    /// <summary>The honest head and <c>Bytes</c> body bytes, then the rest once <see cref="FaultyFileServer.Release"/> is set.</summary>
    HoldAfter,

    /// <summary>A 206 whose Content-Range starts one byte later than asked.</summary>
    WrongRangeStart,

    /// <summary>The honest head without Content-Length; the body ends when the connection closes.</summary>
    NoContentLength,

    /// <summary>416, whatever the range.</summary>
    RangeNotSatisfiable,

    NotFound,
}

/// <summary>
/// A small HTTP/1.1 server on a loopback socket that serves one file, one answer per connection,
/// and misbehaves on purpose as planned with <see cref="Then"/> (honest once the plan is used up).
/// It counts the body bytes it sends. A body without length ends with the connection.
/// </summary>
public sealed partial class FaultyFileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<(Fault Fault, int Bytes)> plan = new();
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] content;
    private long bodyBytesSent;
    private int etagVersion = 1;

    public FaultyFileServer(byte[] content, bool sendLength = true)
    {
        this.content = content;
        SendLength = sendLength;
        listener.Start();
        _ = AcceptAsync();
    }

    public bool SendLength { get; set; }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/film.mp4";

    public string ETag => $"\"v{Volatile.Read(ref etagVersion)}\"";

    /// <summary>The Range and If-Range headers of each request as sent ("bytes=1000-"), null where absent, in arrival order.</summary>
    public ConcurrentQueue<(string? Range, string? IfRange)> Requests { get; } = new();

    /// <summary>The Range header of each request, in arrival order.</summary>
    public IEnumerable<string?> Ranges => Requests.Select(r => r.Range);

    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    public ManualResetEventSlim Release { get; } = new();

    public FaultyFileServer Then(Fault fault, int bytes = 0)
    {
        plan.Enqueue((fault, bytes));
        return this;
    }

    [GeneratedRegex(@"^Range:\s*(.*?)\s*$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex RangeHeader();

    [GeneratedRegex(@"^bytes=(\d+)-$")]
    private static partial Regex OpenRange();

    [GeneratedRegex(@"^If-Range:\s*(.*?)\s*$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex IfRangeHeader();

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
        var reset = false;
        try
        {
            var head = await ReadHeadAsync(stream);
            var range = RangeHeader().Match(head) is { Success: true } r ? r.Groups[1].Value : null;
            var ifRange = IfRangeHeader().Match(head) is { Success: true } i ? i.Groups[1].Value : null;
            Requests.Enqueue((range, ifRange));
            var (fault, bytes) = plan.TryDequeue(out var next) ? next : (Fault.None, 0);
            var from = range != null && OpenRange().Match(range) is { Success: true } open ? long.Parse(open.Groups[1].Value) : -1;
            await AnswerAsync(stream, fault, bytes, from, ifRange);
            reset = fault == Fault.ResetAfter;
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away, or the server stops.
        }
        if (reset)
        {
            // A zero linger makes the close send RST at once.
            client.LingerState = new LingerOption(true, 0);
        }
    }

    private async Task AnswerAsync(NetworkStream stream, Fault fault, int bytes, long from, string? ifRange)
    {
        switch (fault)
        {
            case Fault.NotFound:
                await WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            case Fault.Unavailable:
                await WriteAsync(stream, "HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            case Fault.ServerError:
                await WriteAsync(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                return;
            case Fault.IgnoreRange:
                from = -1;
                break;
            case Fault.ChangeETagKeepRange:
                Interlocked.Increment(ref etagVersion);
                ifRange = null;
                break;
        }
        if (ifRange != null && ifRange != ETag)
        {
            from = -1;
        }
        if (fault == Fault.RangeNotSatisfiable || from >= content.Length)
        {
            await WriteAsync(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{content.Length}\r\nContent-Length: 0\r\nETag: {ETag}\r\nConnection: close\r\n\r\n");
            return;
        }
        var start = (int)Math.Max(from, 0);
        var rangeStart = fault == Fault.WrongRangeStart ? start + 1 : start;
        var status = from >= 0 ? $"206 Partial Content\r\nContent-Range: bytes {rangeStart}-{content.Length - 1}/{content.Length}" : "200 OK";
        var length = SendLength && fault != Fault.NoContentLength ? $"Content-Length: {content.Length - rangeStart}\r\n" : "";
        await WriteAsync(stream, $"HTTP/1.1 {status}\r\n{length}Content-Type: application/octet-stream\r\nETag: {ETag}\r\nAccept-Ranges: bytes\r\nConnection: close\r\n\r\n");
        var body = content.AsMemory(rangeStart);
        switch (fault)
        {
            case Fault.DropAfter or Fault.ResetAfter:
                await SendAsync(stream, body[..Math.Min(bytes, body.Length)]);
                return;
            case Fault.StallAfter:
                await SendAsync(stream, body[..bytes]);
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            case Fault.HoldAfter:
                await SendAsync(stream, body[..bytes]);
                await Task.Run(() => Release.Wait(stop.Token));
                await SendAsync(stream, body[bytes..]);
                return;
            default:
                await SendAsync(stream, body);
                return;
        }
    }

    private async Task SendAsync(NetworkStream stream, ReadOnlyMemory<byte> bytes)
    {
        const int Block = 16 * 1024;
        for (var at = 0; at < bytes.Length; at += Block)
        {
            var block = bytes.Slice(at, Math.Min(Block, bytes.Length - at));
            await stream.WriteAsync(block, stop.Token);
            Interlocked.Add(ref bodyBytesSent, block.Length);
        }
        await stream.FlushAsync(stop.Token);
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

    private Task WriteAsync(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token).AsTask();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Release.Dispose();
    }
}
