using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Owns one embedded HTTP server and answers it: the film record's master playlist under
/// <see cref="localUrl"/>, its media playlists under "audioN…" and "videoN…", and regular files
/// that really lie inside <see cref="root"/> (relative paths taken from the data folder).
/// Everything else is "Null" with 404. Requests are answered on the server's worker threads.
/// </summary>
public sealed class StaticWebServer : Component
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public Webling.Server? Server { get; private set; }

    /// <summary>Folder below the data folder that the file route serves; empty for the data folder itself.</summary>
    public string rootFolder = "";
    public string page404 = "";

    /// <summary>The master playlist last served (or given to <see cref="SetupServer"/>).</summary>
    public string manifest = "";

    /// <summary>Path of the master playlist, without the leading "/" and without query.</summary>
    public string localUrl = "";
    public DataManager? data;
    public int port = 8080;
    public bool StartStopAutomatically;
    public string assetFolderPath = "";
    public string dataPath = "";

    /// <summary>
    /// The address to listen on: all IPv4 interfaces by default; "127.0.0.1" for an instance that
    /// only the device itself may reach (the cinema's serves the films' key files).
    /// </summary>
    public string listenAddress = "0.0.0.0";

    public string root
    {
        get
        {
            var folder = string.IsNullOrEmpty(rootFolder) ? dataPath : dataPath + "/" + rootFolder;
            return folder.EndsWith('/') ? folder[..^1] : folder;
        }
    }

    protected override void OnCreated()
    {
        assetFolderPath = Host.Paths.AssetPath;
        dataPath = Host.Paths.DataPath;
    }

    protected override void OnEnabled()
    {
        InstallServer();
        if (StartStopAutomatically && !Server!.IsRunning)
        {
            Server.Start();
        }
    }

    protected override void OnDisabled()
    {
        if (Server is { IsRunning: true })
        {
            Server.Stop();
        }
    }

    protected override void OnDestroyed()
    {
        if (Server is { IsRunning: true })
        {
            Server.Stop();
        }
    }

    public void SetupServer(string manifest, string localUrl, DataManager data)
    {
        this.manifest = manifest;
        this.localUrl = localUrl;
        this.data = data;
        InstallServer();
        if (!Server!.IsRunning)
        {
            Server.Start();
        }
    }

    public Webling.Response OnRequest(Webling.Request request)
    {
        if (request.Method.ToUpperInvariant() != "GET")
        {
            return new Webling.Response(Webling.StatusCode.ERROR);
        }
        var query = request.Url.IndexOf('?', StringComparison.Ordinal);
        var path = (query < 0 ? request.Url : request.Url[..query])[1..];
        Log.Info(path);
        if (path.Length == 0 && path != localUrl && Directory.Exists(root) && GetIndexFile(root) is { } index)
        {
            // The bare address ("http://host:port/") is the root folder: its index file is the site's front page.
            path = string.IsNullOrEmpty(rootFolder) ? index : rootFolder.TrimEnd('/') + "/" + index;
        }
        if (path.EndsWith('/'))
        {
            path += GetIndexFile(Path.Combine(dataPath, path)) ?? "";
        }
        if (path == localUrl)
        {
            var text = Regex.Unescape(Record().GetSingleManifest());
            manifest = text;
            return CreateByteResponse(Webling.StatusCode.OK, text);
        }
        if (path.StartsWith("audio", StringComparison.Ordinal))
        {
            return MediaPlaylist(Record().GetManifestAudio(Track(path)));
        }
        if (path.StartsWith("video", StringComparison.Ordinal))
        {
            return MediaPlaylist(Record().GetManifestVideo(Track(path)));
        }
        var file = ServableFile(path);
        if (file != null)
        {
            return CreateResponse(Webling.StatusCode.OK, file);
        }
        Log.Info("Server: " + localUrl);
        return CreateByteResponse(Webling.StatusCode.NOT_FOUND, "Null");
    }

    /// <summary>A response with "Connection: Closed" and, when <paramref name="file"/> is given, its bytes.</summary>
    public Webling.Response CreateResponse(Webling.StatusCode statusCode, string file)
    {
        // An empty file is not opened: a pipe or device (which reports no length) must never block or stream.
        var body = !string.IsNullOrEmpty(file) && new FileInfo(file).Length > 0 ? File.ReadAllBytes(file) : [];
        return Closed(statusCode, body);
    }

    /// <summary>A response with "Connection: Closed" and the UTF-8 bytes of <paramref name="text"/>.</summary>
    public Webling.Response CreateByteResponse(Webling.StatusCode statusCode, string text) =>
        Closed(statusCode, string.IsNullOrEmpty(text) ? [] : Utf8.GetBytes(text));

    /// <summary>
    /// The length goes with the body: media players do not take "Closed" for the "close" they know,
    /// so without it they count the end of the connection as a stream cut short.
    /// </summary>
    private static Webling.Response Closed(Webling.StatusCode statusCode, byte[] body)
    {
        var response = new Webling.Response(statusCode) { Body = body };
        response.Headers.Add("Connection", "Closed");
        response.Headers.Add("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture));
        return response;
    }

    /// <summary>The first file of <paramref name="folder"/> whose name before its first "." is "index" (any case).</summary>
    public string? GetIndexFile(string folder) =>
        Directory.GetFiles(folder)
            .Select(Path.GetFileName)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault(name => name!.ToLowerInvariant().Split('.')[0] == "index");

    private void InstallServer()
    {
        if (Server == null)
        {
            var address = IPAddress.TryParse(listenAddress, out var parsed) ? parsed
                : throw new InvalidOperationException($"StaticWebServer on '{SceneObject.Path}': listenAddress '{listenAddress}' is not an IP address.");
            Server = new Webling.Server(address, port);
        }
        Server.requestHandler = OnRequest;
    }

    private DataManager Record() =>
        data ?? throw new InvalidOperationException($"StaticWebServer on '{SceneObject.Path}' has no film record.");

    /// <summary>The one digit after "audio" or "video".</summary>
    private static int Track(string path) =>
        path.Length > 5 && char.IsAsciiDigit(path[5]) ? path[5] - '0'
            : throw new FormatException($"'{path}' names no track.");

    /// <summary>A media playlist, or 404 when the record has none for that track.</summary>
    private Webling.Response MediaPlaylist(string text) =>
        CreateByteResponse(text.Length == 0 ? Webling.StatusCode.NOT_FOUND : Webling.StatusCode.OK, text);

    /// <summary>
    /// The real path of the regular file that <paramref name="path"/> names, when it lies inside
    /// <see cref="root"/> with every link resolved; otherwise null.
    /// </summary>
    private string? ServableFile(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(dataPath, path));
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (!File.Exists(full))
        {
            return null;
        }
        var real = RealPath.Resolve(full);
        var realRoot = RealPath.Resolve(Path.GetFullPath(root));
        if (real == null || realRoot == null || !real.StartsWith(realRoot.TrimEnd('/') + "/", StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(real) ? real : null;
    }
}
