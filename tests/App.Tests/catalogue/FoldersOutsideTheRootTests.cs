using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// Folders outside the root were listed for their index file before the root test, so an existing
/// folder got 404 and a missing one no reply: their existence showed. Only folders inside the root
/// are looked into now; outside it a folder path is unrecognised, whether the folder exists or not.
/// </summary>
public sealed class FoldersOutsideTheRootTests : IDisposable
{
    private const string Unrecognised = "HTTP/1.1 404 Not Found\r\nConnection: Closed\r\nContent-Length: 4\r\n\r\nNull";
    private readonly PlaylistSite site = new((_, server) => server.rootFolder = "assets");

    public FoldersOutsideTheRootTests()
    {
        site.Write("assets/site/index.html", "inside");
        site.Write("outside/index.html", "outside");
        Directory.CreateSymbolicLink(Path.Combine(site.DataPath, "assets", "out"), Path.Combine(site.DataPath, "outside"));
    }

    public void Dispose() => site.Dispose();

    [Theory]
    [InlineData("/../../../../../../../../etc/")]
    [InlineData("/../../../../../../../../no-such-folder-0451/")]
    [InlineData("/outside/")]
    [InlineData("/no-such-folder-0451/")]
    [InlineData("/assets/../outside/")]
    [InlineData("/assets/out/")]
    [InlineData("//etc/")]
    [InlineData("//no-such-folder-0451/")]
    public void A_folder_outside_the_root_is_unrecognised_whether_it_exists_or_not(string url)
    {
        Assert.Equal(Unrecognised, RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public void Folders_inside_the_root_still_get_their_index_file_and_a_missing_one_is_a_missing_file()
    {
        Assert.EndsWith("\r\n\r\ninside", RawHttp.SendText(site.Port, "GET /assets/site/ HTTP/1.1\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 404 Not Found", RawHttp.SendText(site.Port, "GET /assets/no-such-folder/ HTTP/1.1\r\n\r\n"));
    }
}
