/*
 * Each test drives a raw client against a TestServer, waits until the server counts no open
 * connections, and then judges how the connection ended. Three tests read that from the client
 * socket's TCP state, so the client must stay undisposed until the check. The test in which the
 * client itself resets has no socket left to ask and checks instead that the server still answers.
 * Events hold the handler back where the client has to act before the answer goes out.
 */
using System.Net.Sockets;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// How a connection ends, read from the peer's TCP state once the server has let go: CLOSE_WAIT
/// after an orderly close (the server's FIN, nothing after it), CLOSE after a reset.
/// </summary>
[Collection(nameof(ProcessWideState))]
public sealed class PeerCloseTests
{
    private const byte TcpCloseWait = 8;
    private const byte TcpClose = 7;

    private static byte TcpState(Socket socket)
    {
        // Level 6 is TCP and option 11 is TCP_INFO on Linux, whose first byte is the connection
        // state; the rest of the structure is not needed, so a short buffer will do.
        Span<byte> info = stackalloc byte[8];
        Assert.True(socket.GetRawSocketOption(6, 11, info) > 0, "no TCP_INFO");
        return info[0];
    }

    [Fact]
    public void A_peer_that_sent_much_more_than_its_request_is_let_go_with_a_reset_not_read_to_its_end()
    {
        // Declared before the server, so it is disposed after it: the handler waits on this event.
        using var go = new ManualResetEventSlim();
        using var server = new TestServer(_ =>
        {
            go.Wait();
            return new Webling.Response(Webling.StatusCode.OK) { Body = "ok"u8.ToArray() };
        });
        using var client = RawHttp.Connect(server.Port);
        // Far more than the server drains on closing, all in its receive queue before it answers.
        client.GetStream().Write("GET /x HTTP/1.1\r\n\r\n"u8);
        client.GetStream().Write(new byte[256 * 1024]);
        // Gives the 256 KiB time to arrive while the handler is still blocked, so unread bytes are
        // waiting when the server closes.
        Thread.Sleep(100);

        go.Set();

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "the connection stayed open");
        // Polled, because the client's state changes only once the reset has arrived, which may be
        // after the server's count drops to zero.
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => TcpState(client.Client) == TcpClose), $"TCP state {TcpState(client.Client)}");
    }

    [Fact]
    public void An_answer_that_fails_part_way_ends_with_a_reset()
    {
        var folder = Directory.CreateTempSubdirectory("cinesky-peerclose-");
        try
        {
            var film = Path.Combine(folder.FullName, "film.bin");
            File.WriteAllBytes(film, new byte[1 << 20]);
            using var server = new TestServer(_ =>
            {
                // The slice promises 1,048,576 bytes, but only 1,000 are left in the file once the
                // handler returns, so the body cannot be completed.
                var response = new Webling.Response(Webling.StatusCode.OK) { BodyFile = new Webling.FileSlice(film, 0, 1 << 20) };
                // The file shrinks between the handler's look at it and the body going out.
                using (var stream = new FileStream(film, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                    stream.SetLength(1000);
                }
                return response;
            });
            using var client = RawHttp.Connect(server.Port);
            client.GetStream().Write("GET /film.bin HTTP/1.1\r\n\r\n"u8);

            var received = RawHttp.ReadToEnd(client);

            // At most the 1,000 remaining bytes and a short head can arrive. Zero is allowed too,
            // since a reset may discard data the client has not read yet; ReadToEnd treats the
            // reset as the end.
            Assert.InRange(received.Length, 0, 2000);
            Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "the connection stayed open");
            Assert.Equal(TcpClose, TcpState(client.Client));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("no answer")]
    [InlineData("an answer")]
    public void A_peer_that_reset_before_the_handler_returned_is_let_go_and_the_server_goes_on(string what)
    {
        using var gone = new ManualResetEventSlim();
        using var server = new TestServer(request =>
        {
            // The closing AssertStillAnswers asks for /alive, which needs a real echo; null or
            // zero bytes would fail it.
            if (request.Url != "/x")
            {
                return TestServer.Echo(request);
            }
            gone.Wait();
            return what == "no answer" ? null : new Webling.Response(Webling.StatusCode.OK) { Body = new byte[64 * 1024] };
        });
        var client = RawHttp.Connect(server.Port);
        client.GetStream().Write("GET /x HTTP/1.1\r\n\r\n"u8);
        Thread.Sleep(100);
        // Lingering for zero seconds makes Dispose send a reset instead of an orderly FIN.
        client.Client.LingerState = new LingerOption(true, 0);
        client.Dispose();
        Thread.Sleep(100);

        gone.Set();

        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "the connection stayed open");
        server.AssertStillAnswers();
    }

    [Fact]
    public void An_orderly_answer_ends_with_the_servers_close_and_no_reset()
    {
        using var server = new TestServer();
        using var client = RawHttp.Connect(server.Port);
        client.GetStream().Write("GET /x HTTP/1.1\r\n\r\n"u8);

        Assert.EndsWith("body:", System.Text.Encoding.UTF8.GetString(RawHttp.ReadToEnd(client)));
        Assert.True(ConnectionWorkers.Within(TimeSpan.FromSeconds(10), () => server.Server.OpenConnections == 0), "the connection stayed open");
        // The client has received the server's FIN but not closed its own side, so it stays in
        // CLOSE_WAIT; a reset would have moved it to CLOSE.
        Assert.Equal(TcpCloseWait, TcpState(client.Client));
    }
}
