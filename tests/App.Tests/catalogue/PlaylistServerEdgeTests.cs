/*
 * Drives a real playlist server through situations at the border of its file route and its life
 * cycle: a named pipe in place of a file, folders with competing index names, and a component
 * destroyed while disabled. Each test builds its own site, talks to it over a socket and disposes
 * it at the end.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>The playlist server's edges: files that are no files, several index files, a destroyed component.</summary>
public class PlaylistServerEdgeTests
{
    [Fact]
    public void A_fifo_in_the_root_is_answered_at_once_and_blocks_no_worker()
    {
        using var site = new PlaylistSite();
        var fifo = Path.Combine(site.DataPath, "assets", "pipe.m3u8");
        Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
        using (var mkfifo = Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Nobody writes to the pipe: opening it to read would wait for ever (the client gives up after its read timeout).
        var answers = Enumerable.Range(0, 3).Select(_ => RawHttp.SendText(site.Port, "GET /assets/pipe.m3u8 HTTP/1.1\r\n\r\n")).ToList();

        // Any status will do here; what counts is that each of the three requests gets a reply at
        // all. The ordinary file requested afterwards shows that the server still has a worker
        // free.
        Assert.All(answers, a => Assert.StartsWith("HTTP/1.1 ", a));
        site.Write("assets/after.txt", "still here");
        Assert.EndsWith("\r\n\r\nstill here", RawHttp.SendText(site.Port, "GET /assets/after.txt HTTP/1.1\r\n\r\n"));
    }

    /// <summary>
    /// Ordinal order compares character codes: "index.htm" precedes "index.html" as its prefix, "I"
    /// (73) precedes "i" (105), and "." (46) precedes "e" (101), so "index.html" beats
    /// "indexes.html".
    /// </summary>
    [Theory]
    [InlineData(new[] { "index.html", "index.htm" }, "index.htm")]
    [InlineData(new[] { "index.html", "Index.html" }, "Index.html")]
    [InlineData(new[] { "index.txt", "INDEX.md", "index.html" }, "INDEX.md")]
    [InlineData(new[] { "zz.html", "index.html", "indexes.html" }, "index.html")]
    public void Of_several_index_files_the_first_by_ordinal_name_is_the_folders_page(string[] files, string served)
    {
        using var site = new PlaylistSite();
        foreach (var file in files)
        {
            site.Write("assets/site/" + file, file);
        }

        var answer = RawHttp.SendText(site.Port, "GET /assets/site/ HTTP/1.1\r\n\r\n");

        Assert.EndsWith("\r\n\r\n" + served, answer);
    }

    [Fact]
    public void Destroying_a_disabled_component_stops_the_server_that_setup_started()
    {
        using var site = new PlaylistSite((_, server) => server.StartStopAutomatically = false);
        // The component is disabled before SetupServer starts the server, so a later disable
        // cannot be what stops it; only the destruction is left to do that.
        site.Server.Enabled = false;
        site.Record.manifest = "#EXTM3U";
        site.Server.SetupServer("", "film1.m3u8", site.Record);
        var port = site.Port;
        Assert.EndsWith("\r\n\r\n#EXTM3U", RawHttp.SendText(port, "GET /film1.m3u8 HTTP/1.1\r\n\r\n"));

        site.Host.Host.Destroy(site.Object);
        site.Host.Step();

        Assert.False(site.Server.Server!.IsRunning);
        var refused = Assert.Throws<SocketException>(() => RawHttp.Connect(port).Dispose());
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
