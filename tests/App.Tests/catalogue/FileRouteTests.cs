/*
 * Sends hand-written HTTP requests to a playlist server and judges by the reply whether a file was
 * served. The constructor lays out the served file, the secrets and the links on disk for each
 * test. Requests go out as raw bytes because an ordinary HTTP client may tidy dot segments before
 * sending, and the server would then never see the paths under test.
 */
using System.Text;
using Cinesky.App.Tests.Http;

namespace Cinesky.App.Tests.Catalogue;

/// <summary>
/// The file route serves the root folder ("assets" below the data folder) and nothing else. Secret
/// files lie just outside it: beside it in the data folder, in a sibling folder whose name starts
/// with the root's name, and above the data folder; links inside the root point at them.
/// </summary>
public sealed class FileRouteTests : IDisposable
{
    private const string Secret = "TOP-SECRET-0451";
    private readonly PlaylistSite site = new((_, server) => server.rootFolder = "assets");

    public FileRouteTests()
    {
        // This must come before the links, which need the assets and film folders to exist.
        site.Write("assets/film/key.bin", "served key");
        site.Write("secret.txt", Secret);
        site.Write("assets-private/secret.txt", Secret);
        File.WriteAllText(Path.Combine(site.DataPath, "..", "secret.txt"), Secret);
        var assets = Path.Combine(site.DataPath, "assets");
        File.CreateSymbolicLink(Path.Combine(assets, "link.txt"), Path.Combine(site.DataPath, "secret.txt"));
        // A relative target is resolved from the link's own folder, so this leads from assets up
        // to the secret in the data folder.
        File.CreateSymbolicLink(Path.Combine(assets, "relative-link.txt"), "../secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(assets, "linkdir"), "../assets-private");
        // Points at its neighbour and so stays inside the root; it shows that links as such are
        // not refused.
        File.CreateSymbolicLink(Path.Combine(assets, "film", "alias.bin"), "key.bin");
        // A link to itself never resolves to a file, so the server has to answer 404 instead of
        // following it on.
        File.CreateSymbolicLink(Path.Combine(assets, "loop"), "loop");
    }

    public void Dispose() => site.Dispose();

    /// <summary>
    /// Covers plain, percent-encoded and backslash forms of "..", the sibling folder that a bare
    /// prefix comparison would let through, links, and paths with a NUL character. The last two
    /// name the root itself, which has no index file here.
    /// </summary>
    public static TheoryData<string> Escapes() =>
    [
        "/secret.txt",
        "/assets/../secret.txt",
        "/assets/film/../../secret.txt",
        "/../secret.txt",
        "/assets/%2e%2e/secret.txt",
        "/assets/..%2fsecret.txt",
        "/assets/%2E%2E%2Fsecret.txt",
        "/assets/..\\secret.txt",
        "/assets\\..\\secret.txt",
        "/assets-private/secret.txt",
        "/assets/../assets-private/secret.txt",
        "/assets/link.txt",
        "/assets/relative-link.txt",
        "/assets/linkdir/secret.txt",
        "/assets/loop",
        "/assets/film/key.bin\0/../../../secret.txt",
        "/assets/\0../secret.txt",
        "/assets/./../secret.txt",
        "/assets/../../secret.txt",
        "/assets/",
        "/assets",
    ];

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Nothing_outside_the_root_is_served(string url)
    {
        var answer = RawHttp.Send(site.Port, Encoding.UTF8.GetBytes($"GET {url} HTTP/1.1\r\n\r\n"));

        Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(answer));
        // The whole reply is compared, so a refused path looks the same whichever rule refused it.
        Assert.Equal("HTTP/1.1 404 Not Found\r\nConnection: Closed\r\nContent-Length: 4\r\n\r\nNull", Encoding.UTF8.GetString(answer));
    }

    [Fact]
    public void An_absolute_path_is_served_only_inside_the_root()
    {
        var inside = Path.Combine(site.DataPath, "assets", "film", "key.bin");
        var outside = Path.Combine(site.DataPath, "secret.txt");

        // The path already starts with a slash, so the request carries two; the server is left
        // with an absolute path after taking off the first.
        Assert.EndsWith("\r\n\r\nserved key", RawHttp.SendText(site.Port, $"GET /{inside} HTTP/1.1\r\n\r\n"));
        Assert.EndsWith("\r\n\r\nNull", RawHttp.SendText(site.Port, $"GET /{outside} HTTP/1.1\r\n\r\n"));
        Assert.EndsWith("\r\n\r\nNull", RawHttp.SendText(site.Port, "GET //etc/passwd HTTP/1.1\r\n\r\n"));
    }

    [Fact]
    public void Files_and_links_that_stay_inside_the_root_are_served()
    {
        Assert.EndsWith("\r\n\r\nserved key", RawHttp.SendText(site.Port, "GET /assets/film/key.bin HTTP/1.1\r\n\r\n"));
        Assert.EndsWith("\r\n\r\nserved key", RawHttp.SendText(site.Port, "GET /assets/film/alias.bin HTTP/1.1\r\n\r\n"));
        // Dot segments are allowed as long as the resolved path is still inside the root.
        Assert.EndsWith("\r\n\r\nserved key", RawHttp.SendText(site.Port, "GET /assets/film/../film/key.bin HTTP/1.1\r\n\r\n"));
    }
}
