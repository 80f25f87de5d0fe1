using System.Net;
using System.Net.Sockets;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Demo;

public sealed class DemoServersTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_playlist_port_taken_by_another_program_moves_to_the_next_free_one_and_the_film_record_follows(bool asked)
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port;
        var server = new StaticWebServer { port = taken, listenAddress = "127.0.0.1" };
        var record = new DataManager { urlStream = $"http://localhost:{taken}/master.m3u8" };
        var root = new SceneObject("Video");
        root.AddComponent(server);
        new SceneObject("Film", root).AddComponent(record);
        using var log = Log.Capture();

        using var servers = new DemoServers(new Options { PlaylistPort = asked ? taken : null, ContentServer = false });
        servers.Prepare(new SceneHost(new PlatformServices(new AppPaths(Path.GetTempPath(), Path.GetTempPath(), Path.GetTempPath()))), [root]);

        Assert.NotEqual(taken, server.port);
        Assert.InRange(server.port, taken + 1, taken + 20);
        Assert.Equal($"http://localhost:{server.port}/master.m3u8", record.urlStream);
        Assert.True(log.Contains($"Port {taken} is taken by another program; the playlist web server listens on port {server.port} instead."), string.Join('\n', log.Messages(LogLevel.Warning)));
        using var probe = new TcpListener(IPAddress.Loopback, server.port);
        probe.Start();
    }
}
