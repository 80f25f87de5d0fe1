/*
 * Slows a wrapped stream by comparing the bytes already handed out with the time since
 * construction, and waiting before a read that would run ahead of the rate. The array-based reads
 * funnel into the Memory-based ReadAsync, which does the pacing.
 */
using System.Diagnostics;

namespace Cinesky.Desktop;

/// <summary>A read-only, seekable view of a stream that hands out at most a given number of bytes per second.</summary>
internal sealed class ThrottledStream(Stream inner, long bytesPerSecond) : Stream
{
    /// <summary>
    /// Runs from construction, so time a slow reader leaves unused becomes credit for a later
    /// burst.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Counts bytes read, not the position, so a seek leaves the pacing unchanged.
    /// </summary>
    private long sent;

    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Small pieces, so the rate holds over short spans too.
        var piece = (int)Math.Clamp(bytesPerSecond / 10, 1, buffer.Length);
        // At 1000 bytes per second, 500 bytes sent after 0.2 s are due at 0.5 s, so the next read
        // waits 0.3 s.
        var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
        if (due > TimeSpan.Zero)
        {
            await Task.Delay(due, cancellationToken);
        }
        var read = await inner.ReadAsync(buffer[..piece], cancellationToken);
        sent += read;
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream and closes it with itself.
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
