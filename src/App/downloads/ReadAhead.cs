namespace Cinesky.App;

/// <summary>
/// Reads a response body ahead in large pieces and hands it out in small ones. A read answers
/// only bytes already held and refills only when empty, so a body that breaks off has handed out
/// every byte that arrived before the error surfaces. (A buffered stream that tops up a short read
/// loses the bytes it held when the top-up fails.)
/// </summary>
internal sealed class ReadAhead(Stream body, int size)
{
    private readonly byte[] buffer = new byte[size];
    private int start;
    private int end;

    /// <summary>True once every byte of the last piece read from the body has been handed out: the next read goes to the body.</summary>
    public bool AllHandedOut => start == end;

    /// <summary>The last piece read from the body, all of whose bytes have been handed out in order when <see cref="AllHandedOut"/>.</summary>
    public ReadOnlySpan<byte> LastPiece => buffer.AsSpan(0, end);

    public async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken cancel)
    {
        if (start == end)
        {
            start = 0;
            end = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
        }
        var n = Math.Min(destination.Length, end - start);
        buffer.AsMemory(start, n).CopyTo(destination);
        start += n;
        return n;
    }
}
