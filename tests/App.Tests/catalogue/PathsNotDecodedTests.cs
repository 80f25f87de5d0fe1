/*
 * Sends percent-escaped URLs over a raw socket to a running server and compares the replies. The
 * constructor writes the files that both theories draw on: one theory expects a file's body, the
 * other the same complete 404 reply for each row. xUnit builds a new instance per row, so each row
 * has its own site, which Dispose ends.
 */
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// Paths were not percent-decoded, so /a%20b.txt and /%C3%BC.txt got 404 for files that exist. The
/// path is now decoded once (UTF-8) before the file look-up, and the root confinement applies to the
/// decoded path.
/// </summary>
public sealed class PathsNotDecodedTests : IDisposable
{
    private readonly PlaylistSite site = new((_, server) => server.rootFolder = "assets");

    public PathsNotDecodedTests()
    {
        site.Write("assets/a b.txt", "with a blank");
        site.Write("assets/ü.txt", "with an umlaut");
        // This name really holds "%20". One decoding of a%2520b.txt gives a%20b.txt and finds it;
        // a second decoding would give "a b.txt" and the wrong body, "with a blank".
        site.Write("assets/a%20b.txt", "with a percent sign");
        site.Write("assets/dir name/Index.html", "an index");
        // Lies beside the root folder "assets", so assets/../secret.txt names an existing file and
        // its 404 comes from the confinement, not from absence.
        site.Write("secret.txt", "TOP-SECRET");
    }

    public void Dispose() => site.Dispose();

    [Theory]
    [InlineData("/assets/a%20b.txt", "with a blank")]
    [InlineData("/assets/%C3%BC.txt", "with an umlaut")]
    [InlineData("/assets/%c3%bc.txt", "with an umlaut")]
    [InlineData("/%61ssets/a%20b.txt", "with a blank")]
    [InlineData("/assets/a%2520b.txt", "with a percent sign")]
    [InlineData("/assets/dir%20name/", "an index")]
    public void An_escaped_path_is_decoded_once_and_served(string url, string body)
    {
        Assert.EndsWith("\r\n\r\n" + body, RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\n\r\n"));
    }

    [Theory]
    [InlineData("/assets/a%00b.txt")]
    [InlineData("/assets/a%20b.txt%00")]
    [InlineData("/assets/%zz.txt")]
    [InlineData("/assets/a%2")]
    [InlineData("/assets/%C3.txt")]
    [InlineData("/assets/%FF%FE.txt")]
    [InlineData("/assets/%2E%2E/secret.txt")]
    [InlineData("/assets%2F..%2Fsecret.txt")]
    [InlineData("/%2E%2E%2F%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    public void An_undecodable_path_or_one_that_leaves_the_root_once_decoded_is_unrecognised(string url)
    {
        Assert.Equal("HTTP/1.1 404 Not Found\r\nConnection: Closed\r\nContent-Length: 4\r\n\r\nNull",
            RawHttp.SendText(site.Port, $"GET {url} HTTP/1.1\r\n\r\n"));
    }
}
