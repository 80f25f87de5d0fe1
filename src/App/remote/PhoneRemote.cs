using System.Globalization;
using System.Net;
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The phone as the cinema's remote. While on (off at start) it serves, on the local network,
/// the page (GET /remote/), the state (GET /remote/state) and the commands (POST /remote/command).
/// Every request but the page's must carry the pairing token in the "X-Remote-Token" header, else
/// it is answered 403 and nothing happens; the page itself holds no secret and reads the token from
/// its address's fragment, which a browser never sends. "New code" replaces the token, so every
/// paired phone must scan again. Commands reach the main thread through the <see cref="Dispatcher"/>,
/// wait there while the menu's input is locked, and press the very buttons a person would
/// (PhoneRemote.Commands.cs).
/// </summary>
public sealed partial class PhoneRemote : Component
{
    public const string TokenHeader = "X-Remote-Token";
    public const string PagePath = "/remote/";
    public const string StatePath = "/remote/state";
    public const string CommandPath = "/remote/command";
    public const string PosterPath = "/remote/poster/";

    /// <summary>Larger poster files are not served: the posters made here are far smaller.</summary>
    private const long MaxPosterBytes = 8 << 20;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public MenuManager? menuManager;
    public VideoManager? videoManager;

    /// <summary>The watching keys, whose 10 s steps the back and forward buttons take.</summary>
    public PlayerKeys? playerKeys;

    /// <summary>
    /// The dispatcher that runs the commands, on an object of its own that is active only while the
    /// remote is on: the dispatcher's queue is the whole program's, so it pumps only when needed.
    /// </summary>
    public Dispatcher? dispatcher;

    public int port = 8765;

    /// <summary>All IPv4 interfaces, so phones on the same network reach it.</summary>
    public string listenAddress = "0.0.0.0";

    /// <summary>Commands accepted and not yet done past which a command is refused (503), as the arena's inbox bounds its posts.</summary>
    public int maxPendingCommands = 60;

    // Written on the main thread, read by the server's workers.
    private volatile RemoteToken token = RemoteToken.New();
    private volatile RemoteState state = RemoteState.Nothing;
    private volatile string stateJson = RemoteState.Nothing.ToJson();
    private int pendingCommands;

    public Webling.Server? Server { get; private set; }

    public bool IsOn => Server is { IsRunning: true };

    /// <summary>The port it listens on: <see cref="port"/>, or the one the system chose for port 0.</summary>
    public int BoundPort => Server is { IsRunning: true } server ? server.LocalEndpoint.Port : port;

    /// <summary>The pairing secret, for the pairing panel's code only: never log it.</summary>
    public string Token => token.Value;

    public RemoteState State => state;

    /// <summary>The address a phone opens, with the token in its fragment: http://HOST:PORT/remote/#TOKEN.</summary>
    public string PairingAddress(string host) =>
        $"http://{host}:{BoundPort.ToString(CultureInfo.InvariantCulture)}{PagePath}#{Token}";

