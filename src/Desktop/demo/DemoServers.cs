using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The demo's servers where the command line wants them: the scene variables that place the
/// playlist web server and the arena's servers (port 0 picks a free port), and the demo content
/// server, started here on its port once a scene's film records name it.
/// </summary>
internal sealed class DemoServers : IDisposable
{
    /// <summary>The content server's port when the command line names none, as the cinema scene's default.</summary>
    public const int DefaultContentPort = 8090;

    /// <summary>The playlist web server's port and address when the command line names none, as the cinema scene's defaults.</summary>
    public const int DefaultPlaylistPort = 8080;
    public const string PlaylistAddress = "127.0.0.1";

    private readonly Options options;
    private readonly int contentPort;
    private ContentServer? content;

    public DemoServers(Options options)
    {
        this.options = options;
        contentPort = options.ContentPort is 0 ? FreePort() : options.ContentPort ?? DefaultContentPort;
    }

    /// <summary>Gives the loader the scene variables the command line sets: the servers' ports and the arena's listening address.</summary>
    public void SetVariables(SceneLoader loader)
    {
        var variables = loader.Variables;
        variables["contentPort"] = contentPort.ToString(CultureInfo.InvariantCulture);
        // A port another program holds moves on to the next free one, so the films still play.
        var playlistPort = options.PlaylistPort is 0 ? FreePort() : FirstFreePort(PlaylistAddress, options.PlaylistPort ?? DefaultPlaylistPort);
        variables["playlistPort"] = playlistPort.ToString(CultureInfo.InvariantCulture);
        if (options.WebPort is { } webPort)
        {
            variables["webPort"] = webPort.ToString(CultureInfo.InvariantCulture);
        }
        if (options.InboxPort is { } inboxPort)
        {
            variables["inboxPort"] = inboxPort.ToString(CultureInfo.InvariantCulture);
        }
        if (options.ListenAddress is { } address)
        {
            variables["listenAddress"] = address;
        }
    }

    /// <summary>Starts the content server for a freshly loaded scene whose film records name its port, before its components start.</summary>
    public IReadOnlyList<SceneObject> Prepare(SceneHost host, IReadOnlyList<SceneObject> roots)
    {
        var served = roots.SelectMany(r => r.FindAllInChildren<DataManager>(includeInactive: true))
            .Where(r => NamesPort(r.urlStream, contentPort) || NamesPort(r.url, contentPort)).ToList();
        if (options.ContentServer && served.Count > 0 && content == null)
        {
            content = StartContentServer(host, served);
        }
        return roots;
    }

    public void Dispose() => content?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private ContentServer? StartContentServer(SceneHost host, List<DataManager> served)
    {
        var headers = served.Select(r => new HttpHeader(r.header.name ?? "", r.header.value ?? ""))
            .Where(h => h.header.Length > 0).DistinctBy(h => (h.header, h.value)).ToList();
        var settings = new ContentServerOptions(Path.Combine(host.Paths.AssetPath, "Films"), contentPort, headers, options.ContentThrottle);
        try
        {
            return ContentServer.StartAsync(settings).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            Log.Error($"Content server not started on port {contentPort}: {ex.GetBaseException().Message} The films it serves will not open.");
            return null;
        }
    }

    private static bool NamesPort(string url, int port) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback && uri.Port == port;

    /// <summary>
    /// <paramref name="wanted"/>, or when another program holds it the next port after it that is
    /// free on <paramref name="address"/> (said in the log); the wanted one if none of the next few is.
    /// </summary>
    internal static int FirstFreePort(string address, int wanted)
    {
        var ip = IPAddress.TryParse(address, out var parsed) ? parsed : IPAddress.Loopback;
        for (var port = wanted; port < Math.Min(wanted + PortsTried, IPEndPoint.MaxPort + 1); port++)
        {
            try
            {
                using var probe = new TcpListener(ip, port);
                probe.Start();
            }
            catch (SocketException)
            {
                continue;
            }
            if (port != wanted)
            {
                Log.Warning($"Port {wanted} is taken by another program; the playlist web server listens on port {port} instead.");
            }
            return port;
        }
        return wanted;
    }

    private const int PortsTried = 20;

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
