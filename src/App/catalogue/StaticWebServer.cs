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

    /// <summary>
    /// The master playlist last served (or given to <see cref="SetupServer"/>). Thread: written by
    /// connection workers (a volatile write), read by the main thread.
    /// </summary>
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

    // Thread: a connection worker of the server, several at once. It reads fields that the main
    // thread sets before the server starts (and through SetupServer, which starts it), so no lock.
    public Webling.Response OnRequest(Webling.Request request)
    {
        try
        {
            return Route(request);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file or folder that went, or may not be read, while the request was routed is missing to the peer.
            return NotFound();
        }
    }

    private Webling.Response Route(Webling.Request request)
    {
        if (request.Method.ToUpperInvariant() != "GET")
        {
            return new Webling.Response(Webling.StatusCode.ERROR);
        }
        var query = request.Url.IndexOf('?', StringComparison.Ordinal);
        var path = (query < 0 ? request.Url : request.Url[..query])[1..];
        Log.Info(Webling.ForLog(path));
        // The playlist paths are matched as sent; files are looked up by the decoded path (null: none can match).
        var decoded = PercentDecoding.Decode(path);
        if (path.Length == 0 && path != localUrl && Directory.Exists(root) && GetIndexFile(root) is { } index)
        {
            // The bare address ("http://host:port/") is the root folder: its index file is the site's front page.
            path = decoded = string.IsNullOrEmpty(rootFolder) ? index : rootFolder.TrimEnd('/') + "/" + index;
        }
        if (path.EndsWith('/') && decoded != null && FolderInsideRoot(decoded) is { } folder)
        {
            var folderIndex = GetIndexFile(folder) ?? "";
            path += folderIndex;
            decoded += folderIndex;
        }
        if (path == localUrl)
        {
            var text = Regex.Unescape(Record().GetSingleManifest());
            // Nothing reads it while routing; the write is volatile so the main thread sees the newest text.
            Volatile.Write(ref manifest, text);
            return CreateByteResponse(Webling.StatusCode.OK, text);
        }
        if (path.StartsWith("audio", StringComparison.Ordinal) && Track(path) is { } audio)
        {
            return MediaPlaylist(Record().GetManifestAudio(audio));
        }
        if (path.StartsWith("video", StringComparison.Ordinal) && Track(path) is { } video)
        {
            return MediaPlaylist(Record().GetManifestVideo(video));
        }
        var file = decoded == null ? null : ServableFile(decoded);
        if (file != null)
        {
            return FileResponse(file, RangeHeader(request));
        }
        return NotFound();
    }

    private Webling.Response NotFound()
    {
        Log.Info("Server: " + localUrl);
        return CreateByteResponse(Webling.StatusCode.NOT_FOUND, "Null");
    }

    /// <summary>
    /// A response with "Connection: Closed" and, when <paramref name="file"/> is given, its bytes,
    /// streamed from disk as they go out.
    /// </summary>
    public Webling.Response CreateResponse(Webling.StatusCode statusCode, string file)
    {
        // An empty file is not opened: a pipe or device (which reports no length) must never block or stream.
        var length = string.IsNullOrEmpty(file) ? 0 : new FileInfo(file).Length;
        var response = Closed(statusCode, length);
        response.BodyFile = length > 0 ? new Webling.FileSlice(file, 0, length) : null;
        return response;
    }

    /// <summary>A response with "Connection: Closed" and the UTF-8 bytes of <paramref name="text"/>.</summary>
    public Webling.Response CreateByteResponse(Webling.StatusCode statusCode, string text)
    {
        var body = string.IsNullOrEmpty(text) ? [] : Utf8.GetBytes(text);
        var response = Closed(statusCode, body.Length);
        response.Body = body;
        return response;
    }

    /// <summary>
    /// The length goes with the body: media players do not take "Closed" for the "close" they know,
    /// so without it they count the end of the connection as a stream cut short.
    /// </summary>
    private static Webling.Response Closed(Webling.StatusCode statusCode, long contentLength)
    {
        var response = new Webling.Response(statusCode);
        response.Headers.Add(Webling.Header.Connection, "Closed");
        response.Headers.Add(Webling.Header.ContentLength, contentLength.ToString(CultureInfo.InvariantCulture));
        return response;
    }

    /// <summary>The whole file, or the one byte range that <paramref name="range"/> asks for, so a broken download resumes.</summary>
    private Webling.Response FileResponse(string file, string? range)
    {
        var length = new FileInfo(file).Length;
        if (range == null || ByteRange.Parse(range, length) is not { } asked)
        {
            return CreateResponse(Webling.StatusCode.OK, file);
        }
        if (!asked.Satisfiable)
        {
            var refused = Closed(Webling.StatusCode.RANGE_NOT_SATISFIABLE, 0);
            refused.Headers.Add(Webling.Header.ContentRange, $"bytes */{length}");
            return refused;
        }
        var part = Closed(Webling.StatusCode.PARTIAL_CONTENT, asked.Length);
        part.Headers.Add(Webling.Header.ContentRange, $"bytes {asked.First}-{asked.Last}/{length}");
        part.BodyFile = new Webling.FileSlice(file, asked.First, asked.Length);
        return part;
    }

    /// <summary>The Range header's value; header names are not case-sensitive on the wire.</summary>
    private static string? RangeHeader(Webling.Request request) =>
        request.Headers.FirstOrDefault(h => h.Key.Equals(Webling.Header.Range, StringComparison.OrdinalIgnoreCase)).Value;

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
            // Routing reads memory, a file's length and a folder's names only: the answer needs no worker thread.
            Server = new Webling.Server(address, port) { handlerIsQuick = true };
        }
        Server.requestHandler = OnRequest;
    }

    private DataManager Record() =>
        data ?? throw new InvalidOperationException($"StaticWebServer on '{SceneObject.Path}' has no film record.");

    /// <summary>The one digit after "audio" or "video"; null when there is none, and the path is then looked up like any other.</summary>
    private static int? Track(string path) =>
        path.Length > 5 && char.IsAsciiDigit(path[5]) ? path[5] - '0' : null;

    /// <summary>A media playlist, or 404 when the record has none for that track.</summary>
    private Webling.Response MediaPlaylist(string text) =>
        CreateByteResponse(text.Length == 0 ? Webling.StatusCode.NOT_FOUND : Webling.StatusCode.OK, text);

    /// <summary>
    /// The real path of the regular file that <paramref name="path"/> names, when it lies inside
    /// <see cref="root"/> with every link resolved; otherwise null.
    /// </summary>
    private string? ServableFile(string path)
    {
        if (path.EndsWith('/'))
        {
            return null; // a name with a "/" behind it is a folder's, never a file's
        }
        var real = RealPathInsideRoot(path);
        return real != null && File.Exists(real) ? real : null;
    }

    /// <summary>
    /// The real path of the folder that <paramref name="path"/> names when it is the root or lies
    /// inside it; otherwise (a file named with a "/" behind it, say) null, and the folder is never looked into (what lies outside, even
    /// whether it exists, is none of a peer's business).
    /// </summary>
    private string? FolderInsideRoot(string path) =>
        RealPathInsideRoot(path) is { } real && Directory.Exists(real) ? real : null;

    private string? RealPathInsideRoot(string path)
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
        var real = RealPath.Resolve(full);
        var realRoot = RealRoot();
        if (real == null || realRoot == null)
        {
            return null;
        }
        return real == realRoot || real.StartsWith(realRoot.TrimEnd('/') + "/", StringComparison.Ordinal) ? real : null;
    }

    private string? RealRoot() => RealPath.Resolve(Path.GetFullPath(root));
}
