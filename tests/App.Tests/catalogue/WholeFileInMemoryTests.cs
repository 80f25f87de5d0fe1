using System.Security.Cryptography;
using System.Text;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// Files were read whole into memory, about twice their size per request. Their bodies now go out
/// in pieces read from disk: the bytes on the wire stay the same, the memory does not grow with the file.
/// Counts the process's allocations, so it runs alone.
/// </summary>
[Collection(nameof(ProcessWideState))]
public sealed class WholeFileInMemoryTests : IDisposable
{
    private const int FileBytes = 32 * 1024 * 1024;
    private readonly PlaylistSite site = new((_, server) => server.rootFolder = "assets");

    public void Dispose() => site.Dispose();

    [Fact]
    public void Four_downloads_of_a_32_MiB_file_at_once_get_its_bytes_and_allocate_less_than_one_file()
    {
        var bytes = RandomNumberGenerator.GetBytes(FileBytes);
        var path = Path.Combine(site.DataPath, "assets", "film.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var expected = SHA256.HashData(bytes);
        bytes = null;
        GC.Collect();

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var answers = Enumerable.Range(0, 4).AsParallel().WithDegreeOfParallelism(4).Select(_ =>
        {
            using var client = RawHttp.Connect(site.Port);
            client.GetStream().Write(Encoding.ASCII.GetBytes("GET /assets/film.bin HTTP/1.1\r\n\r\n"));
            return RawHttp.ReadHashed(client.GetStream());
        }).ToList();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.All(answers, answer =>
        {
            Assert.Equal($"HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Length: {FileBytes}", answer.Head);
            Assert.Equal(FileBytes, answer.BodyLength);
            Assert.Equal(expected, answer.Sha256);
        });
        Assert.True(allocated < FileBytes, $"four downloads allocated {allocated / (1024 * 1024)} MiB");
    }
}
