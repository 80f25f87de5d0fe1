/*
 * Collects log lines in a queue that several threads may fill while another reads it. Log.Write
 * follows Outer from the innermost capture, so nested captures receive the line too. Disposing
 * makes the outer capture current again.
 */
using System.Collections.Concurrent;

namespace Cinesky.Engine;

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
        // A task started during the capture can still reach it after disposal; its late lines are
        // dropped.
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
