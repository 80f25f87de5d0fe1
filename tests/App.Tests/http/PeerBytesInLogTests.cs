/*
 * Checks the escaping of peer text in the log from two sides: end to end, by sending raw request
 * paths to a running site and reading its log file back, and directly, by comparing what
 * Webling.ForLog returns with expected strings. The end-to-end test registers a file sink with the
 * process-wide Log, sends its requests, stops the server, removes the sink and only then reads the
 * file. Each test instance works in its own temporary folder, deleted on Dispose.
 */
using System.Text;
using Cinesky.App.Tests.Catalogue;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// Log lines carried what the peer sent verbatim: NUL bytes and 60 KB paths ended up in the log file,
/// which then read as binary. Every line that quotes a request now escapes control characters and
/// cuts long values. Watches the process-wide log sinks, so it runs alone.
/// </summary>
[Collection(nameof(ProcessWideState))]
public sealed class PeerBytesInLogTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("cinesky-log-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void The_log_file_holds_no_control_bytes_and_no_long_lines_whatever_the_paths()
    {
        var logFile = Path.Combine(folder.FullName, "cinesky.log");
        var sink = new FileLogSink(logFile);
        Log.AddSink(sink);
        try
        {
            using var site = new PlaylistSite();
            foreach (var path in new[]
            {
                "/a\0b\u0001c\u001b[31md\u007fe\u0085f.txt",
                "/" + new string('x', 60_000),
                "/audiox\0\u0007",
                "/video\u001b]0;title\u0007",
            })
            {
                RawHttp.Send(site.Port, Encoding.UTF8.GetBytes($"GET {path} HTTP/1.1\r\n\r\n"));
            }
            // Stopped while the sink is still registered, so lines logged during the stop land in
            // the checked file too.
            site.Server.Server!.Stop();
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        var bytes = File.ReadAllBytes(logFile);
        var text = Encoding.UTF8.GetString(bytes);
        // && binds tighter than ||, so this rejects control bytes below 0x20 except the newline,
        // and 0x7F as well.
        Assert.DoesNotContain(bytes, b => b < 0x20 && b != '\n' || b == 0x7F);
        // The byte check cannot see U+0085, which UTF-8 stores as C2 85, both above 0x1F; only the
        // decoded text shows it as a control character.
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
        Assert.Contains(@"a\x00b\x01c\x1B[31md\x7Fe\x85f.txt", text);
        Assert.Contains(@"audiox\x00\x07", text);
        Assert.All(text.Split('\n'), line => Assert.True(line.Length < 400, "a line of " + line.Length + " characters"));
    }

    [Theory]
    [InlineData("plain/path.m3u8", "plain/path.m3u8")]
    [InlineData("tab\there", @"tab\x09here")]
    [InlineData("line\r\nbreak", @"line\x0D\x0Abreak")]
    [InlineData("a\u0001", @"a\x01")]
    [InlineData("ab\u007Fc\u0085", @"ab\x7Fc\x85")]
    [InlineData("emoji \U0001F600 kept", "emoji \U0001F600 kept")]
    public void Peer_text_is_escaped_for_the_log(string text, string logged)
    {
        Assert.Equal(logged, Webling.ForLog(text));
    }

    [Fact]
    public void Half_a_character_is_escaped_and_a_cut_never_splits_one()
    {
        Assert.Equal(@"half \uD83D alone", Webling.ForLog("half " + (char)0xD83D + " alone"));
        // The emoji is two UTF-16 units, so the text has 201. A cut at 200 would leave half a
        // pair, so 199 are kept and 2 reported.
        Assert.Equal(new string('x', 199) + "… (2 more characters)", Webling.ForLog(new string('x', 199) + "\U0001F600"));
    }

    [Fact]
    public void Long_peer_text_is_cut_and_says_how_much_was_left_out()
    {
        Assert.Equal(new string('x', 200) + "… (59800 more characters)", Webling.ForLog(new string('x', 60_000)));
    }
}