    public void TurnOn()
    {
        if (IsOn)
        {
            return;
        }
        var address = IPAddress.TryParse(listenAddress, out var parsed) ? parsed
            : throw new InvalidOperationException($"PhoneRemote on '{SceneObject.Path}': listenAddress '{listenAddress}' is not an IP address.");
        var server = new Webling.Server(address, port) { requestHandler = OnRequest };
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            // Another program holds the port: the remote stays off, and the panel shows it off.
            Log.Warning($"Phone remote not turned on: port {port.ToString(CultureInfo.InvariantCulture)}: {ex.Message}");
            return;
        }
        Server = server;
        dispatcher?.SceneObject.SetActive(true);
        Log.Info("Phone remote on, port " + BoundPort.ToString(CultureInfo.InvariantCulture));
    }

    public void TurnOff()
    {
        if (Server is { IsRunning: true } server)
        {
            server.Stop();
            Log.Info("Phone remote off");
        }
        Server = null;
        dispatcher?.SceneObject.SetActive(false);
    }

    /// <summary>A new token: the phones paired so far are refused from now on.</summary>
    public void NewCode()
    {
        token = RemoteToken.New();
        Log.Info("Phone remote: new code; paired phones must scan it again");
    }

    protected override void OnFrame()
    {
        if (IsOn)
        {
            var now = TakeState();
            state = now;
            stateJson = now.ToJson();
        }
        RunPendingCommand();
    }

    protected override void OnDisabled() => TurnOff();

    protected override void OnDestroyed() => TurnOff();

    /// <summary>The server's handler; runs on its connection workers.</summary>
    public Webling.Response OnRequest(Webling.Request request)
    {
        var query = request.Url.IndexOf('?', StringComparison.Ordinal);
        var path = query < 0 ? request.Url : request.Url[..query];
        if (request.Method == "GET" && path is PagePath or PagePath + "index.html")
        {
            return Page();
        }
        if (!token.Matches(HeaderValue(request, TokenHeader)))
        {
            return Answer(Webling.StatusCode.FORBIDDEN, "Not paired: scan the cinema's code again.");
        }
        return (request.Method, path) switch
        {
            ("GET", StatePath) => Answer(Webling.StatusCode.OK, stateJson, "application/json"),
            ("POST", CommandPath) => Accept(request.Body),
            ("GET", _) when path.StartsWith(PosterPath, StringComparison.Ordinal) => Poster(path[PosterPath.Length..]),
            _ => Answer(Webling.StatusCode.NOT_FOUND, "No such remote request."),
        };
    }

    private Webling.Response Accept(string body)
    {
        if (RemoteCommand.TryParse(body, out var problem) is not { } command)
        {
            return Answer(Webling.StatusCode.BAD_REQUEST, problem);
        }
        if (Refusal(command, state) is { } reason)
        {
            return Answer(Webling.StatusCode.CONFLICT, reason);
        }
        if (Interlocked.Increment(ref pendingCommands) > maxPendingCommands
            || !Dispatcher.TryInvoke(() => Enqueue(command), maxPendingCommands))
        {
            Interlocked.Decrement(ref pendingCommands);
            return Answer(Webling.StatusCode.SERVICE_UNAVAILABLE, "The cinema is busy; try again.");
        }
        return Answer(Webling.StatusCode.OK, "");
    }

    /// <summary>Why <paramref name="command"/> cannot be done in <paramref name="now"/>, or null when it can.</summary>
    internal static string? Refusal(RemoteCommand command, RemoteState now) => command.Action switch
    {
        RemoteAction.Start when now.Playing => "A film is playing: leave it first.",
        RemoteAction.Start when now.Films.All(f => f.Id != command.Argument) => "There is no film \"" + Webling.ForLog(command.Argument) + "\".",
        RemoteAction.Start => null,
        RemoteAction.Subtitles when command.Argument is not (SettingsKeys.SubtitleOff or "en" or "de") => "Subtitles are Off, en or de.",
        RemoteAction.Audio when command.Argument is not ("English" or "German") => "The audio language is English or German.",
        RemoteAction.Subtitles or RemoteAction.Audio or RemoteAction.Volume or RemoteAction.Mute => null,
        _ when !now.Playing => "No film is playing.",
        RemoteAction.Seek when now.Duration <= 0 => "The film is not ready to seek yet.",
        RemoteAction.Seek when command.Seconds > now.Duration => "The film ends at " + now.Duration.ToString("0.###", CultureInfo.InvariantCulture) + " s.",
        _ => null,
    };

    /// <summary>The poster of the film <paramref name="id"/> names, looked up among the films on offer: never a path of the request's.</summary>
    private Webling.Response Poster(string id)
    {
        if (!catalogue.PosterFiles.TryGetValue(id, out var file))
        {
            return Answer(Webling.StatusCode.NOT_FOUND, "No poster for that film.");
        }
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxPosterBytes)
            {
                return Answer(Webling.StatusCode.NOT_FOUND, "No poster for that film.");
            }
            return Answer(Webling.StatusCode.OK, File.ReadAllBytes(file), "image/png");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Phone remote: a poster could not be read: " + ex.Message);
            return Answer(Webling.StatusCode.NOT_FOUND, "No poster for that film.");
        }
    }

    private Webling.Response Page()
    {
        var file = Path.Combine(Host.Paths.DataPath, "remote", "index.html");
        try
        {
            return Answer(Webling.StatusCode.OK, File.ReadAllText(file), "text/html; charset=utf-8");
        }
        catch (IOException ex)
        {
            Log.Warning("Phone remote: the page is missing: " + ex.Message);
            return Answer(Webling.StatusCode.NOT_FOUND, "The remote's page is missing.");
        }
    }

    /// <summary>A header's value, its name compared in any case as HTTP names are.</summary>
    private static string? HeaderValue(Webling.Request request, string name) =>
        request.Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    private static Webling.Response Answer(Webling.StatusCode status, string body, string type = "text/plain; charset=utf-8") =>
        Answer(status, Utf8.GetBytes(body), type);

    private static Webling.Response Answer(Webling.StatusCode status, byte[] body, string type)
    {
        var response = new Webling.Response(status) { Body = body };
        response.Headers.Add(Webling.Header.Connection, "close");
        response.Headers.Add("Content-Type", type);
        response.Headers.Add(Webling.Header.ContentLength, response.Body.Length.ToString(CultureInfo.InvariantCulture));
        response.Headers.Add("Cache-Control", "no-store");
        return response;
    }
}
