using System.Net.Sockets;

namespace Cinesky.Desktop;

/// <summary>
/// A connection's stream that tells a reset from an orderly close. The system reports both as the
/// end of the stream once the bytes before them are read, and a body without Content-Length ends
/// with the connection: without this, a body that a reset cut off would pass for the whole file.
/// Here a read that ends a reset connection throws instead, so the transfer retries.
/// </summary>
internal sealed class ResetDetectingStream(Socket socket) : Stream
{
    private readonly NetworkStream inner = new(socket, ownsSocket: true);

    /// <summary>The download client's connect step: a plain TCP connection behind this stream.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new ResetDetectingStream(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
        Checked(await inner.ReadAsync(buffer, token).ConfigureAwait(false), buffer.Length);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
        ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

    public override int Read(Span<byte> buffer) => Checked(inner.Read(buffer), buffer.Length);

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    private int Checked(int read, int asked)
    {
        if (read == 0 && asked > 0 && WasReset())
        {
            throw new IOException("the connection was reset by the server");
        }
        return read;
    }

    /// <summary>
    /// After an orderly close the connection waits for our side to close (CLOSE_WAIT); after a reset it
    /// is closed already (CLOSE). Linux shows the state in TCP_INFO; elsewhere an end counts as orderly.
    /// </summary>
    private bool WasReset()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        const int IpProtoTcp = 6, TcpInfo = 11, TcpClose = 7;
        Span<byte> info = stackalloc byte[8];
        try
        {
            return socket.GetRawSocketOption(IpProtoTcp, TcpInfo, info) > 0 && info[0] == TcpClose;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default) => inner.WriteAsync(buffer, token);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) => inner.WriteAsync(buffer, offset, count, token);

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override Task FlushAsync(CancellationToken token) => inner.FlushAsync(token);

    public override void Flush() => inner.Flush();

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
