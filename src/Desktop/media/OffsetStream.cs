/*
 * Shows the tail of a file as a whole stream, so that libvlc sees the byte at the offset as
 * position 0. Position, Length and Seek translate between the two counts, while reads go straight
 * to the inner stream, whose position already includes the offset.
 */
namespace Cinesky.Desktop;

/// <summary>A read-only view of a file that begins <c>offset</c> bytes into it: what lies ahead is skipped.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream inner;
    private readonly long offset;

    public OffsetStream(Stream inner, long offset)
    {
        // An offset equal to the length is allowed and gives an empty view.
        if (offset < 0 || offset > inner.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), $"The offset {offset} lies outside the file of {inner.Length} bytes.");
        }
        this.inner = inner;
        this.offset = offset;
        inner.Position = offset;
    }

    public static OffsetStream OpenFile(string path, long offset) =>
        new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), offset);

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => inner.Length - offset;

    public override long Position
    {
        get => inner.Position - offset;
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>
    /// Needs no translation: the constructor and Seek keep the inner position at or past the
    /// offset.
    /// </summary>
    public override int Read(byte[] buffer, int index, int count) => inner.Read(buffer, index, count);

    public override int Read(Span<byte> buffer) => inner.Read(buffer);

    public override long Seek(long position, SeekOrigin origin)
    {
        // With offset 100 in a file of 1000 bytes, Length is 900; seeking -10 from the end gives
        // target 890, inner position 990.
        var target = origin switch
        {
            SeekOrigin.Begin => position,
            SeekOrigin.Current => Position + position,
            _ => Length + position,
        };
        // Without this check, target -10 at offset 100 would land on byte 90, inside the skipped
        // part.
        if (target < 0)
        {
            throw new IOException("Cannot seek ahead of the start of the media.");
        }
        inner.Position = offset + target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int index, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The view owns the inner stream and closes it.
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
