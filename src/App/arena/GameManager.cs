using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The arena's flow: the lobby with the join address as a QR code, tanks joining from phone
/// messages, the commands while the game runs, and the game over with the winner and the restart.
/// Messages (bodies of posts to the inbox): "new player" LF name joins a tank; name LF command runs
/// StartEngineL, StopEngineL, StartEngineR, StopEngineR or FireTankGun on the tank of that name.
/// </summary>
public sealed class GameManager : Component
{
    public const string JoinPrefix = "new player\n";

    /// <summary>What the inbox answers a join between the game over and the restart.</summary>
    public const string RestartingReason = "restarting";
    public const string QrCodePath = "/v1/create-qr-code/";
    public const string QrCodeQuery = "?format=png&size=150x150&margin=10&data=";
    public const string EditorPlayerName = "Editor Player";

    /// <summary>The inbox port the phone page assumes when its address names none.</summary>
    public const int DefaultInboxPort = 1234;
    public const string JoinedKey = "arena.joined";
    public static readonly Color Player1Color = new(1f, 0f, 0f);
    public static readonly Color Player2Color = new(0f, 0f, 1f);

    public RawWebImageLoader? qrCode;
    public NetworkUtility? NetworkUtility;
    public StaticWebServer? webServer;
    public InboxEndpoint? InboxEndpoint;
    public Label? lobbyText;
    public Label? gameOverText;
    public ObjectTemplate? playerPrefab;
    public Bounds stage = new(Vector3.Zero, new Vector3(20f, 0f, 20f));
    public SceneObject? player1;
    public SceneObject? player2;
    public bool isGameRunning;

    /// <summary>Where the QR-code images come from ("http://host:port"); empty: the service the platform provides.</summary>
    public string qrCodeHost = "";

    /// <summary>Shows the join address as text, for a phone that cannot scan the code.</summary>
    public Label? joinAddressText;

    /// <summary>Spawn points and headings; tests give a seeded one.</summary>
    public Random Random { get; set; } = new();

    // From the game over until the restart replaces this manager. Thread: set on the main thread, read by the inbox's workers too.
    private volatile bool restarting;

    /// <summary>The address phones open, once the arena runs.</summary>
    public string JoinAddress { get; private set; } = "";

    protected override void OnStarted()
    {
        Required(InboxEndpoint, nameof(InboxEndpoint)).postRequestHandler.AddListener((_, body) => OnMessage(body));
        InboxEndpoint!.Refusal = body => restarting && body.StartsWith(JoinPrefix, StringComparison.Ordinal) ? RestartingReason : null;
        var server = Required(webServer, nameof(webServer));
        var port = server.Server is { IsRunning: true } running ? running.LocalEndpoint.Port : server.port;
        JoinAddress = JoinAddressOf(server, port);
        SetLobbyText(Joined(0));
        if (joinAddressText != null)
        {
            joinAddressText.text = JoinAddress;
        }
        var qrHost = QrCodeHost();
        if (qrHost == null)
        {
            Log.Warning("Arena: no QR-code service is set; phones can type the join address " + JoinAddress);
        }
        else if (qrCode != null)
        {
            qrCode.Url = qrHost.TrimEnd('/') + QrCodePath + QrCodeQuery + Uri.EscapeDataString(JoinAddress);
        }
        if (Host.Services.System.IsDevelopment)
        {
            Log.Info("Please build the game to remote control it from your smartphone.\nUse the number keys 1, 2, 3 to control the tank in the Editor.");
            Log.Info("Join a second player by visiting: " + JoinAddress);
            AddPlayer(EditorPlayerName);
            var first = Host.FindComponent<Player>();
            if (first != null)
            {
                first.isKeyboardControllable = true;
            }
            LobbyPanel?.SetActive(false);
            isGameRunning = true;
        }
    }

    /// <summary>One phone message, on the main thread.</summary>
    public void OnMessage(string msg)
    {
        Log.Info("Received: " + Webling.ForLog(msg));
        if (msg.StartsWith(JoinPrefix, StringComparison.Ordinal))
        {
            AddPlayer(msg.Split('\n')[1]);
            return;
        }
        if (!isGameRunning)
        {
            return;
        }
        var lines = msg.Split('\n');
        if (lines.Length < 2)
        {
            return;
        }
        var tank = FindTank(TankName.Clean(lines[0]));
        if (tank == null)
        {
            return;
        }
        switch (lines[1])
        {
            case nameof(Player.StartEngineL):
                tank.StartEngineL();
                break;
            case nameof(Player.StopEngineL):
                tank.StopEngineL();
                break;
            case nameof(Player.StartEngineR):
                tank.StartEngineR();
                break;
            case nameof(Player.StopEngineR):
                tank.StopEngineR();
                break;
            case nameof(Player.FireTankGun):
                tank.FireTankGun();
                break;
        }
    }

