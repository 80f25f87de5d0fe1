/*
 * Answers HTTP GETs over raw sockets so that a test can see which requests carried the expected
 * header. The constructor starts listening and leaves AcceptLoop running in the background; it
 * hands each connection to its own Serve task, which reads one request, records it in Requests,
 * sends one answer and closes. Serve tasks overlap, so they share only the read-only settings and
 * the concurrent queue. Dispose stops the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cinesky.TestSupport;

/// <summary>
/// A content server on loopback that serves the files of a folder and refuses, with 403, every
/// request that lacks the expected header (without one, every request is let in). It remembers
/// every request and whether it was let in.
/// </summary>
public sealed class HeaderCheckingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string root;
    private readonly string? headerName;
    private readonly string? headerValue;

    public HeaderCheckingServer(string root, string? headerName = null, string? headerValue = null)
    {
        // Made absolute because Serve compares it as a prefix with the full path of the requested
        // file.
        this.root = Path.GetFullPath(root);
        this.headerName = headerName;
        this.headerValue = headerValue;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public ConcurrentQueue<(string Path, bool Allowed)> Requests { get; } = new();

    public string Url(string relative) => $"http://127.0.0.1:{Port}/{relative}";

    public void Dispose() => listener.Stop();

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var requestLine = await reader.ReadLineAsync() ?? "";
            var allowed = headerName == null;
            string? line;
            while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
            {
                var colon = line.IndexOf(':');
                // The first colon splits the line, so a value may hold colons itself. The name
                // matches in any case, the trimmed value only exactly.
                if (colon > 0 && line[..colon].Trim().Equals(headerName, StringComparison.OrdinalIgnoreCase) && line[(colon + 1)..].Trim() == headerValue)
                {
                    allowed = true;
                }
            }
            // "GET /a%20b.ts?x=1 HTTP/1.1" gives "/a b.ts"; an empty request line gives "/".
            var path = Uri.UnescapeDataString(requestLine.Split(' ').ElementAtOrDefault(1) ?? "/").Split('?')[0];
            // Recorded before the answer goes out, so a client that has its answer finds its
            // request here.
            Requests.Enqueue((path, allowed));
            var file = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
            // GetFullPath has resolved any "..", and the added separator keeps a sibling such as
            // "films2" from passing for "films".
            var (status, body) = !allowed ? ("403 Forbidden", Array.Empty<byte>())
                : file.StartsWith(root + Path.DirectorySeparatorChar) && File.Exists(file) ? ("200 OK", await File.ReadAllBytesAsync(file))
                : ("404 Not Found", Array.Empty<byte>());
            var type = path.EndsWith(".m3u8") ? "application/vnd.apple.mpegurl" : "application/octet-stream";
            var head = $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
        catch (IOException)
        {
        }
    }
}
