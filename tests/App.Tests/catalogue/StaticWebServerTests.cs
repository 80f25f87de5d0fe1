/*
 * Exercises the playlist server end to end: which path gives which playlist, track or file, what
 * failed look-ups answer, and when the listener runs. Most tests take their site from one helper
 * with a master text, four audio tracks and one video track, then send raw requests to its port.
 * The life-cycle tests switch the component on and off, replace its request handler or destroy its
 * object, and watch both the server object and the socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.App.Tests.Http;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Catalogue;

public class StaticWebServerTests
{
    /// <summary>
    /// Each call builds a separate site, so a test may change its record or handler freely; the
    /// caller has to dispose it. Valid tracks are audio 0 to 3 and video 0.
    /// </summary>
    private static PlaylistSite Site() => new((record, _) =>
    {
        // The doubled backslash puts a backslash and an "n" into the record, not a line break. The
        // server has to unescape them, which is why the expected bodies hold real line breaks.
        record.manifest = "#EXTM3U\\n#EXT-X-VERSION:3\\nhttp://localhost:8080/video0.m3u8";
        for (var i = 0; i < 4; i++)
        {
            record.subManifestsAudio.Add(new SubManifestAudio { language = "l" + i, path = "/a" + i, manifest = "audio-" + i });
        }
        record.subManifestsVideo.Add(new SubManifestVideo { path = "/v0", manifest = "video-0 ##INSERTPATHHERE##s.ts" });
    });

    /// <summary>
    /// The query plays no part in the choice, even when it contains "/audio0". Only the first digit
    /// after the track word counts, so audio12 gives track 1. In the video text the placeholder
    /// becomes "assets" plus the track's path and a slash: assets/v0/.
    /// </summary>
    [Theory]
    [InlineData("/film1.m3u8", "#EXTM3U\n#EXT-X-VERSION:3\nhttp://localhost:8080/video0.m3u8")]
    [InlineData("/film1.m3u8?session=1&x=/audio0", "#EXTM3U\n#EXT-X-VERSION:3\nhttp://localhost:8080/video0.m3u8")]
    [InlineData("/audio3.m3u8", "audio-3")]
    [InlineData("/audio12.m3u8", "audio-1")]
    [InlineData("/video0.m3u8", "video-0 assets/v0/s.ts")]
    public void Playlist_paths_are_served_with_200_and_connection_closed(string url, string body)
    {
        using var site = Site();

        var (status, headers, answer) = RawHttp.Split(RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\nHost: localhost\r\n\r\n"));

        Assert.Equal("HTTP/1.1 200 OK", status);
        Assert.Equal(["Connection: Closed", "Content-Length: " + Encoding.UTF8.GetByteCount(body)], headers);
        Assert.Equal(body, answer);
    }

    [Fact]
    public void The_master_text_is_unescaped_kept_and_its_path_logged()
    {
        using var site = Site();

        RawHttp.SendText(site.Port, "GET /film1.m3u8 HTTP/1.1\r\n\r\n");

        // Serving the master has a side effect: the unescaped text stays in the component's
        // manifest field after the reply.
        Assert.Equal("#EXTM3U\n#EXT-X-VERSION:3\nhttp://localhost:8080/video0.m3u8", site.Server.manifest);
        Assert.Contains("film1.m3u8", site.Host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Methods_other_than_get_get_500_with_nothing_else()
    {
        using var site = Site();

        Assert.Equal("HTTP/1.1 500 Internal Server Error\r\n\r\n", RawHttp.SendText(site.Port, "POST /film1.m3u8 HTTP/1.1\r\nContent-Length: 1\r\n\r\nx"));
        Assert.Equal("HTTP/1.1 500 Internal Server Error\r\n\r\n", RawHttp.SendText(site.Port, "DELETE /x HTTP/1.1\r\n\r\n"));
    }

    /// <summary>
    /// Two kinds of 404 are told apart by the body: a path that matches nothing gets "Null", while
    /// a well-formed track path whose index is beyond the list gets an empty body.
    /// </summary>
    [Theory]
    [InlineData("/unknown.m3u8", "Null")]
    [InlineData("/", "Null")]
    [InlineData("/audio7.m3u8", "")]
    [InlineData("/video1.m3u8", "")]
    public void An_unknown_path_or_missing_track_is_404_with_the_same_body(string url, string body)
    {
        using var site = Site();

        var (status, _, answer) = RawHttp.Split(RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\n\r\n"));

        Assert.Equal("HTTP/1.1 404 Not Found", status);
        Assert.Equal(body, answer);
        // The log line is expected in the "Null" rows and must be absent in the missing-track
        // rows.
        Assert.Equal(body == "Null", site.Host.Log.Contains("Server: film1.m3u8"));
    }

    [Fact]
    public void The_root_path_is_the_master_when_the_master_path_is_empty()
    {
        using var site = new PlaylistSite((record, server) =>
        {
            server.localUrl = "";
            record.manifest = "#EXTM3U";
        });

        Assert.EndsWith("\r\n\r\n#EXTM3U", RawHttp.SendText(site.Port, "GET / HTTP/1.1\r\n\r\n"));
    }

    /// <summary>
    /// These paths made the handler throw (a track that is no digit, a file or a missing folder
    /// named as a folder): the peer got no answer and the log no reason. They are missing files now.
    /// </summary>
    [Theory]
    [InlineData("/audio.m3u8")]
    [InlineData("/video")]
    [InlineData("/audiox.m3u8")]
    [InlineData("/audio_x")]
    [InlineData("/missing-folder/")]
    [InlineData("/small.txt/")]
    public void A_path_that_names_no_track_or_no_folder_is_answered_like_a_missing_file(string url)
    {
        using var site = Site();
        site.Write("small.txt", "small");

        var (status, _, answer) = RawHttp.Split(RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\n\r\n"));

        Assert.Equal("HTTP/1.1 404 Not Found", status);
        Assert.Equal("Null", answer);
        // An empty warning list shows that these paths are handled as ordinary misses, and the
        // request after it that the server goes on serving.
        Assert.Empty(site.Host.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("HTTP/1.1 200 OK", RawHttp.SendText(site.Port, "GET /audio0.m3u8 HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public void A_master_that_cannot_be_unescaped_or_a_missing_record_closes_unanswered()
    {
        using var site = Site();
        // Here "\\q" is a backslash and a "q", an escape that cannot be resolved. The peer then
        // receives no bytes at all, not even a status line, and the same holds once the record is
        // null.
        site.Record.manifest = "bad \\q escape";
        Assert.Empty(RawHttp.Send(site.Port, "GET /film1.m3u8 HTTP/1.1\r\n\r\n"));

        site.Server.data = null;
        Assert.Empty(RawHttp.Send(site.Port, "GET /audio0.m3u8 HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public void Files_in_the_root_are_served_and_a_folder_path_gets_its_index_file()
    {
        using var site = Site();
        site.Write("assets/film/key.bin", "0123456789abcdef");
        site.Write("assets/site/Index.html", "<p>join</p>");
        // Competes with Index.html for the folder path; were it chosen, the reply would end with
        // "not the index".
        site.Write("assets/site/index2.html", "not the index");
        site.Write("assets/empty.txt", "");

        Assert.EndsWith("\r\n\r\n0123456789abcdef", RawHttp.SendText(site.Port, "GET /assets/film/key.bin HTTP/1.1\r\n\r\n"));
        Assert.EndsWith("\r\n\r\n<p>join</p>", RawHttp.SendText(site.Port, "GET /assets/site/ HTTP/1.1\r\n\r\n"));
        Assert.Equal("HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Length: 0\r\n\r\n", RawHttp.SendText(site.Port, "GET /assets/empty.txt HTTP/1.1\r\n\r\n"));
        // Without the trailing slash the folder is looked up as a file, so its index page is not
        // served.
        Assert.StartsWith("HTTP/1.1 404", RawHttp.SendText(site.Port, "GET /assets/film HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public void Lifecycle_starts_when_enabled_stops_when_disabled_and_reuses_the_server()
    {
        using var site = Site();
        // Held in a local so that the same server can be compared after re-enabling and still be
        // asked for its state after its owner is destroyed.
        var server = site.Server.Server!;
        Assert.True(server.IsRunning);
        Assert.Equal(site.Host.Paths.DataPath, site.Server.dataPath);
        Assert.Equal(site.Host.Paths.AssetPath, site.Server.assetFolderPath);

        site.Server.Enabled = false;
        Assert.False(server.IsRunning);

        site.Server.Enabled = true;
        Assert.Same(server, site.Server.Server);
        Assert.True(server.IsRunning);
        Assert.StartsWith("HTTP/1.1 200 OK", RawHttp.SendText(site.Port, "GET /audio0.m3u8 HTTP/1.1\r\n\r\n"));

        site.Host.Host.Destroy(site.Object);
        site.Host.Step();
        Assert.False(server.IsRunning);
    }

    [Fact]
    public void Without_automatic_start_the_server_waits_for_setup()
    {
        using var site = new PlaylistSite((_, server) => server.StartStopAutomatically = false);
        Assert.False(site.Server.Server!.IsRunning);

        site.Record.manifest = "#EXTM3U";
        site.Server.SetupServer("", "other.m3u8", site.Record);

        Assert.True(site.Server.Server.IsRunning);
        Assert.EndsWith("\r\n\r\n#EXTM3U", RawHttp.SendText(site.Port, "GET /other.m3u8 HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public async Task Disabling_lets_a_request_in_progress_finish_and_refuses_new_connections()
    {
        using var site = Site();
        // Read while the server is running, because the last assertion connects to this port after
        // the stop.
        var port = site.Port;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The replacement handler parks the request until the test releases it, then lets the
        // component's own handler answer, so the disable falls reliably in the middle of a
        // request.
        site.Server.Server!.requestHandler = request =>
        {
            entered.Set();
            release.Wait();
            return site.Server.OnRequest(request);
        };
        var inFlight = Task.Run(() => RawHttp.SendText(port, "GET /audio2.m3u8 HTTP/1.1\r\n\r\n"));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(5)));

        // The release comes after this line on the same thread, so disabling must return while the
        // request is still held; if it waited for the handler, the test would hang.
        site.Server.Enabled = false;
        release.Set();

        Assert.EndsWith("\r\n\r\naudio-2", await inFlight);
        Assert.Throws<SocketException>(() => RawHttp.Connect(port).Dispose());
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("127.0.0.1")]
    public void Each_instance_listens_on_its_own_address(string address)
    {
        using var site = new PlaylistSite((_, server) => server.listenAddress = address);

        // Compares the address the socket is really bound to, not the configured text.
        Assert.Equal(IPAddress.Parse(address), site.Server.Server!.LocalEndpoint.Address);
        Assert.StartsWith("HTTP/1.1 200 OK", RawHttp.SendText(site.Port, "GET /film1.m3u8 HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public void The_default_is_all_ipv4_interfaces_on_8080()
    {
        // Built without a host or scene, so the values read here are those the class itself sets.
        var server = new StaticWebServer();
        Assert.Equal((8080, "0.0.0.0", false), (server.port, server.listenAddress, server.StartStopAutomatically));
    }

    [Fact]
    public void A_listen_address_that_is_no_address_is_reported()
    {
        using var site = new PlaylistSite((_, server) => server.listenAddress = "localhost:80");

        // A bad address does not throw while the site is built: no server is created, and the
        // reason is in the log.
        Assert.Null(site.Server.Server);
        Assert.Contains(site.Host.Log.Lines, line => line.Message.Contains("listenAddress 'localhost:80' is not an IP address"));
    }
}
