/*
 * Tests the forwarder that stands between a player and a content server and adds a request header
 * on the way. The constructor writes a small HLS package to a temporary folder and serves it
 * through a server that records each request and whether it carried the header. Tests open a
 * session for a content address and fetch the session's address with an HTTP client, then compare
 * the answers with the files and the server's record. The tests of oversized and slow requests
 * talk to the forwarder's port over a raw socket instead, where they control each byte sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Media;

/// <summary>
/// The loopback step that adds a film's request header, on its own: a package's playlists, key
/// and segments through it, the content server's errors, and clients that misbehave.
/// </summary>
public sealed class HeaderForwarderTests : IDisposable
{
    private static readonly HttpHeader Key = new("X-Cinesky-Key", "open sesame");

    private readonly string folder = Directory.CreateTempSubdirectory("cinesky-forwarder-").FullName;
    private readonly HeaderCheckingServer content;
    /// <summary>
    /// One second keeps the slow client test short.
    /// </summary>
    private readonly HeaderForwarder forwarder = new(headTimeout: TimeSpan.FromSeconds(1));
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public HeaderForwarderTests()
    {
        // The playlists name their parts by relative addresses at different depths: the video
        // playlist reaches up to "../key.bin" and names its segments beside itself. The forwarder
        // has to resolve each against the playlist it stands in.
        Write("master.m3u8", """
            #EXTM3U
            #EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID="audio",NAME="English",LANGUAGE="en",URI="audio/en.m3u8"
            #EXT-X-STREAM-INF:BANDWIDTH=1,AUDIO="audio"
            video/video.m3u8
            """);
        Write("video/video.m3u8", "#EXTM3U\n#EXT-X-KEY:METHOD=AES-128,URI=\"../key.bin\"\n#EXTINF:2.0,\nseg_0.ts\n#EXTINF:2.0,\nseg_1.ts\n#EXT-X-ENDLIST\n");
        Write("audio/en.m3u8", "#EXTM3U\n#EXTINF:2.0,\nen_0.ts\n#EXT-X-ENDLIST\n");
        foreach (var (name, size) in new[] { ("key.bin", 16), ("video/seg_0.ts", 200_000), ("video/seg_1.ts", 150_000), ("audio/en_0.ts", 50_000) })
        {
            // The cast keeps the low 8 bits: for "video/seg_0.ts", 14 characters long, byte 0 is
            // 14 and byte 35 is 245 + 14 - 256 = 3. Files with names of equal length start alike
            // and differ in size.
            File.WriteAllBytes(Path.Combine(folder, name), Enumerable.Range(0, size).Select(i => (byte)(i * 7 + name.Length)).ToArray());
        }
        content = new HeaderCheckingServer(folder, Key.header, Key.value);
    }

    public void Dispose()
    {
        // Each goes before what it depends on: the client, the forwarder it calls, the server
        // behind that, and last the folder being served.
        client.Dispose();
        forwarder.Dispose();
        content.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Every_request_of_a_package_reaches_the_content_server_with_the_header()
    {
        // Walks the package as a player would: starting from the master playlist, it fetches each
        // address and queues those found in the playlists until none is left.
        using var session = forwarder.Open(new Uri(content.Url("master.m3u8")), [Key]);
        var pending = new Queue<string>([session.Url]);
        var fetched = new Dictionary<string, byte[]>();

        while (pending.TryDequeue(out var url))
        {
            // Addresses taken from playlists pass through here too, so one left pointing at the
            // content server, or left relative, fails the test.
            Assert.StartsWith($"http://127.0.0.1:{forwarder.Port}/", url);
            var bytes = await client.GetByteArrayAsync(url);
            var name = Uri.UnescapeDataString(url[(url.LastIndexOf('/') + 1)..]);
            fetched[name] = bytes;
            if (name.EndsWith(".m3u8"))
            {
                foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
                {
                    // Takes the quoted URI attribute where a line has one, as the key and audio
                    // tags do; other tags and blank lines give an empty string, and a remaining
                    // line is itself an address.
                    var uri = line.Contains("URI=\"") ? line.Split("URI=\"")[1].Split('"')[0] : line.StartsWith('#') ? "" : line.Trim();
                    if (uri != "")
                    {
                        pending.Enqueue(uri);
                    }
                }
            }
        }

        var requests = content.Requests.ToArray();
        Assert.All(requests, r => Assert.True(r.Allowed, $"{r.Path} came without the header"));
        // The list has no duplicates, so each file of the package was requested exactly once.
        Assert.Equal(["/audio/en.m3u8", "/audio/en_0.ts", "/key.bin", "/master.m3u8", "/video/seg_0.ts", "/video/seg_1.ts", "/video/video.m3u8"],
            requests.Select(r => r.Path).Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "video/seg_1.ts")), fetched["seg_1.ts"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "key.bin")), fetched["key.bin"]);
    }

    [Theory]
    [InlineData("no such file", 404)]
    [InlineData("a wrong header", 403)]
    [InlineData("no content server", 502)]
    public async Task An_error_upstream_is_passed_on(string fault, int status)
    {
        var (target, header) = fault switch
        {
            "no such file" => (content.Url("video/seg_9.ts"), Key),
            "a wrong header" => (content.Url("video/seg_0.ts"), new HttpHeader(Key.header, "guess")),
            _ => ($"http://127.0.0.1:{ClosedPort()}/video/seg_0.ts", Key),
        };
        using var session = forwarder.Open(new Uri(target), [header]);

        using var response = await client.GetAsync(session.Url);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task A_request_outside_a_live_session_is_refused()
    {
        var session = forwarder.Open(new Uri(content.Url("master.m3u8")), [Key]);
        // A name of the right length that belongs to no open session.
        var other = session.Url.Replace(session.Name, new string('0', session.Name.Length));
        // The session name is right here, but what follows it is spoiled.
        var garbled = session.Url.Replace("/" + session.Name + "/", "/" + session.Name + "/@@@");

        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(other)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(garbled)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.PostAsync(session.Url, new StringContent("x"))).StatusCode);
        // The address that belonged to the session must stop working once the session is disposed.
        session.Dispose();
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(session.Url)).StatusCode);
        // Refused requests must end at the forwarder: the content server saw none of them.
        Assert.Empty(content.Requests);
    }

    [Theory]
    [InlineData("a long header", "431")]
    [InlineData("a long request line", "414")]
    public void An_oversized_head_is_refused(string what, string status)
    {
        // In each case one part alone is 20,000 characters long, so the status shows which part
        // was refused. The paths belong to no session, yet the answer is not 404: the size is
        // judged first.
        var head = what == "a long header"
            ? $"GET /a/b/c HTTP/1.1\r\nHost: x\r\nX-Big: {new string('a', 20_000)}\r\n\r\n"
            : $"GET /a/{new string('b', 20_000)}/c HTTP/1.1\r\nHost: x\r\n\r\n";
        using var socket = Connect();

        socket.Send(Encoding.ASCII.GetBytes(head));

        Assert.StartsWith($"HTTP/1.1 {status} ", ReadAll(socket));
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("dripping")]
    public void A_slow_client_is_let_go(string kind)
    {
        using var socket = Connect();
        // The head lacks its closing blank line and is 238 bytes long. At one byte every 100 ms it
        // takes about 24 s, more than the 15 s the test allows, so neither client ever completes a
        // request.
        var request = Encoding.ASCII.GetBytes("GET /a/b/c HTTP/1.1\r\nHost: x\r\nX-Slow: " + new string('s', 200));
        var started = DateTime.UtcNow;
        var sent = 0;

        // The forwarder gives a head one second; the client is cut off a little after.
        while (Connected(socket) && DateTime.UtcNow - started < TimeSpan.FromSeconds(15))
        {
            // The dripping client is never idle for long, so it is cut off only if the limit
            // covers the whole head and does not start again with each byte.
            if (kind == "dripping" && sent < request.Length)
            {
                socket.Send(request, sent++, 1, SocketFlags.None);
            }
            Thread.Sleep(100);
        }

        Assert.False(Connected(socket), $"the {kind} client still holds its connection after 15 s");
    }

    private Socket Connect()
    {
        // The timeout ends a read that gets no answer with a SocketException, so a test cannot
        // hang.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 15_000 };
        socket.Connect(IPAddress.Loopback, forwarder.Port);
        return socket;
    }

    /// <summary>True while the peer has not closed: nothing to read, or only an answer before the close.</summary>
    private static bool Connected(Socket socket)
    {
        try
        {
            // A socket is readable when data has come and also when the peer has closed. Receive
            // tells them apart: zero bytes means closed, while data is dropped and the socket
            // looked at again.
            if (!socket.Poll(0, SelectMode.SelectRead))
            {
                return true;
            }
            var buffer = new byte[4096];
            return socket.Receive(buffer) > 0 && Connected(socket);
        }
        catch (SocketException)
        {
            // A connection that was reset counts as closed.
            return false;
        }
    }

    private static string ReadAll(Socket socket)
    {
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = socket.Receive(buffer)) > 0)
            {
                answer.Write(buffer, 0, read);
            }
        }
        catch (SocketException)
        {
            // Reset after the answer: what came is kept.
        }
        return Encoding.ASCII.GetString(answer.ToArray());
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port; disposing the listener on return closes it
        // again, so a connection there is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        // Names such as "video/video.m3u8" need their subfolder first; the segments written later
        // rely on it too.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
