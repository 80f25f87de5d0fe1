using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace FileUtilities;

/// <summary>
/// Copies a range of one open file into another at a given offset. On Linux the kernel copies
/// the bytes itself (its file-range copy, no trip through user memory); where the file system or
/// the pair of files does not allow that, the copy goes through a buffer instead.
/// </summary>
internal static class FileRangeCopy
{
    // Between two pieces the caller may stop the copy, so a piece is no larger than this.
    private const int PieceSize = 8 << 20;
    private const int BufferSize = 1 << 20;

    private const int EINTR = 4;
    private const int EBADF = 9;
    private const int EXDEV = 18;
    private const int EINVAL = 22;
    private const int ENOSYS = 38;
    private const int EOPNOTSUPP = 95;

    /// <summary>
    /// Opens <paramref name="path"/> for writing, empty: a new file is created as it is, and only a file
    /// that is there already is cut to nothing. Cutting a new, empty file (which opening it in create mode
    /// does) marks it on ext4 to be written out to the disk at its close, so the close then waited for the
    /// disk; the peers' tools create new files without that.
    /// </summary>
    public static SafeFileHandle CreateEmpty(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (IOException) when (File.Exists(path))
        {
            return File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> from its start to <paramref name="target"/> at
    /// <paramref name="targetOffset"/> and answers the number of bytes copied; null when
    /// <paramref name="stopRequested"/>, asked before each piece, stopped it.
    /// </summary>
    public static long? Append(SafeFileHandle source, SafeFileHandle target, long targetOffset, Func<bool>? stopRequested) =>
        Copy(source, 0, long.MaxValue, target, targetOffset, stopRequested);

    /// <summary>
    /// Copies up to <paramref name="length"/> bytes of <paramref name="source"/> from
    /// <paramref name="sourceOffset"/> to <paramref name="target"/> at <paramref name="targetOffset"/>
    /// and answers the number copied, fewer where the source ends first; null when
    /// <paramref name="stopRequested"/>, asked before each piece, stopped it.
    /// </summary>
    public static long? Copy(SafeFileHandle source, long sourceOffset, long length, SafeFileHandle target, long targetOffset,
        Func<bool>? stopRequested)
    {
        var start = sourceOffset;
        var end = length >= long.MaxValue - sourceOffset ? long.MaxValue : sourceOffset + length;
        var kernel = OperatingSystem.IsLinux();
        byte[]? buffer = null;
        try
        {
            while (sourceOffset < end)
            {
                if (stopRequested?.Invoke() == true)
                {
                    return null;
                }
                var piece = (int)Math.Min(PieceSize, end - sourceOffset);
                if (kernel && KernelCopy(source, ref sourceOffset, target, ref targetOffset, piece, out var copied))
                {
                    if (copied == 0)
                    {
                        break;
                    }
                    continue;
                }
                // The kernel refused this pair of files: the rest goes through a buffer, from where it got.
                kernel = false;
                buffer ??= ArrayPool<byte>.Shared.Rent(BufferSize);
                var read = RandomAccess.Read(source, buffer.AsSpan(0, Math.Min(BufferSize, piece)), sourceOffset);
                if (read == 0)
                {
                    break;
                }
                RandomAccess.Write(target, buffer.AsSpan(0, read), targetOffset);
                sourceOffset += read;
                targetOffset += read;
            }
            return sourceOffset - start;
        }
        finally
        {
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>One piece through the kernel; false when it cannot copy between these files at all.</summary>
    private static bool KernelCopy(SafeFileHandle source, ref long sourceOffset, SafeFileHandle target, ref long targetOffset, int length, out long copied)
    {
        // The raw descriptors stay valid while the handles are held.
        var sourceHeld = false;
        var targetHeld = false;
        source.DangerousAddRef(ref sourceHeld);
        target.DangerousAddRef(ref targetHeld);
        try
        {
            while (true)
            {
                copied = copy_file_range((int)source.DangerousGetHandle(), ref sourceOffset,
                    (int)target.DangerousGetHandle(), ref targetOffset, (nuint)length, 0);
                if (copied >= 0)
                {
                    return true;
                }
                var error = Marshal.GetLastPInvokeError();
                switch (error)
                {
                    case EINTR:
                        continue;
                    case EXDEV or EINVAL or ENOSYS or EOPNOTSUPP or EBADF:
                        copied = 0;
                        return false;
                    default:
                        throw new IOException($"Copying between the files failed: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).", error);
                }
            }
        }
        finally
        {
            if (sourceHeld)
            {
                source.DangerousRelease();
            }
            if (targetHeld)
            {
                target.DangerousRelease();
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern long copy_file_range(int fdIn, ref long offIn, int fdOut, ref long offOut, nuint len, uint flags);
}
