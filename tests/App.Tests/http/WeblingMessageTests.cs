/*
 * Checks how Webling turns text into requests and responses into bytes, with no socket or server
 * involved. Strings go into Request.TryParse, which gives a request or null, and Response objects
 * go through ToBinary and are compared in full. The tests share no state and can run in any order.
 */
using System.Text;

namespace Cinesky.App.Tests.Http;

public class WeblingMessageTests
{
    [Fact]
    public void A_get_without_headers_parses_to_method_url_and_nothing_else()
    {
        var request = Webling.Request.TryParse("GET /video0.m3u8 HTTP/1.1\r\n\r\n");

        Assert.NotNull(request);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/video0.m3u8", request.Url);
        Assert.Empty(request.Headers);
        Assert.Equal("", request.Body);
    }

    /// <summary>
    /// Refusal is a null result, not an exception, and one bad header refuses the whole request.
    /// "Host:localhost" fails for want of the blank after the colon, and a second Host is refused,
    /// not merged or overwritten.
    /// </summary>
    [Theory]
    [InlineData("get / HTTP/1.1\r\n\r\n")]
    [InlineData("GET / HTTP/1.0\r\n\r\n")]
    [InlineData("OPTIONS / HTTP/1.1\r\n\r\n")]
    [InlineData("GET nopath HTTP/1.1\r\n\r\n")]
    [InlineData("xGET / HTTP/1.1\r\n\r\n")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("GET / HTTP/1.1\r\nHost localhost\r\n\r\n")]
    [InlineData("GET / HTTP/1.1\r\nHost:localhost\r\n\r\n")]
    [InlineData("GET / HTTP/1.1\r\nHost: a\r\nHost: b\r\n\r\n")]
    public void Text_that_is_no_request_parses_to_nothing(string text)
    {
        Assert.Null(Webling.Request.TryParse(text));
    }

    [Theory]
    [InlineData("HEAD")]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void Each_of_the_five_methods_is_kept_as_sent(string method)
    {
        // A refused parse becomes null through ?. and fails as a plain mismatch with the method's
        // name.
        Assert.Equal(method, Webling.Request.TryParse(method + " /a?b=c HTTP/1.1\r\n\r\n")?.Method);
    }

    [Fact]
    public void Headers_are_cut_at_colon_blank_and_a_value_at_its_own_first_one()
    {
        // Only a colon followed by a blank cuts, so the port in "localhost:8080" survives. "N: a:
        // b" falls into N, a and b, of which the value keeps just a.
        var request = Webling.Request.TryParse("GET / HTTP/1.1\r\nHost: localhost:8080\r\nN: a: b\r\nEmpty: \r\n\r\n")!;

        Assert.Equal("localhost:8080", request.Headers["Host"]);
        Assert.Equal("a", request.Headers["N"]);
        Assert.Equal("", request.Headers["Empty"]);
        // Header names are looked up case-sensitively.
        Assert.False(request.Headers.ContainsKey("host"));
    }

    [Fact]
    public void Body_lines_are_joined_by_crlf_and_blank_lines_dropped()
    {
        // The body "a", blank line, "b" comes back as two lines, so a body with blank lines is not
        // kept octet for octet.
        var request = Webling.Request.TryParse("POST /inbox HTTP/1.1\r\nHost: x\r\n\r\na\r\n\r\nb")!;

        Assert.Equal("a\r\nb", request.Body);
    }

    [Fact]
    public void Url_is_the_text_between_the_first_two_blanks_undecoded()
    {
        // Escapes and dot segments stay as sent, so a handler receives %20 and not a blank.
        Assert.Equal("/a%20b/..%2f", Webling.Request.TryParse("GET /a%20b/..%2f HTTP/1.1\r\n\r\n")!.Url);
    }

    [Fact]
    public void A_response_goes_out_as_status_line_headers_in_order_blank_line_and_body()
    {
        // 0xFF is not valid UTF-8, so the body would change if it passed through a string. B is
        // added before A to tell insertion order from sorted order.
        var response = new Webling.Response(Webling.StatusCode.OK) { Body = [0xFF, 0x00, 0x41] };
        response.Headers.Add("Connection", "Closed");
        response.Headers.Add("B", "2");
        response.Headers.Add("A", "1");

        var bytes = response.ToBinary();

        Assert.Equal("HTTP/1.1 200 OK\r\nConnection: Closed\r\nB: 2\r\nA: 1\r\n\r\n"u8.ToArray().Concat(new byte[] { 0xFF, 0x00, 0x41 }), bytes);
    }

    [Fact]
    public void A_response_without_headers_is_the_status_line_two_line_ends_and_the_body()
    {
        var response = new Webling.Response(Webling.StatusCode.NOT_FOUND) { Body = "Null"u8.ToArray() };

        Assert.Equal("HTTP/1.1 404 Not Found\r\n\r\nNull", Encoding.UTF8.GetString(response.ToBinary()));
        // A body that was not set is empty, not null.
        Assert.Empty(new Webling.Response(Webling.StatusCode.ERROR).Body);
    }

    [Fact]
    public void The_default_response_greets_as_html()
    {
        Assert.Equal("HTTP/1.1 200 OK\r\nConnection: Closed\r\nContent-Type: text/html\r\n\r\nHello, Webling!",
            Encoding.UTF8.GetString(Webling.Response.Default.ToBinary()));
    }

    [Theory]
    [InlineData(101, "Switching Protocols")]
    [InlineData(200, "OK")]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void Status_codes_are_the_four_shared_pairs(int code, string description)
    {
        // Single also fails if two of the pairs carry the same code.
        var status = new[] { Webling.StatusCode.SWITCHING_PROTOCOLS, Webling.StatusCode.OK, Webling.StatusCode.NOT_FOUND, Webling.StatusCode.ERROR }
            .Single(s => s.statusCode == code);
        Assert.Equal(description, status.description);
        Assert.Equal("\r\n", Webling.EOL);
    }
}
