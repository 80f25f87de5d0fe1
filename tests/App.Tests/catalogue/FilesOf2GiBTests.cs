using System.Text;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// Files of 2 GiB or more were never served: the connection closed without a reply. Films are files
/// of that size. A sparse file stands in for one, so the test costs no disk.
/// </summary>
public sealed class FilesOf2GiBTests : IDisposable
{
    private const long Offset = 1L << 31;
    private static readonly byte[] Tail = "end of the film"u8.ToArray();
    private readonly PlaylistSite site = new((_, server) => server.rootFolder = "assets");

    public FilesOf2GiBTests()
    {
        var path = Path.Combine(site.DataPath, "assets", "big.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        file.Position = Offset;
        file.Write(Tail);
    }

    private static long Length => Offset + Tail.Length;

    public void Dispose() => site.Dispose();

    [Fact]
    public void A_file_over_2_GiB_is_answered_with_its_length_and_its_first_bytes()
    {
        using var client = RawHttp.Connect(site.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes("GET /assets/big.mp4 HTTP/1.1\r\n\r\n"));

        Assert.Equal($"HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Length: {Length}", RawHttp.ReadHead(stream));
        var start = new byte[1024 * 1024];
        stream.ReadExactly(start);
        Assert.All(start, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_range_beyond_2_GiB_is_answered_with_those_bytes()
    {
        var answer = RawHttp.SendText(site.Port, $"GET /assets/big.mp4 HTTP/1.1\r\nRange: bytes={Offset}-\r\n\r\n");

        Assert.Equal($"HTTP/1.1 206 Partial Content\r\nConnection: Closed\r\nContent-Length: {Tail.Length}\r\n"
            + $"Content-Range: bytes {Offset}-{Length - 1}/{Length}\r\n\r\nend of the film", answer);
    }
}
