using System.Net;
using Cinesky.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Cinesky.Desktop;

/// <summary>What the demo content server serves and how: its folder, port, the request headers a stream must carry, and a rate limit.</summary>
public sealed record ContentServerOptions(string Folder, int Port, IReadOnlyList<HttpHeader> StreamHeaders, long? BytesPerSecond = null);

/// <summary>
/// A content server for the demo films, on loopback: the films' files below one folder, whole
/// under "/files/" (what a download fetches) and as streams under "/stream/", which answers 403
/// unless the request carries one of the films' request headers. Both answer byte ranges with
/// ETag and Last-Modified; a rate limit slows every body so a download's progress can be watched.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    public const string FilesPath = "/files/";
    public const string StreamPath = "/stream/";

    private readonly WebApplication app;

    private ContentServer(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://localhost:{Port}";

    public static async Task<ContentServer> StartAsync(ContentServerOptions options)
    {
        var folder = Path.GetFullPath(options.Folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        app.MapMethods(FilesPath + "{**path}", ["GET", "HEAD"], (HttpContext context, string path) =>
            Serve(context, folder, path, options.BytesPerSecond));
        app.MapMethods(StreamPath + "{**path}", ["GET", "HEAD"], (HttpContext context, string path) =>
            CarriesAHeader(context.Request, options.StreamHeaders)
                ? Serve(context, folder, path, options.BytesPerSecond)
                : Results.StatusCode(StatusCodes.Status403Forbidden));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        Log.Info($"Content server: the films of {folder} on http://localhost:{port}{FilesPath} and, with their request header, {StreamPath}"
            + (options.BytesPerSecond is { } rate ? $", at most {rate} bytes per second." : "."));
        return new ContentServer(app, port);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static bool CarriesAHeader(HttpRequest request, IReadOnlyList<HttpHeader> wanted) =>
        wanted.Any(h => request.Headers.TryGetValue(h.header, out var values) && values.Contains(h.value));

    /// <summary>A regular file that really lies inside the folder, links resolved; 404 for anything else.</summary>
    private static IResult Serve(HttpContext context, string folder, string path, long? bytesPerSecond)
    {
        var file = Inside(folder, path);
        if (file == null)
        {
            return Results.NotFound();
        }
        var info = new FileInfo(file);
        var modified = new DateTimeOffset(info.LastWriteTimeUtc);
        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        Stream body = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        if (bytesPerSecond is { } rate)
        {
            body = new ThrottledStream(body, rate);
        }
        return Results.Stream(body, ContentType(file), lastModified: modified, entityTag: tag, enableRangeProcessing: true);
    }

    private static string? Inside(string folder, string path)
    {
        try
        {
            var full = Path.GetFullPath(Path.Combine(folder, path));
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            {
                return null;
            }
            var real = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
            return real.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? real : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".m3u8" => "application/vnd.apple.mpegurl",
        ".ts" => "video/mp2t",
        ".mp4" => "video/mp4",
        ".srt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
