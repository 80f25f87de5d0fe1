namespace Cinesky.Engine;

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
