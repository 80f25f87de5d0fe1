/*
 * Sends requests carrying Transfer-Encoding to a TestServer, first as raw bytes and then through
 * HttpClient, and expects the connection to end without an answer. The raw test also counts
 * handler calls, which shows that the refusal happens before the handler is reached.
 */
using System.Net.Sockets;
using System.Text;

namespace Cinesky.App.Tests.Http;

/// <summary>
/// Transfer-Encoding was ignored, so a chunked POST reached the handler with the chunk framing as its
/// body. This server does not speak that framing: such a request is refused like a malformed one.
/// </summary>
public class TransferEncodingTests
{
    /// <summary>
    /// The header alone is enough for refusal: before or after a Content-Length, in lower case, and
    /// even as identity on a GET without a body.
    /// </summary>
    [Theory]
    [InlineData("POST /inbox HTTP/1.1\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n")]
    [InlineData("POST /inbox HTTP/1.1\r\nTransfer-Encoding: chunked\r\nContent-Length: 5\r\n\r\n5\r\nhello\r\n0\r\n\r\n")]
    [InlineData("POST /inbox HTTP/1.1\r\nContent-Length: 5\r\nTransfer-Encoding: chunked\r\n\r\nhello")]
    [InlineData("POST /inbox HTTP/1.1\r\ntransfer-encoding: chunked\r\n\r\n5\r\nhello\r\n0\r\n\r\n")]
    [InlineData("GET / HTTP/1.1\r\nTransfer-Encoding: identity\r\n\r\n")]
    public void A_request_with_transfer_encoding_is_closed_unanswered_and_never_reaches_the_handler(string request)
    {
        var handled = 0;
        using var server = new TestServer(r =>
        {
            Interlocked.Increment(ref handled);
            return TestServer.Echo(r);
        });

        using (var client = RawHttp.Connect(server.Port))
        {
            var stream = client.GetStream();
            stream.Write(Encoding.ASCII.GetBytes(request));
            // Ends only the sending side, so the client can still read whatever the server might
            // answer.
            client.Client.Shutdown(SocketShutdown.Send);
            Assert.Empty(RawHttp.ReadToEnd(stream));
        }

        // Must come before AssertStillAnswers, whose own request goes through this handler and
        // raises the count to 1.
        Assert.Equal(0, Volatile.Read(ref handled));
        server.AssertStillAnswers();
    }

    [Fact]
    public async Task A_chunked_post_from_HttpClient_gets_no_answer()
    {
        using var server = new TestServer();
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{server.Port}/inbox")
        {
            Content = new StringContent("left\r\nright"),
        };
        // Makes HttpClient frame the content in chunks instead of sending a Content-Length. Were
        // the request accepted, the default Echo handler would answer 200 and nothing would be
        // thrown.
        request.Headers.TransferEncodingChunked = true;

        await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(request));
    }
}
