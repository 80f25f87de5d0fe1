using System.Text;

namespace Cinesky.Engine;

/// <summary>
/// Appends lines to a file with a time stamp. Lines are written in batches: a flush at most every
/// <see cref="flushInterval"/> (100 ms) after the first unflushed line, at once for a warning or an error (the
/// lines a crash must not lose), and when the sink is disposed or the process exits. When the file
/// reaches <see cref="maxFileBytes"/> it becomes "NAME.1" (replacing the older one) and a new file begins.
/// </summary>
public sealed class FileLogSink : ILogSink
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string path;
    private readonly Timer flushTimer;

    // Guards the writer, the count and the flag. Thread: any that logs, the timer's, and the one that exits.
    private readonly object writeLock = new();
    private StreamWriter? writer;
    private long fileBytes;
    private bool flushPending;

    /// <summary>The size at which the file is set aside as "NAME.1".</summary>
    public readonly long maxFileBytes;

    /// <summary>How long an informational line may wait in memory for the next flush.</summary>
    public readonly TimeSpan flushInterval;

    public FileLogSink(string path, long maxFileBytes = 10L << 20, TimeSpan? flushInterval = null)
    {
        this.path = Path.GetFullPath(path);
        this.maxFileBytes = maxFileBytes;
        this.flushInterval = flushInterval ?? TimeSpan.FromMilliseconds(100);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        writer = Open();
        flushTimer = new Timer(_ => Flush());
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The file set aside at the last rotation.</summary>
    public string OldFilePath => path + ".1";

    public void Write(LogLine line)
    {
        var text = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + line;
        lock (writeLock)
        {
            if (writer == null)
            {
                return; // disposed
            }
            var bytes = Utf8.GetByteCount(text) + 1;
            if (fileBytes > 0 && fileBytes + bytes > maxFileBytes)
            {
                Rotate();
            }
            writer.WriteLine(text);
            fileBytes += bytes;
            if (line.Level != LogLevel.Info)
            {
                FlushLocked();
            }
            else if (!flushPending)
            {
                flushPending = true;
                flushTimer.Change(flushInterval, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>Writes out what is batched.</summary>
    public void Flush()
    {
        lock (writeLock)
        {
            FlushLocked();
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (writeLock)
        {
            writer?.Dispose();
            writer = null;
        }
        flushTimer.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private void FlushLocked()
    {
        flushPending = false;
        writer?.Flush();
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        return new StreamWriter(stream, Utf8);
    }

    // Thread: holds the write lock.
    private void Rotate()
    {
        writer!.Dispose();
        try
        {
            File.Move(path, OldFilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Set aside it could not be: the file goes on growing rather than the lines being lost.
        }
        writer = Open();
    }
}
