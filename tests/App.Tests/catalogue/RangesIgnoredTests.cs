/*
 * Checks how the file route answers a Range header: 206 with a slice, 416 with only the length, or
 * 200 with the whole file. The constructor writes a short, a long and an empty file whose bytes
 * the tests also hold in memory, so each expected slice is cut from the same array. Replies are
 * mostly compared as raw text, headers included, and one test goes through HttpClient instead.
 */
using System.Net.Http.Headers;
using System.Text;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// Byte ranges were ignored: a Range header got 200 and the whole file, so a download resuming from
/// this server started again from byte 0. The file route now answers one range with its slice.
/// </summary>
public sealed class RangesIgnoredTests : IDisposable
{
    private const int Length = 1000;
    private const int LongLength = 300 * 1024;
    /// <summary>
    /// Byte i is the letter at i % 26, so a shifted slice shows up as different text. A piece of
    /// 131072 bytes is 6 more than a multiple of 26, so a repeated or skipped piece also breaks the
    /// sequence. This field must stay above Content, because static initialisers run in textual
    /// order and Content is sliced from it.
    /// </summary>
    private static readonly byte[] LongContent = Enumerable.Range(0, LongLength).Select(i => (byte)('a' + i % 26)).ToArray();
    private static readonly byte[] Content = LongContent[..Length];
    private readonly PlaylistSite site = new((record, server) =>
    {
        server.rootFolder = "assets";
        record.subManifestsAudio.Add(new SubManifestAudio { language = "en", path = "/a0", manifest = "audio-0" });
    });

    public RangesIgnoredTests()
    {
        var path = Path.Combine(site.DataPath, "assets", "film.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Content);
        File.WriteAllBytes(Path.Combine(site.DataPath, "assets", "long.bin"), LongContent);
        File.WriteAllBytes(Path.Combine(site.DataPath, "assets", "empty.bin"), []);
    }

    public void Dispose() => site.Dispose();

    /// <summary>
    /// Both ends are inclusive, so 0-99 is 100 bytes. A suffix counts back from the end: -10 starts
    /// at 1000 - 10 = 990. An end past the file is capped at 999, and a suffix longer than the file
    /// takes it all. The lower-case row shows that the header name is matched without regard to
    /// case.
    /// </summary>
    [Theory]
    [InlineData("Range: bytes=0-99", 0, 99)]
    [InlineData("Range: bytes=900-", 900, 999)]
    [InlineData("Range: bytes=-10", 990, 999)]
    [InlineData("Range: bytes=995-5000", 995, 999)]
    [InlineData("Range: bytes=-5000", 0, 999)]
    [InlineData("Range: bytes=999-999", 999, 999)]
    [InlineData("range: bytes=0-0", 0, 0)]
    public void One_satisfiable_range_is_answered_with_206_and_that_slice(string header, int first, int last)
    {
        var answer = RawHttp.SendText(site.Port, $"GET /assets/film.bin HTTP/1.1\r\n{header}\r\n\r\n");

        Assert.Equal($"HTTP/1.1 206 Partial Content\r\nConnection: Closed\r\nContent-Length: {last - first + 1}\r\n"
            + $"Content-Range: bytes {first}-{last}/{Length}\r\n\r\n" + Encoding.ASCII.GetString(Content, first, last - first + 1), answer);
    }

    /// <summary>A file body goes out in pieces of 128 KiB: the last one of a range is cut at the range's end.</summary>
    [Theory]
    [InlineData(1000, 200_000)]  // two pieces, the second cut short by the range's end
    [InlineData(0, 262_143)]     // exactly two pieces
    [InlineData(5, 300_000)]     // three pieces, ending before the file does
    public void A_range_of_several_pieces_that_ends_before_the_file_sends_exactly_its_bytes(int first, int last)
    {
        // The rows ask for 199001, 262144 and 299996 bytes: 131072 + 67929, 2 x 131072, and 2 x
        // 131072 + 37852.
        var answer = RawHttp.SendText(site.Port, $"GET /assets/long.bin HTTP/1.1\r\nRange: bytes={first}-{last}\r\n\r\n");

        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.StartsWith("HTTP/1.1 206 Partial Content\r\n", answer);
        Assert.Equal(Encoding.ASCII.GetString(LongContent, first, last - first + 1), body);
    }

    /// <summary>
    /// Offset 1000 is one past the last byte, 999; a suffix of 0 asks for no bytes; an empty file
    /// has no byte 0 to start from.
    /// </summary>
    [Theory]
    [InlineData("/assets/film.bin", "bytes=1000-", Length)]
    [InlineData("/assets/film.bin", "bytes=5000-6000", Length)]
    [InlineData("/assets/film.bin", "bytes=-0", Length)]
    [InlineData("/assets/empty.bin", "bytes=0-", 0)]
    public void An_unsatisfiable_range_is_answered_with_416_and_the_length(string url, string range, int length)
    {
        var answer = RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\nRange: {range}\r\n\r\n");

        Assert.Equal($"HTTP/1.1 416 Range Not Satisfiable\r\nConnection: Closed\r\nContent-Length: 0\r\nContent-Range: bytes */{length}\r\n\r\n", answer);
    }

    /// <summary>
    /// These rows hold no Range header, a reversed range, two ranges, another unit, or text that is
    /// no range. Each is ignored rather than refused with 416.
    /// </summary>
    [Theory]
    [InlineData("Host: x")]
    [InlineData("Range: bytes=5-2")]
    [InlineData("Range: bytes=0-1,5-6")]
    [InlineData("Range: items=0-5")]
    [InlineData("Range: bytes=abc")]
    [InlineData("Range: bytes=-")]
    [InlineData("Range: bytes=1-2-3")]
    public void Without_one_valid_range_the_whole_file_is_sent_as_before(string header)
    {
        var answer = RawHttp.SendText(site.Port, $"GET /assets/film.bin HTTP/1.1\r\n{header}\r\n\r\n");

        Assert.Equal($"HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Length: {Length}\r\n\r\n" + Encoding.ASCII.GetString(Content), answer);
    }

    [Fact]
    public void Playlists_are_not_ranged()
    {
        // Bytes 0-1 would be "au"; the full 7 bytes of "audio-0" show that the header has no
        // effect on a playlist.
        var answer = RawHttp.SendText(site.Port, "GET /audio0.m3u8 HTTP/1.1\r\nRange: bytes=0-1\r\n\r\n");

        Assert.Equal("HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Length: 7\r\n\r\naudio-0", answer);
    }

    [Fact]
    public async Task A_download_cut_short_resumes_with_HttpClient_from_where_it_stopped()
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{site.Port}/assets/film.bin");
        // A null end is sent as the open range "bytes=600-", which leaves 400 bytes, 600 to 999.
        request.Headers.Range = new RangeHeaderValue(600, null);

        using var response = await client.SendAsync(request);

        Assert.Equal(System.Net.HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(600, 999, Length), response.Content.Headers.ContentRange);
        Assert.Equal(Content[600..], await response.Content.ReadAsByteArrayAsync());
    }
}
