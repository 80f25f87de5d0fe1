namespace Cinesky.Engine;

/// <summary>Shows log lines in the terminal: warnings and errors only, unless it is verbose (every line).</summary>
public sealed class ConsoleLogSink(bool verbose = true) : ILogSink
{
    public void Write(LogLine line)
    {
        if (!verbose && line.Level == LogLevel.Info)
        {
            return;
        }
        var writer = line.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
    }
}
