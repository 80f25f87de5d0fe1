/*
 * Receives log lines on whichever thread logs them; Log.RemoveSink also disposes it.
 */
namespace Cinesky.Engine;

public interface ILogSink : IDisposable
{
    void Write(LogLine line);
}
