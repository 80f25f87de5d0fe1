namespace Cinesky.Engine;

/// <summary>Appends lines to a file with a time stamp; each line is flushed so a crash loses nothing written.</summary>
public sealed class FileLogSink : ILogSink
{
    private readonly object writeLock = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    public void Write(LogLine line)
    {
        lock (writeLock)
        {
            writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + line);
            writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (writeLock)
        {
            writer.Dispose();
        }
    }
}
