using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// A loopback HTTP step between libvlc and the content server that adds the medium's request
/// headers, which libvlc itself cannot send. A medium opened with headers gets a session; its URL
/// becomes http://127.0.0.1:PORT/SESSION/ENCODED-URL. Playlists pass through rewritten, so that
/// every URI in them (media playlists, keys, segments) takes the same way and carries the headers
/// too. A request without a live session is refused: only the players of this process, which
/// know the session's random name, can reach the content server through it.
/// Sessions are opened and closed on the main thread; serving runs on pool workers, one
/// connection each, and shares only the session table (a concurrent one) and the HTTP client.
/// Members without a thread remark run on the main thread or keep no state.
/// </summary>
internal sealed class HeaderForwarder : IDisposable
{
    private const int MaxPlaylistBytes = 8 << 20;
    private static readonly HashSet<string> ForwardedResponseHeaders =
        new(["Content-Type", "Content-Range", "Accept-Ranges", "Last-Modified", "ETag"], StringComparer.OrdinalIgnoreCase);

    private readonly ConcurrentDictionary<string, Session> sessions = new();
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient upstream = new(new SocketsHttpHandler { AllowAutoRedirect = true, AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    private readonly CancellationTokenSource stopping = new();

    public HeaderForwarder()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Opens a session with these headers; its <see cref="Session.Url"/> stands for <paramref name="target"/>.</summary>
    public Session Open(Uri target, IReadOnlyList<HttpHeader> headers)
    {
        var session = new Session(this, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(), headers.ToArray());
        sessions[session.Name] = session;
        session.Url = session.Map(target);
        return session;
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        upstream.Dispose();
        sessions.Clear();
    }

    /// <remarks>Thread: a pool worker, for the forwarder's life.</remarks>
    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                Log.Warning($"Media forwarding: accept failed: {ex.Message}");
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var request = await ReadRequest(stream);
            if (request == null)
            {
                return;
            }
            var (method, path, range) = request.Value;

            if (method is not ("GET" or "HEAD"))
            {
                await WriteStatus(stream, 405, "Method Not Allowed");
                return;
            }
            if (!TryFindTarget(path, out var session, out var target))
            {
                await WriteStatus(stream, 404, "Not Found");
                return;
            }
            await Forward(stream, session, target, method, range);
        }
        catch (Exception ex) when (ex is IOException or SocketException or HttpRequestException or TaskCanceledException)
        {

            // libvlc closes connections it no longer needs (seeks, track changes); nothing is lost.
        }
    }

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private async Task Forward(NetworkStream client, Session session, Uri target, string method, string? range)
    {
        if (NamedLikePlaylist(target))
        {
            range = null; // a playlist is rewritten whole, so it is fetched whole
        }
        using var message = new HttpRequestMessage(method == "HEAD" ? HttpMethod.Head : HttpMethod.Get, target);
        foreach (var h in session.Headers)
        {
            message.Headers.TryAddWithoutValidation(h.header, h.value);
        }
        if (range != null)
        {
            message.Headers.TryAddWithoutValidation("Range", range);
        }
        using var response = await upstream.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stopping.Token);
        var finalUri = response.RequestMessage?.RequestUri ?? target;
        if (!response.IsSuccessStatusCode)
        {
            Log.Warning($"Media forwarding: {target} answered {(int)response.StatusCode}.");
        }
        if (method == "GET" && response.IsSuccessStatusCode && range == null && LooksLikePlaylist(finalUri, response))
        {
            var bytes = await ReadLimited(await response.Content.ReadAsStreamAsync(stopping.Token));
            var text = Encoding.UTF8.GetString(bytes);
            if (HlsPlaylist.IsPlaylist(text))
            {
                bytes = Encoding.UTF8.GetBytes(HlsPlaylist.RewriteUris(text, finalUri, session.Map));
            }
            await WriteHead(client, response, bytes.Length, "application/vnd.apple.mpegurl");
            await client.WriteAsync(bytes, stopping.Token);
            return;
        }
        await WriteHead(client, response, response.Content.Headers.ContentLength, null);
        if (method == "GET")
        {
            await (await response.Content.ReadAsStreamAsync(stopping.Token)).CopyToAsync(client, stopping.Token);
        }
    }

    private static bool LooksLikePlaylist(Uri uri, HttpResponseMessage response) =>
        NamedLikePlaylist(uri) || (response.Content.Headers.ContentType?.MediaType ?? "").Contains("mpegurl", StringComparison.OrdinalIgnoreCase);

    private static bool NamedLikePlaylist(Uri uri) =>
        uri.AbsolutePath.EndsWith(".m3u8", StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath.EndsWith(".m3u", StringComparison.OrdinalIgnoreCase);

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private async Task<byte[]> ReadLimited(Stream body)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, stopping.Token)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxPlaylistBytes)
            {
                throw new IOException("The playlist is too large.");
            }
        }
        return buffer.ToArray();
    }

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private bool TryFindTarget(string path, out Session session, out Uri target)
    {
        session = null!;
        target = null!;
        var parts = path.TrimStart('/').Split('/', 3);
        if (parts.Length < 2 || !sessions.TryGetValue(parts[0], out var found))
        {
            return false;
        }
        try
        {
            var url = Encoding.UTF8.GetString(Base64UrlDecode(parts[1]));
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                return false;
            }
            session = found;
            target = uri;
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private static async Task<(string Method, string Path, string? Range)?> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0 || head.Length > 16384)
            {
                return null;
            }
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3)
        {
            return null;
        }
        string? range = null;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase))
            {
                range = line[(colon + 1)..].Trim();
            }
        }
        return (requestLine[0], requestLine[1], range);
    }

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private async Task WriteHead(NetworkStream client, HttpResponseMessage response, long? length, string? contentType)
    {
        var head = new StringBuilder($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}\r\n");
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            if (ForwardedResponseHeaders.Contains(name) && !(contentType != null && name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)))
            {
                head.Append(name).Append(": ").Append(string.Join(", ", values)).Append("\r\n");
            }
        }
        if (contentType != null)
        {
            head.Append("Content-Type: ").Append(contentType).Append("\r\n");
        }
        if (length != null)
        {
            head.Append("Content-Length: ").Append(length.Value).Append("\r\n");
        }
        head.Append("Connection: close\r\n\r\n");
        await client.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stopping.Token);
    }

    /// <remarks>Thread: a connection's pool worker.</remarks>
    private static async Task WriteStatus(NetworkStream client, int status, string reason) =>
        await client.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

    private static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Base64UrlDecode(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }

    /// <summary>The forwarding of one medium: its headers and the URLs that stand for its resources.</summary>
    public sealed class Session(HeaderForwarder owner, string name, HttpHeader[] headers) : IDisposable
    {
        public string Name { get; } = name;
        public IReadOnlyList<HttpHeader> Headers { get; } = headers;

        /// <summary>The URL to hand to libvlc in place of the medium's own.</summary>
        public string Url { get; internal set; } = "";

        /// <summary>The forwarding URL of a resource; the file name is kept last so players can tell playlists by it.</summary>
        /// <remarks>Thread: any; it reads only fixed values.</remarks>
        public string Map(Uri target)
        {
            if (target.Scheme is not ("http" or "https"))
            {
                return target.AbsoluteUri; // local files need no headers
            }
            var fileName = Uri.EscapeDataString(Path.GetFileName(target.AbsolutePath));
            return $"http://127.0.0.1:{owner.Port}/{Name}/{Base64UrlEncode(Encoding.UTF8.GetBytes(target.AbsoluteUri))}/{fileName}";
        }

        public void Dispose() => owner.sessions.TryRemove(Name, out _);
    }
}
