using System.Net;
using System.Net.Sockets;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Puts the demo's servers where the command line wants them before a scene starts: the
/// playlist web servers on another port, and the demo content server (started here) on its own,
/// with every film record that names one of those addresses following it. Port 0 picks a free port.
/// </summary>
internal sealed class DemoServers : IDisposable
{
    /// <summary>The port the scene's film records name for the content server.</summary>
    public const int SceneContentPort = 8090;

    private readonly Options options;
    private ContentServer? content;

    public DemoServers(Options options) => this.options = options;

    /// <summary>Adjusts a freshly loaded scene, before its components start.</summary>
    public IReadOnlyList<SceneObject> Prepare(SceneHost host, IReadOnlyList<SceneObject> roots)
    {
        var records = roots.SelectMany(r => r.FindAllInChildren<DataManager>(includeInactive: true)).ToList();
        foreach (var server in roots.SelectMany(r => r.FindAllInChildren<StaticWebServer>(includeInactive: true)))
        {
            var wanted = options.PlaylistPort ?? server.port;
            var port = wanted == 0 ? FreePort() : FirstFreePort(server.listenAddress, wanted);
            Follow(records, server.port, port);
            server.port = port;
        }
        var streamed = records.Where(r => NamesPort(r.urlStream, SceneContentPort) || NamesPort(r.url, SceneContentPort)).ToList();
        if (options.ContentServer && streamed.Count > 0 && content == null)
        {
            content = StartContentServer(host, streamed);
        }
        if (content != null)
        {
            Follow(records, SceneContentPort, content.Port);
        }
        return roots;
    }

    public void Dispose() => content?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private ContentServer? StartContentServer(SceneHost host, List<DataManager> streamed)
    {
        var headers = streamed.Select(r => new HttpHeader(r.header.name ?? "", r.header.value ?? ""))
            .Where(h => h.header.Length > 0).DistinctBy(h => (h.header, h.value)).ToList();
        var port = options.ContentPort ?? SceneContentPort;
        var settings = new ContentServerOptions(Path.Combine(host.Paths.AssetPath, "Films"), port, headers, options.ContentThrottle);
        try
        {
            return ContentServer.StartAsync(settings).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            Log.Error($"Content server not started on port {port}: {ex.GetBaseException().Message} The films it serves will not open.");
            return null;
        }
    }

    /// <summary>Records that name localhost on <paramref name="from"/> name <paramref name="to"/> instead.</summary>
    private static void Follow(List<DataManager> records, int from, int to)
    {
        if (from == to)
        {
            return;
        }
        foreach (var record in records)
        {
            record.url = Moved(record.url, from, to);
            record.urlStream = Moved(record.urlStream, from, to);
        }
    }

    private static string Moved(string url, int from, int to) =>
        NamesPort(url, from) ? new UriBuilder(url) { Port = to }.Uri.ToString() : url;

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
