using System.Net.Sockets;
using System.Text;

namespace Cinesky.App.Tests.Http;

/// <summary>The server's edges: the size cap to the byte, bodies that come late, refusals that come at once, the close.</summary>
public class WeblingEdgeTests
{
    private const int Cap = 1000;

    // Long enough that a refusal which waited for it would show as the client's own read timeout.
    private static readonly TimeSpan PatientLimit = TimeSpan.FromSeconds(60);

    // The head of a POST whose Content-Length has four digits.
    private static readonly int PostHeadLength = "POST /in HTTP/1.1\r\nContent-Length: 0000\r\n\r\n".Length;

    /// <summary>A request of exactly <paramref name="size"/> bytes: a POST whose body fills it up, or a GET whose header does.</summary>
    private static byte[] RequestOfSize(int size, bool withBody)
    {
        if (withBody)
        {
            var body = size - PostHeadLength;
            return Encoding.ASCII.GetBytes($"POST /in HTTP/1.1\r\nContent-Length: {body:0000}\r\n\r\n" + new string('b', body));
        }
        var start = "GET /in HTTP/1.1\r\nPad: ";
        return Encoding.ASCII.GetBytes(start + new string('p', size - start.Length - 4) + "\r\n\r\n");
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    [InlineData(false, 1, false)]
    public void A_request_of_exactly_the_cap_is_served_and_one_byte_more_is_refused(bool withBody, int over, bool served)
    {
        using var server = new TestServer();
        server.Server.maxRequestBytes = Cap;
        var request = RequestOfSize(Cap + over, withBody);
        Assert.Equal(Cap + over, request.Length);

        var answer = Encoding.ASCII.GetString(RawHttp.Send(server.Port, request));

        Assert.Equal(served, answer.StartsWith("HTTP/1.1 200 OK", StringComparison.Ordinal));
        if (served && withBody)
        {
            Assert.EndsWith("body:" + new string('b', Cap - PostHeadLength), answer);
        }
        server.AssertStillAnswers();
    }

    [Fact]
    public void A_body_that_comes_after_the_head_in_later_pieces_is_read_whole()
    {
        using var server = new TestServer();
        using var client = RawHttp.Connect(server.Port);
        var stream = client.GetStream();

        stream.Write("POST /in HTTP/1.1\r\nContent-Length: 10\r\n\r\n"u8);
        stream.Flush();
        Thread.Sleep(100);
        stream.Write("01234"u8);
        stream.Flush();
        Thread.Sleep(100);
        stream.Write("56789"u8);

        Assert.EndsWith("\nbody:0123456789", Encoding.ASCII.GetString(RawHttp.ReadToEnd(client)));
    }

    [Theory]
    [InlineData("Content-Length: -5")]
    [InlineData("Content-Length: 12x")]
    [InlineData("Content-Length: 99999999999999999999999")]
    [InlineData("Content-Length: 5000")]
    [InlineData("Transfer-Encoding: chunked")]
    public void A_bad_or_too_large_body_length_is_refused_without_waiting_for_the_body(string header)
    {
        using var server = new TestServer(TestServer.Echo, PatientLimit);
        server.Server.maxRequestBytes = Cap;
        using var client = RawHttp.Connect(server.Port);

        // The connection stays open: only the server's own refusal can end the read before the client's timeout.
        client.GetStream().Write(Encoding.ASCII.GetBytes($"POST /in HTTP/1.1\r\n{header}\r\n\r\n"));

        Assert.Empty(RawHttp.ReadToEnd(client));
        server.AssertStillAnswers();
    }

    /// <summary>
    /// The bytes that came with a head without Content-Length used to become its body, so a request
    /// written right behind a POST reached the handler as the POST's message. Such a request has no body now.
    /// </summary>
    [Fact]
    public void Without_a_content_length_a_request_has_no_body_and_what_follows_its_head_never_reaches_the_handler()
    {
        var bodies = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = new TestServer(request =>
        {
            bodies.Enqueue(request.Url + ":" + request.Body);
            return TestServer.Echo(request);
        });

        var answer = RawHttp.SendText(server.Port,
            "POST /in HTTP/1.1\r\nHost: x\r\n\r\nPOST /in HTTP/1.1\r\nContent-Length: 4\r\n\r\nfire");

        Assert.EndsWith("\nbody:", answer);
        Assert.Equal(["/in:"], bodies);
        server.AssertStillAnswers();
    }

    /// <summary>Framing a request smuggler relies on: each was answered 200 and is now refused like any malformed request.</summary>
    [Theory]
    [InlineData("Content-Length: 4\r\ncontent-length: 0")]
    [InlineData("Content-Length: 4\r\nContent-Length: 4")]
    [InlineData("Transfer-Encoding : chunked")]
    [InlineData("Content-Length : 4")]
    [InlineData("Name\t: value")]
    [InlineData("Name: a\rb")]
    [InlineData("Name: a\nb")]
    [InlineData("Name: a\0b")]
    [InlineData("Name: a\u001bb")]
    [InlineData("Name: a\u007fb")]
    [InlineData(": no name")]
    public void Framing_that_two_readers_could_read_differently_is_closed_unanswered(string header)
    {
        var calls = 0;
        using var server = new TestServer(request =>
        {
            Interlocked.Increment(ref calls);
            return TestServer.Echo(request);
        });

        var answer = RawHttp.Send(server.Port, Encoding.Latin1.GetBytes($"POST /in HTTP/1.1\r\n{header}\r\n\r\nbody"));

        Assert.True(answer.Length == 0, "answered: " + Encoding.Latin1.GetString(answer));
        Assert.Equal(0, calls);
        server.AssertStillAnswers();
    }

    [Fact]
    public void A_tab_inside_a_header_value_is_kept()
    {
        using var server = new TestServer();

        Assert.Contains("\nName=a\tb\n", RawHttp.SendText(server.Port, "GET /in HTTP/1.1\r\nName: a\tb\r\n\r\n"));
    }

    public static TheoryData<string, byte[]> NonRequests => new()
    {
        { "lower-case method", "get / HTTP/1.1\r\n\r\n"u8.ToArray() },
        { "HTTP/1.0", "GET / HTTP/1.0\r\n\r\n"u8.ToArray() },
        { "header without colon blank", "GET / HTTP/1.1\r\nHost\r\n\r\n"u8.ToArray() },
        { "repeated header", "GET / HTTP/1.1\r\nA: 1\r\nA: 2\r\n\r\n"u8.ToArray() },
        { "NUL bytes", Enumerable.Repeat((byte)0, 50).Concat("\r\n\r\n"u8.ToArray()).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NonRequests))]
    public void A_request_that_does_not_parse_never_reaches_a_handler_that_answers_anything(string what, byte[] bytes)
    {
        var calls = 0;
        using var server = new TestServer(_ =>
        {
            Interlocked.Increment(ref calls);
            return new Webling.Response(Webling.StatusCode.OK) { Body = "anything"u8.ToArray() };
        });

        var answer = RawHttp.Send(server.Port, bytes);

        Assert.True(answer.Length == 0, what + " was answered: " + Encoding.UTF8.GetString(answer));
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(5000)]
    [InlineData(40_000)]
    public void Bytes_the_peer_sent_after_its_request_do_not_cut_a_large_answer_short(int extra)
    {
        // Larger than the socket buffers take at once: part of it is still being sent when the server closes.
        var film = new byte[8 << 20];
        new Random(extra).NextBytes(film);
        using var server = new TestServer(_ => new Webling.Response(Webling.StatusCode.OK) { Body = film });
        using var client = RawHttp.Connect(server.Port);
        var stream = client.GetStream();

        // One write: what the server's read of the request does not take waits in its receive queue.
        stream.Write("POST /x HTTP/1.1\r\nContent-Length: 2\r\n\r\nok"u8.ToArray().Concat(new byte[extra]).ToArray());
        Thread.Sleep(300); // a slow reader
        RawHttp.ReadHead(stream);
        var body = RawHttp.ReadToEnd(stream);

        Assert.Equal(film.Length, body.Length);
        Assert.Equal(film, body);
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => OpenHandles.AcceptedOn(server.Port) == 0),
            "The server still holds the connection.");
    }

    [Fact]
    public async Task A_peer_that_never_stops_sending_after_its_request_is_let_go()
    {
        using var server = new TestServer();
        using var client = RawHttp.Connect(server.Port);
        var stream = client.GetStream();
        stream.Write("GET /x HTTP/1.1\r\n\r\n"u8);
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(() =>
        {
            var chunk = new byte[16 * 1024];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    stream.Write(chunk);
                }
            }
            catch (IOException)
            {
                // The server reset the connection: what this test waits for.
            }
        });

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => OpenHandles.AcceptedOn(server.Port) == 0),
            "The server is still reading what the peer sends.");
        stop.Cancel();
        client.Client.Shutdown(SocketShutdown.Both);
        await flood.WaitAsync(TimeSpan.FromSeconds(10));
        server.AssertStillAnswers();
    }
}
