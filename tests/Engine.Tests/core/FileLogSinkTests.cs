using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Core;

/// <summary>
/// The log file was flushed after every line (a third of a small answer's cost in the playlist
/// server) and grew without end. Lines are now batched, warnings go out at once, and the file
/// rotates, keeping one old file.
/// </summary>
public sealed class FileLogSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cinesky-log-sink-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string LogPath => Path.Combine(folder, "cinesky.log");

    private string OnDisk(string path) =>
        File.Exists(path) ? new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)).ReadToEnd() : "";

    [Fact]
    public void Info_lines_wait_for_the_batch_and_a_warning_takes_them_out_at_once()
    {
        // A batch that never comes due on its own: only the warning, or the end, writes it out.
        using var sink = new FileLogSink(LogPath, flushInterval: TimeSpan.FromHours(1));

        sink.Write(new LogLine(LogLevel.Info, "segment 1"));
        Assert.DoesNotContain("segment 1", OnDisk(LogPath));

        sink.Write(new LogLine(LogLevel.Warning, "stream stalled"));
        var text = OnDisk(LogPath);
        Assert.Contains("[info] segment 1", text);
        Assert.Contains("[warn] stream stalled", text);
    }

    [Fact]
    public void A_batch_goes_out_within_its_interval_and_at_the_end()
    {
        using (var sink = new FileLogSink(LogPath, flushInterval: TimeSpan.FromMilliseconds(100)))
        {
            sink.Write(new LogLine(LogLevel.Info, "first"));
            Assert.True(SpinWait.SpinUntil(() => OnDisk(LogPath).Contains("first", StringComparison.Ordinal), TimeSpan.FromSeconds(30)),
                "the batch never went out");
        }
        var ended = new FileLogSink(LogPath, flushInterval: TimeSpan.FromHours(1));
        ended.Write(new LogLine(LogLevel.Info, "last"));
        ended.Dispose();

        Assert.Contains("[info] last", OnDisk(LogPath));
    }

    [Fact]
    public void A_full_file_becomes_the_old_one_and_only_one_old_file_is_kept()
    {
        using (var sink = new FileLogSink(LogPath, maxFileBytes: 2000))
        {
            for (var i = 0; i < 200; i++)
            {
                sink.Write(new LogLine(LogLevel.Info, $"line {i:000} " + new string('x', 20)));
            }
        }

        var current = File.ReadAllLines(LogPath);
        var old = File.ReadAllLines(LogPath + ".1");
        Assert.Equal([LogPath, LogPath + ".1"], Directory.GetFiles(folder).Order(StringComparer.Ordinal));
        Assert.True(new FileInfo(LogPath).Length <= 2000 && new FileInfo(LogPath + ".1").Length <= 2000);
        Assert.EndsWith("line 199 " + new string('x', 20), current[^1]);
        // The two files hold the newest lines without a gap.
        var numbers = old.Concat(current).Select(l => int.Parse(l.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(200 - numbers.Count, numbers.Count), numbers);
    }
}