    /// <summary>A tank joins under the name, if fewer than two have and the name is not empty once cleaned.</summary>
    public bool AddPlayer(string name)
    {
        var clean = TankName.Clean(name);
        if (clean.Length == 0)
        {
            Log.Info("Arena: a join without a name was refused.");
            return false;
        }
        if (restarting)
        {
            // A join now would count as the second tank and start the game the restart is about to end.
            Log.Info($"Arena: the game is restarting; '{clean}' was not let in.");
            return false;
        }
        if (Alive(player2))
        {
            Log.Info($"Arena: two tanks play already; '{clean}' was not let in.");
            return false;
        }
        var heading = EulerAngles.ToQuaternion(0f, (float)(Random.NextDouble() * 360.0), 0f);
        var tank = Required(playerPrefab, nameof(playerPrefab)).Instantiate(Host, GetRandomSpawnpoint(), heading, clean);
        if (!Alive(player1))
        {
            Paint(tank, Player1Color);
            player1 = tank;
            SetLobbyText(Joined(1));
        }
        else
        {
            Paint(tank, Player2Color);
            player2 = tank;
            SetLobbyText(Joined(2));
            Util.DoDelayed(this, () =>
            {
                LobbyPanel?.SetActive(false);
                isGameRunning = true;
            }, 0.5f);
        }
        return true;
    }

    /// <summary>The game ends: half a second later the winner is named, five seconds after that the arena starts over.</summary>
    public void OnGameOver()
    {
        isGameRunning = false;
        restarting = true;
        Util.DoDelayed(this, () =>
        {
            var winner = Alive(player1) ? player1 : Alive(player2) ? player2 : null;
            if (gameOverText != null)
            {
                // Both tanks fell within the same half second: nobody is left to name.
                gameOverText.text = winner != null ? winner.Name + " wins!" : "Nobody wins!";
                gameOverText.SceneObject.SetActive(true);
            }
            Util.DoDelayed(this, Restart, 5f);
        }, 0.5f);
    }

    /// <summary>A point on the stage's floor, uniformly at random.</summary>
    public Vector3 GetRandomSpawnpoint()
    {
        var u1 = (float)Random.NextDouble();
        var u2 = (float)Random.NextDouble();
        return new Vector3(
            stage.center.X - stage.size.X / 2f + u1 * stage.size.X,
            0f,
            stage.center.Z - stage.size.Z / 2f + u2 * stage.size.Z);
    }

    private SceneObject? LobbyPanel => lobbyText?.SceneObject.Parent;

    private Player? FindTank(string name)
    {
        foreach (var tank in new[] { player1, player2 })
        {
            if (Alive(tank) && tank!.Name == name)
            {
                return tank.GetComponent<Player>();
            }
        }
        return null;
    }

    private void Restart()
    {
        if (Host.SceneName is { } scene)
        {
            Host.LoadScene(scene);
        }
        else
        {
            Log.Error("Arena: the scene has no name to load it again by.");
        }
    }

    /// <summary>
    /// The address phones open: the web server's own address when it listens on one a phone can
    /// reach (not loopback), else this host's; with the inbox's port as "?inbox=N" when it is not
    /// the one the page assumes.
    /// </summary>
    private string JoinAddressOf(StaticWebServer server, int port)
    {
        var host = System.Net.IPAddress.TryParse(server.listenAddress, out var listening)
            && !listening.Equals(System.Net.IPAddress.Any) && !System.Net.IPAddress.IsLoopback(listening)
            ? server.listenAddress
            : Required(NetworkUtility, nameof(NetworkUtility)).Ip;
        var inbox = InboxEndpoint!.BoundPort;
        return "http://" + host + ":" + port + "/" + (inbox != DefaultInboxPort ? "?inbox=" + inbox : "");
    }

    /// <summary>"N/2 Joined" in the interface language.</summary>
    private string Joined(int count)
    {
        var texts = Host.Services.Localization();
        var text = texts.HasKey(JoinedKey) ? texts.Get(JoinedKey) : "{0}/2 Joined";
        return text.Replace("{0}", count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void SetLobbyText(string text)
    {
        if (lobbyText != null)
        {
            lobbyText.text = text;
        }
    }

    private string? QrCodeHost() =>
        qrCodeHost.Length > 0 ? qrCodeHost : Host.Services.Find<QrCodeService>()?.Host;

    private static void Paint(SceneObject tank, Color color)
    {
        var body = tank.Find("Tank")?.GetComponent<Renderer>();
        if (body == null)
        {
            Log.Warning($"Arena: tank '{tank.Name}' has no \"Tank\" child with a renderer to colour.");
            return;
        }
        // Each tank gets its own copy: the template's material is shared by every tank.
        body.material = body.material?.Clone() ?? new Material();
        body.material.Color = color;
    }

    private static bool Alive(SceneObject? tank) => tank is { IsDestroyed: false };

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"GameManager on '{SceneObject.Path}' needs its {field}.");
}
