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
