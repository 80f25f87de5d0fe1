/*
 * Runs a real Webling server on a loopback port and checks its life cycle, its answers and its
 * refusals from the client's side. A test sends a request by raw socket, HttpClient or curl, the
 * server passes the parsed request to its handler, and the client reads the reply, which the echo
 * handler builds from what was parsed. A refused request shows as a connection closed with no
 * octets sent. Tests that provoke a refusal then call AssertStillAnswers on the same server, to
 * show that one bad connection does not stop it.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Http;

public class WeblingServerTests
{
    [Fact]
    public void Start_and_stop_refuse_a_second_call_and_a_stopped_server_starts_again()
    {
        // Capture starts before the server does, or the first "Server Start!" would be missing
        // from the list checked at the end.
        using var log = Log.Capture();
        using var server = new TestServer();

        var again = Assert.Throws<InvalidOperationException>(() => server.Server.Start());
        Assert.Equal("Server already running!", again.Message);
        server.Server.Stop();
        Assert.False(server.Server.IsRunning);
        var notRunning = Assert.Throws<InvalidOperationException>(() => server.Server.Stop());
        Assert.Equal("Server not running!", notRunning.Message);

        server.Server.Start();
        Assert.True(server.Server.IsRunning);
        server.AssertStillAnswers();
        // The refused calls log too, because the line is written before the state is checked:
        // start, refused start, stop, refused stop, start again.
        Assert.Equal(["Server Start!", "Server Start!", "Server Stop!", "Server Stop!", "Server Start!"], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_start_on_a_port_another_socket_holds_fails_and_leaves_the_server_stopped_to_start_again_later()
    {
        // Port 0 lets the system pick a free port, which the holder then keeps occupied until its
        // Stop.
        var holder = new TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var server = new Webling.Server(System.Net.IPAddress.Loopback, port);

        Assert.Throws<SocketException>(server.Start);
        // A failed bind must not leave the running flag set, or the later Start would be refused
        // as a second one.
        Assert.False(server.IsRunning);
        Assert.Equal("Server not running!", Assert.Throws<InvalidOperationException>(server.Stop).Message);

        // Freeing the port lets the same server object bind to it, which shows that the failed
        // start left nothing behind.
        holder.Stop();
        server.Start();
        Assert.True(server.IsRunning);
        server.Stop();
    }

    [Fact]
    public void A_stopped_server_refuses_new_connections()
    {
        using var server = new TestServer();
        var port = server.Port;
        server.Server.Stop();

        // Dispose is reached only if the connection is wrongly accepted; it then closes the
        // client, and the test fails for lack of an exception.
        Assert.Throws<SocketException>(() => RawHttp.Connect(port).Dispose());
    }

    [Fact]
    public void The_handlers_response_is_written_unchanged_and_the_close_ends_it()
    {
        using var server = new TestServer(_ => Webling.Response.Default);

        var answer = RawHttp.SendText(server.Port, "GET / HTTP/1.1\r\n\r\n");

        // There is no Content-Length in this answer, so only the close tells the client where the
        // body ends.
        Assert.Equal("HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Type: text/html\r\n\r\nHello, Webling!", answer);
    }

    /// <summary>
    /// Each request went from the thread that read it to a connection worker (a hand-off that cost
    /// more than a playlist answer). A quick handler now runs where the request was read; any other on a worker.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quick_handler_runs_on_the_thread_that_read_the_request_and_any_other_on_a_worker(bool quick)
    {
        // The handler adds names from the server's threads, so the collection must take concurrent
        // writes.
        var threads = new System.Collections.Concurrent.ConcurrentBag<string?>();
        using var server = new TestServer(request =>
        {
            threads.Add(Thread.CurrentThread.Name);
            return TestServer.Echo(request);
        });
        // Set before the first request, so that all 20 run under the same setting.
        server.Server.handlerIsQuick = quick;

        for (var i = 0; i < 20; i++)
        {
            server.AssertStillAnswers();
        }

        // Assert.All passes on an empty collection, so the count must be checked first.
        Assert.Equal(20, threads.Count);
        // With quick false each name must be the worker's; with quick true none may be.
        Assert.All(threads, name => Assert.Equal(!quick, name == "Webling connection"));
    }

    [Fact]
    public async Task HttpClient_and_curl_read_the_answer_and_send_headers_and_bodies_that_parse()
    {
        using var server = new TestServer();
        using var client = new HttpClient();

        var got = await client.GetStringAsync($"http://127.0.0.1:{server.Port}/a?b=c");
        Assert.StartsWith("GET /a?b=c\nHost=127.0.0.1:" + server.Port + "\n", got);

        var posted = await client.PostAsync($"http://127.0.0.1:{server.Port}/inbox", new StringContent("left\r\n\r\nright"));
        // The blank line inside the posted text is dropped by the parser, so two line ends come
        // back as one.
        Assert.EndsWith("body:left\r\nright", await posted.Content.ReadAsStringAsync());

        // With -i curl prints the status line and headers ahead of the body, so one string shows
        // the whole answer. The header value "a: b" is cut to "a", as in the parser's own tests.
        var curl = Curl("-s", "-i", "-H", "X-Test: a: b", "--data-binary", "m=1", $"http://127.0.0.1:{server.Port}/post");
        Assert.StartsWith("HTTP/1.1 200 OK\r\nConnection: Closed\r\n\r\nPOST /post\n", curl);
        Assert.Contains("\nX-Test=a\n", curl);
        Assert.EndsWith("Content-Length=3\nContent-Type=application/x-www-form-urlencoded\nbody:m=1", curl);
    }

    /// <summary>
    /// The first item of each row only names the case in a failure message. The NUL and invalid
    /// UTF-8 rows end in a blank line, so they are refused for their content and not as unfinished
    /// heads. The row with the body over the cap announces 100000 octets but sends three, so the
    /// full body never arrives.
    /// </summary>
    public static TheoryData<string, byte[]> NonRequests()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "lower-case method", "get / HTTP/1.1\r\n\r\n"u8.ToArray() },
            { "HTTP/1.0", "GET / HTTP/1.0\r\n\r\n"u8.ToArray() },
            { "unknown method", "OPTIONS / HTTP/1.1\r\n\r\n"u8.ToArray() },
            { "NUL bytes", Enumerable.Repeat((byte)0, 500).Concat("\r\n\r\n"u8.ToArray()).ToArray() },
            { "invalid UTF-8", new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0xA0, 0xA1, 0xF0, 0x28, 0x8C, 0x28, 13, 10, 13, 10 } },
            { "header without colon blank", "GET / HTTP/1.1\r\nHost\r\n\r\n"u8.ToArray() },
            { "repeated header", "GET / HTTP/1.1\r\nA: 1\r\nA: 2\r\n\r\n"u8.ToArray() },
            { "header over the cap", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nBig: " + new string('x', 70_000) + "\r\n\r\n") },
            { "body over the cap", Encoding.ASCII.GetBytes("POST / HTTP/1.1\r\nContent-Length: 100000\r\n\r\nabc") },
            { "malformed Content-Length", "POST / HTTP/1.1\r\nContent-Length: -5\r\n\r\nabc"u8.ToArray() },
            { "head cut off by the peer", "GET / HTTP/1.1\r\nHost: x"u8.ToArray() },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(NonRequests))]
    public void A_non_request_is_closed_unanswered_and_the_server_goes_on(string what, byte[] bytes)
    {
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromSeconds(5));

        var answer = SendAndHalfClose(server.Port, bytes);

        // Assert.True is used for its message, which names the row and shows what the server sent.
        Assert.True(answer.Length == 0, what + " was answered: " + Encoding.UTF8.GetString(answer));
        server.AssertStillAnswers();
    }

    [Fact]
    public void Invalid_utf8_inside_a_valid_request_reaches_the_handler_as_replacement_characters()
    {
        using var server = new TestServer();

        // 0xFF can never start a character, and 0xC3 lacks its second octet because a line end
        // follows. Each becomes one U+FFFD, and the request stays valid because its structure is
        // plain ASCII.
        var answer = RawHttp.Send(server.Port, "GET /x HTTP/1.1\r\nName: "u8.ToArray().Concat(new byte[] { 0xFF, 0xC3 }).Concat("\r\n\r\n"u8.ToArray()).ToArray());

        Assert.EndsWith("Name=\uFFFD\uFFFD\nbody:", Encoding.UTF8.GetString(answer));
    }

    [Theory]
    [InlineData("no handler")]
    [InlineData("handler fails")]
    [InlineData("handler returns nothing")]
    public void A_request_the_handler_cannot_answer_is_closed_unanswered(string what)
    {
        Webling.Server.RequestHandler? handler = what switch
        {
            "handler fails" => _ => throw new InvalidOperationException("broken"),
            "handler returns nothing" => _ => null,
            _ => null,
        };
        using var log = Log.Capture();
        using var server = new TestServer(handler);
        // Assigned directly as well, so that the server holds exactly this value, null included.
        server.Server.requestHandler = handler;

        Assert.Empty(RawHttp.Send(server.Port, "GET / HTTP/1.1\r\n\r\n"));

        // The handler can be exchanged while the server runs; the next request uses the new one.
        server.Server.requestHandler = TestServer.Echo;
        server.AssertStillAnswers();
        // Only the throwing handler leaves this warning, which carries the URL and the exception's
        // message. A missing handler or a null response must not produce it.
        Assert.Equal(what == "handler fails", log.Messages(LogLevel.Warning).Contains("Server: the handler failed on /: broken"));
    }

    [Fact]
    public void A_request_line_of_8000_octets_is_answered_with_its_url_intact()
    {
        using var server = new TestServer();
        // The fixed part "GET / HTTP/1.1" has 14 characters, so 7986 letters are added and the
        // request line is exactly 8000 octets long.
        var url = "/" + new string('a', 8000 - "GET / HTTP/1.1".Length);

        var answer = RawHttp.SendText(server.Port, $"GET {url} HTTP/1.1\r\n\r\n");

        Assert.Contains($"\r\n\r\nGET {url}\n", answer);
    }

    [Fact]
    public void A_request_written_in_five_pieces_50_ms_apart_parses_as_if_sent_at_once()
    {
        using var server = new TestServer();
        // Content-Length counts the line end inside the body: 4 + 2 + 5 = 11. The server has to
        // collect pieces until the head is complete and then until those 11 octets are there.
        const string Request = "POST /inbox HTTP/1.1\r\nHost: localhost\r\nContent-Length: 11\r\n\r\nleft\r\nright";

        var answer = Encoding.UTF8.GetString(RawHttp.SendInPieces(server.Port, Request, 5, TimeSpan.FromMilliseconds(50)));

        Assert.EndsWith("\r\n\r\nPOST /inbox\nHost=localhost\nContent-Length=11\nbody:left\r\nright", answer);
    }

    [Fact]
    public void A_connection_that_sends_nothing_is_closed_at_the_time_limit()
    {
        using var server = new TestServer(TestServer.Echo, TimeSpan.FromMilliseconds(300));
        using var idle = RawHttp.Connect(server.Port);
        var watch = Stopwatch.StartNew();

        Assert.Empty(RawHttp.ReadToEnd(idle));

        // The watch starts after the connection is made, when part of the 300 ms may have passed,
        // hence the lower bound of 250. The upper bound is wide to allow for a busy machine.
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(5));
        server.AssertStillAnswers();
    }

    /// <summary>
    /// Sends the octets, then closes only the sending direction, so the server sees the end of the
    /// input while its answer can still be read. Without the half-close, a head cut off by the peer
    /// would look like a slow client.
    /// </summary>
    private static byte[] SendAndHalfClose(int port, byte[] bytes)
    {
        using var client = RawHttp.Connect(port);
        var stream = client.GetStream();
        try
        {
            stream.Write(bytes);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            // The server may already have closed on a request over the cap.
        }
        return RawHttp.ReadToEnd(stream);
    }

    internal static string Curl(params string[] args)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The last Prepend comes first, so curl receives --max-time 10 ahead of the caller's
        // arguments and cannot hang the test run.
        foreach (var arg in args.Prepend("10").Prepend("--max-time"))
        {
            start.ArgumentList.Add(arg);
        }
        using var curl = Process.Start(start)!;
        // Output is read to its end before the wait, since curl would block on a full pipe and
        // never exit.
        var output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        return output;
    }
}
