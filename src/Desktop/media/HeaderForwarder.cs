using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Cinesky.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cinesky.Desktop;

/// <summary>
/// A loopback HTTP step between libvlc and the content server that adds the medium's request
/// headers, which libvlc itself cannot send. A medium opened with headers gets a session; its URL
/// becomes http://127.0.0.1:PORT/SESSION/ENCODED-URL. Playlists pass through rewritten, so that
/// every URI in them (media playlists, keys, segments) takes the same way and carries the headers
/// too. A request without a live session is refused: only the players of this process, which
/// know the session's random name, can reach the content server through it. Kestrel reads the
/// requests, with a cap on the head and a time limit for it; an answer of the content server,
/// an error too, is passed on as it came, and one that cannot be reached is a 502.
/// Sessions are opened and closed on the main thread; serving runs on Kestrel's request threads
/// and shares only the session table (a concurrent one) and the HTTP client.
/// Members without a thread remark run on the main thread or keep no state.
/// </summary>
internal sealed class HeaderForwarder : IDisposable
{
    private const int MaxPlaylistBytes = 8 << 20;

    /// <summary>libvlc's requests are a few hundred bytes; anything near this is no player of ours.</summary>
    private const int MaxHeadBytes = 16 << 10;

    private static readonly TimeSpan DefaultHeadTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(2);
    private static readonly HashSet<string> ForwardedResponseHeaders =
        new(["Content-Type", "Content-Range", "Accept-Ranges", "Last-Modified", "ETag"], StringComparer.OrdinalIgnoreCase);

    private readonly ConcurrentDictionary<string, Session> sessions = new();
    private readonly WebApplication app;
    private readonly HttpClient upstream = new(new SocketsHttpHandler { AllowAutoRedirect = true, AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    private readonly CancellationTokenSource stopping = new();

    // Requests at work: the HTTP client is released only once the last has left.
    private int serving;
    private volatile bool disposed;
    private int released;

    /// <param name="headTimeout">How long a client may take to send a request's head, or stay idle before one; 10 s unless told.</param>
    public HeaderForwarder(TimeSpan? headTimeout = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
            k.Limits.MaxRequestHeadersTotalSize = MaxHeadBytes;
            k.Limits.MaxRequestLineSize = MaxHeadBytes;
            // A connection that sends nothing at all is bound by the keep-alive time, not the head's.
            k.Limits.RequestHeadersTimeout = k.Limits.KeepAliveTimeout = headTimeout ?? DefaultHeadTimeout;
            // A paused player stops reading its stream for as long as it is paused.
            k.Limits.MinResponseDataRate = null;
        });
        app = builder.Build();
        app.MapMethods("/{session}/{target}/{**name}", ["GET", "HEAD"], (HttpContext context, string session, string target) =>
            Serve(context, session, target));
        app.StartAsync().GetAwaiter().GetResult();
        Port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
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

    /// <summary>Stops serving, lets the requests at work end (cut off after a moment), then releases the HTTP client.</summary>
    public void Dispose()
    {
        disposed = true;
        sessions.Clear();
        stopping.Cancel();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Volatile.Read(ref serving) == 0)
        {
            ReleaseClient();
        }
    }

    /// <remarks>Thread: a Kestrel request thread.</remarks>
    private async Task Serve(HttpContext context, string sessionName, string encodedTarget)
    {
        Interlocked.Increment(ref serving);
        // One request a connection: one that libvlc kept for later would be cut off by the time limit while it idles.
        context.Response.Headers.Connection = "close";
        try
        {
            if (disposed)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (!TryFindTarget(sessionName, encodedTarget, out var session, out var target))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            await Forward(context, session, target, cancel.Token);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException)
        {
            if (ex is HttpRequestException && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                Log.Warning($"Media forwarding: the content server could not be reached: {ex.Message}");
                context.Response.StatusCode = StatusCodes.Status502BadGateway;
            }
            // Otherwise libvlc closed a connection it no longer needs (seeks, track changes): nothing is lost.
        }
        finally
        {
            if (Interlocked.Decrement(ref serving) == 0 && disposed)
            {
                ReleaseClient();
            }
        }
    }

    private void ReleaseClient()
    {
        if (Interlocked.Exchange(ref released, 1) == 0)
        {
            upstream.Dispose();
        }
    }

    /// <remarks>Thread: a Kestrel request thread.</remarks>
    private async Task Forward(HttpContext context, Session session, Uri target, CancellationToken cancel)
    {
        var method = context.Request.Method;
        // A playlist is rewritten whole, so it is fetched whole.
        var range = NamedLikePlaylist(target) ? null : context.Request.Headers.Range.ToString();
        using var message = new HttpRequestMessage(method == "HEAD" ? HttpMethod.Head : HttpMethod.Get, target);
        foreach (var h in session.Headers)
        {
            message.Headers.TryAddWithoutValidation(h.header, h.value);
        }
        if (!string.IsNullOrEmpty(range))
        {
            message.Headers.TryAddWithoutValidation("Range", range);
        }
        using var response = await upstream.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        var finalUri = response.RequestMessage?.RequestUri ?? target;
        if (!response.IsSuccessStatusCode)
        {
            Log.Warning($"Media forwarding: {target} answered {(int)response.StatusCode}.");
        }
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            if (ForwardedResponseHeaders.Contains(name))
            {
                context.Response.Headers[name] = values.ToArray();
            }
        }
        if (method == "GET" && response.IsSuccessStatusCode && string.IsNullOrEmpty(range) && LooksLikePlaylist(finalUri, response))
        {
            var bytes = await ReadLimited(await response.Content.ReadAsStreamAsync(cancel), cancel);
            var text = Encoding.UTF8.GetString(bytes);
            if (HlsPlaylist.IsPlaylist(text))
            {
                bytes = Encoding.UTF8.GetBytes(HlsPlaylist.RewriteUris(text, finalUri, session.Map));
            }
            context.Response.ContentType = "application/vnd.apple.mpegurl";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes, cancel);
            return;
        }
        context.Response.ContentLength = response.Content.Headers.ContentLength;
        if (method == "GET")
        {
            await (await response.Content.ReadAsStreamAsync(cancel)).CopyToAsync(context.Response.Body, cancel);
        }
    }

    private static bool LooksLikePlaylist(Uri uri, HttpResponseMessage response) =>
        NamedLikePlaylist(uri) || (response.Content.Headers.ContentType?.MediaType ?? "").Contains("mpegurl", StringComparison.OrdinalIgnoreCase);

    private static bool NamedLikePlaylist(Uri uri) =>
        uri.AbsolutePath.EndsWith(".m3u8", StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath.EndsWith(".m3u", StringComparison.OrdinalIgnoreCase);

    private static async Task<byte[]> ReadLimited(Stream body, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxPlaylistBytes)
            {
                throw new IOException("The playlist is too large.");
            }
        }
        return buffer.ToArray();
    }

    private bool TryFindTarget(string sessionName, string encodedTarget, out Session session, out Uri target)
    {
        session = null!;
        target = null!;
        if (!sessions.TryGetValue(sessionName, out var found))
        {
            return false;
        }
        try
        {
            var url = Encoding.UTF8.GetString(Base64UrlDecode(encodedTarget));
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
