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
        if (options.PlaylistPort is { } playlistPort)
        {
            variables["playlistPort"] = (playlistPort == 0 ? FreePort() : playlistPort).ToString(CultureInfo.InvariantCulture);
        }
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

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
