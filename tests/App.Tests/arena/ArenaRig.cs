using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>
/// The small arena (<see cref="ArenaScenes.Small"/>, with its phone page and QR image) run headless
/// in frames of 0.02 s, one fixed step each.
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
        Headless.Host.SceneSource = (_, _) => [ArenaScenes.Small(phonePage: true, seed, qrCodeHost, SharedBodyMaterial)];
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
        ArenaScenes.StopServers(Host);
        Headless.Dispose();
        Dispatcher.Reset();
    }
}
