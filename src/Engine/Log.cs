using System.Collections.Concurrent;

namespace Cinesky.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "[warn] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => "[info] " + Message,
    };
}

/// <summary>
/// The one cross-cutting service: a static facade that any thread may call (server workers log too).
/// Lines go to the installed sinks (console, log file) and to every capture open in the calling
/// flow. A capture flows into threads and tasks started while it is open, so a test sees the lines
/// of its own host and the workers that host started, and not those of a test running beside it.
/// </summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static ILogSink[] sinks = [];
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(line);
        }
        for (var capture = CurrentCapture.Value; capture != null; capture = capture.Outer)
        {
            capture.Add(line);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
        sink.Dispose();
    }

    /// <summary>Collects the lines written in this flow (and threads it starts) until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value, c => CurrentCapture.Value = c.Outer);
        CurrentCapture.Value = capture;
        return capture;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogLine> lines = new();
    private readonly Action<LogCapture> close;
    private bool closed;

    internal LogCapture(LogCapture? outer, Action<LogCapture> close)
    {
        Outer = outer;
        this.close = close;
    }

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogLine> Lines => lines.ToArray();

    public IEnumerable<string> Messages(LogLevel level) =>
        lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string message) => lines.Any(l => l.Message == message);

    internal void Add(LogLine line)
    {
        if (!closed)
        {
            lines.Enqueue(line);
        }
    }

    public void Dispose()
    {
        if (!closed)
        {
            closed = true;
            close(this);
        }
    }
}

public interface ILogSink : IDisposable
{
    void Write(LogLine line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLine line)
    {
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
    }
}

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
