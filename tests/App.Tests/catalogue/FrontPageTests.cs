/*
 * Requests the empty path from a playlist server and checks which of its possible answers wins.
 * Each test builds its own site, since the root folder and record differ, and compares the body of
 * the raw reply.
 */
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>The bare address "http://host:port/" is the root folder, served its index file (the arena's phone page).</summary>
public sealed class FrontPageTests
{
    /// <summary>
    /// A query must not stop the path from counting as empty. With an empty root folder name the
    /// index file lies directly in the data folder.
    /// </summary>
    [Theory]
    [InlineData("arena", "/")]
    [InlineData("arena", "/?from=qr")]
    [InlineData("", "/")]
    public void The_empty_path_is_served_the_root_folders_index_file(string rootFolder, string url)
    {
        using var site = new PlaylistSite((_, server) => server.rootFolder = rootFolder);
        site.Write(Path.Combine(rootFolder, "index.html"), "<p>phone page</p>");

        var (status, _, body) = RawHttp.Split(RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\nHost: x\r\n\r\n"));

        Assert.Equal("HTTP/1.1 200 OK", status);
        Assert.Equal("<p>phone page</p>", body);
    }

    [Theory]
    [InlineData(false)] // a root folder without an index file
    [InlineData(true)]  // a root folder that does not exist
    public void Without_an_index_file_the_empty_path_is_answered_as_before(bool missing)
    {
        using var site = new PlaylistSite((_, server) => server.rootFolder = "arena");
        if (!missing)
        {
            site.Write("arena/page.html", "not an index");
        }

        var (_, _, body) = RawHttp.Split(RawHttp.SendText(site.Port, "GET / HTTP/1.1\r\nHost: x\r\n\r\n"));

        Assert.Equal("Null", body);
    }

    [Fact]
    public void The_empty_path_is_still_the_master_playlist_when_that_has_no_path()
    {
        using var site = new PlaylistSite((record, server) =>
        {
            // An empty playlist address equals the empty path, so both the playlist and the index
            // file could answer; the playlist has to be tried first.
            server.localUrl = "";
            record.manifest = "#EXTM3U";
        });
        site.Write("index.html", "front page");

        var (_, _, body) = RawHttp.Split(RawHttp.SendText(site.Port, "GET / HTTP/1.1\r\nHost: x\r\n\r\n"));

        Assert.StartsWith("#EXTM3U", body);
    }
}
