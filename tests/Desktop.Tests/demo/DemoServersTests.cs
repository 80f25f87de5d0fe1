/*
 * Occupies a loopback port, then has DemoServers ask for the same one and checks the port it
 * publishes to the scene loader and the warning it logs.
 */
using System.Net;
using System.Net.Sockets;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Demo;

public sealed class DemoServersTests
{
    [Fact]
    public void A_playlist_port_taken_by_another_program_moves_to_the_next_free_one()
    {
        // Port 0 lets the system pick a free port.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var taken = ((IPEndPoint)other.LocalEndpoint).Port;
        var loader = new SceneLoader(typeof(MenuManager).Assembly, typeof(Options).Assembly);
        using var log = Log.Capture();

        using var servers = new DemoServers(new Options { PlaylistPort = taken, ContentServer = false });
        servers.SetVariables(loader);

        var port = int.Parse(loader.Variables["playlistPort"]);
        Assert.InRange(port, taken + 1, taken + 20);
        Assert.True(log.Contains($"Port {taken} is taken by another program; the playlist web server listens on port {port} instead."),
            string.Join('\n', log.Messages(LogLevel.Warning)));
        // Binding succeeds only while nobody listens there: DemoServers has chosen the port but
        // does not hold it yet.
        using var probe = new TcpListener(IPAddress.Loopback, port);
        probe.Start();
    }
}
