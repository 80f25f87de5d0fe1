using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>
/// A small arena run headless in frames of 0.02 s, one fixed step each: the game manager on a
/// 20 x 20 stage around the origin, the inbox and web server on free loopback ports, a lobby
/// panel with its status text and QR image, a hidden game-over text, and templates for a tank
/// (a box collider 1.2 wide and 1.6 long, its "Tank" body and a nozzle 1.4 ahead) and a shell.
/// The scene loads through the host's scene source, so the game's restart builds it anew.
/// </summary>
internal sealed class ArenaRig : IDisposable
{
    public const string SceneName = "arena-test";
    public static readonly Material SharedBodyMaterial = new(name: "Tank body");

    public ArenaRig(bool development = false, string qrCodeHost = "", int seed = 7)
    {
        Dispatcher.Reset();
        Headless = new HeadlessHost(0.02, system: new SystemInfo { Language = "English", IsDevelopment = development });
        Headless.Host.SceneSource = (_, _) => [BuildScene(qrCodeHost, seed)];
        Headless.Host.LoadSceneNow(SceneName);
    }

    public HeadlessHost Headless { get; }
    public SceneHost Host => Headless.Host;
    public GameManager Game => Host.FindComponent<GameManager>()!;
    public InboxEndpoint Inbox => Host.FindComponent<InboxEndpoint>()!;
    public SceneObject Lobby => Host.Find("Arena/Lobby")!;
    public Label LobbyText => Host.Find("Arena/Lobby/Status")!.GetComponent<Label>()!;
    public Label GameOverText => Host.Find("Arena/GameOver")!.GetComponent<Label>()!;
    public RawImage QrImage => Host.Find("Arena/Lobby/QR")!.GetComponent<RawImage>()!;

    public Player Tank(string name) =>
        Host.Roots.Single(r => r.Name == name && r.GetComponent<Player>() != null).GetComponent<Player>()!;

    public IEnumerable<Bullet> Shells => Host.Roots.Select(r => r.GetComponent<Bullet>()).OfType<Bullet>().Where(b => !b.IsDestroyed);

    public IEnumerable<SceneObject> Explosions => Host.Roots.Where(r => r.Name == "Explosion" && !r.IsDestroyed);

    /// <summary>Two tanks joined, the game running.</summary>
    public (Player First, Player Second) StartGame(string first = "Anna", string second = "Ben")
    {
        Headless.Step();
        Game.OnMessage("new player\n" + first);
        Game.OnMessage("new player\n" + second);
        Headless.AdvanceSeconds(0.5);
        Assert.True(Game.isGameRunning);
        return (Tank(first), Tank(second));
    }

    /// <summary>Puts a tank at a point of the floor, heading <paramref name="heading"/> degrees (0 is +z, 90 is +x).</summary>
    public static void Place(Player tank, float x, float z, float heading)
    {
        tank.SceneObject.Position = new Vector3(x, 0, z);
        tank.SceneObject.Rotation = EulerAngles.ToQuaternion(0, heading, 0);
    }

    public void Dispose()
    {
        foreach (var server in new[] { Host.FindComponent<InboxEndpoint>()?.Server, Host.FindComponent<StaticWebServer>()?.Server })
        {
            if (server is { IsRunning: true })
            {
                server.Stop();
            }
        }
        Headless.Dispose();
        Dispatcher.Reset();
    }

    private static SceneObject BuildScene(string qrCodeHost, int seed)
    {
        var root = new SceneObject("Arena");
        root.AddComponent<Dispatcher>();
        var inbox = root.AddComponent(new InboxEndpoint { port = 0, listenAddress = "127.0.0.1" });
        var web = root.AddComponent(new StaticWebServer { port = 0, listenAddress = "127.0.0.1", StartStopAutomatically = true });
        var network = root.AddComponent<NetworkUtility>();

        var lobby = new SceneObject("Lobby", root);
        lobby.AddComponent<Canvas>();
        var status = new SceneObject("Status", lobby).AddComponent(new Label { text = "0/2 Joined" });
        var qr = new SceneObject("QR", lobby);
        qr.AddComponent<RawImage>();
        var loader = qr.AddComponent(new RawWebImageLoader { filterMode = FilterMode.Point });
        var address = new SceneObject("JoinAddress", lobby).AddComponent<Label>();
        var gameOver = new SceneObject("GameOver", root).AddComponent<Label>();
        gameOver.SceneObject.SetActive(false);

        var shell = new ObjectTemplate("Shell", _ =>
        {
            var obj = new SceneObject("Shell");
            obj.AddComponent<Bullet>();
            return obj;
        });
        var tank = new ObjectTemplate("Tank template", _ =>
        {
            var obj = new SceneObject("Tank template");
            var nozzle = new SceneObject("Nozzle", obj) { LocalPosition = new Vector3(0, 0.6f, 1.4f) };
            new SceneObject("Tank", obj).AddComponent(new MeshRenderer { material = SharedBodyMaterial });
            obj.AddComponent(new Player { nozzle = nozzle, bullet = shell });
            obj.AddComponent<Rigidbody>();
            obj.AddComponent(new BoxCollider { center = new Vector3(0, 0.4f, 0), size = new Vector3(1.2f, 0.8f, 1.6f) });
            return obj;
        });
        root.AddComponent(new GameManager
        {
            qrCode = loader,
            NetworkUtility = network,
            webServer = web,
            InboxEndpoint = inbox,
            lobbyText = status,
            gameOverText = gameOver,
            joinAddressText = address,
            playerPrefab = tank,
            stage = new Bounds(Vector3.Zero, new Vector3(20, 0, 20)),
            qrCodeHost = qrCodeHost,
            Random = new Random(seed),
        });
        return root;
    }
}
