/*
 * Runs static file serving behind a middleware that swaps each response body for a CountingStream,
 * which counts and paces what passes through. StartAsync is the way in: it builds the app, starts
 * it and only then fills in BaseUrl. The streams of all requests add to the one counter of their
 * host and read its PacePer64KiB, so a test can watch BodyBytesSent and change the pace while a
 * transfer runs. DisposeAsync stops the app before disposing it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Cinesky.TestSupport;

/// <summary>
/// The framework's own web server on a free loopback port, serving a folder's files with ranges,
/// ETag and If-Range. It counts the body bytes it sends and can pace them, so a test can stop a
/// transfer half-way.
/// </summary>
public sealed class KestrelFileServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private long bodyBytesSent;

    private KestrelFileServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Read atomically, because requests running side by side add to it.
    /// </summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>Delay after each 64 KiB of body; zero sends at full speed.</summary>
    public TimeSpan PacePer64KiB { get; set; }

    public static async Task<KestrelFileServer> StartAsync(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var host = new KestrelFileServer(app);
        app.Use(async (context, next) =>
        {
            // Must be registered before the static files, which would otherwise answer without
            // passing through the counter. Replacing Body also makes file sends go through this
            // stream's writes.
            context.Response.Body = new CountingStream(context.Response.Body, host);
            await next(context);
        });
        // Without ServeUnknownFileTypes, a file whose extension has no known content type would
        // get 404. The file provider takes only an absolute folder path.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(folder), ServeUnknownFileTypes = true });
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address is known only once the app has
        // started.
        host.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private sealed class CountingStream(Stream inner, KestrelFileServer host) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Blocks on the asynchronous write, so that counting and pacing live in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            const int Block = 64 * 1024;
            // A buffer of 150 KiB goes out as 64, 64 and 22 KiB, with a full delay after each, the
            // short last one included.
            for (var at = 0; at < buffer.Length; at += Block)
            {
                var block = buffer.Slice(at, Math.Min(Block, buffer.Length - at));
                await inner.WriteAsync(block, cancellationToken);
                // Added only once the inner write has completed, so a block whose write fails or
                // is cancelled is not counted.
                Interlocked.Add(ref host.bodyBytesSent, block.Length);
                if (host.PacePer64KiB > TimeSpan.Zero)
                {
                    // Pushes the block out to the client before the pause; otherwise it could sit
                    // in the server's buffer while the count already includes it.
                    await inner.FlushAsync(cancellationToken);
                    await Task.Delay(host.PacePer64KiB, cancellationToken);
                }
            }
        }
    }
}
