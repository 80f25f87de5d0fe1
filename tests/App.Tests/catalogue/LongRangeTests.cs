using System.Text;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>Ranges longer than one piece the server sends a file in (128 KiB).</summary>
public sealed class LongRangeTests : IDisposable
{
    private const int Length = 300 * 1024;
    private static readonly byte[] Content = Enumerable.Range(0, Length).Select(i => (byte)('a' + i % 26)).ToArray();
    private readonly PlaylistSite site = new((record, server) =>
    {
        server.rootFolder = "assets";
        record.subManifestsAudio.Add(new SubManifestAudio { language = "en", path = "/a0", manifest = "audio-0" });
    });

    public LongRangeTests()
    {
        var path = Path.Combine(site.DataPath, "assets", "film.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Content);
    }

    public void Dispose() => site.Dispose();

    [Theory]
    [InlineData(1000, 200_000)]  // two pieces, the second cut short by the range's end
    [InlineData(0, 262_143)]     // exactly two pieces
    [InlineData(5, 300_000)]     // three pieces, ending before the file does
    public void A_range_of_several_pieces_that_ends_before_the_file_sends_exactly_its_bytes(int first, int last)
    {
        var answer = RawHttp.SendText(site.Port, $"GET /assets/film.bin HTTP/1.1\r\nRange: bytes={first}-{last}\r\n\r\n");

        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.StartsWith("HTTP/1.1 206 Partial Content\r\n", answer);
        Assert.Equal(Encoding.ASCII.GetString(Content, first, last - first + 1), body);
    }
}
