using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.TestSupport;

/// <summary>The arena for tests, benchmarks and the fuzzer: a small one built in code, and the real one kept on loopback.</summary>
public static class ArenaScenes
{
    /// <summary>The small arena's stage: 20 x 20 around the origin.</summary>
    public static readonly Bounds Stage = new(Vector3.Zero, new Vector3(20, 0, 20));

    /// <summary>
    /// The game manager on <see cref="Stage"/>, the inbox and web server on free loopback ports, a lobby
    /// with its status text, a hidden game-over text, and templates for a tank (a box collider 1.2 wide
    /// and 1.6 long, its "Tank" body and a nozzle 1.4 ahead) and a shell.
    /// </summary>
    /// <param name="phonePage">The web server runs with the scene, and the lobby has its QR image and join address.</param>
    /// <param name="tankBody">The tank body's material (a fresh one if null).</param>
    public static SceneObject Small(bool phonePage, int seed = 7, string qrCodeHost = "", Material? tankBody = null)
    {
        var root = new SceneObject("Arena");
        root.AddComponent<Dispatcher>();
        var inbox = root.AddComponent(new InboxEndpoint { port = 0, listenAddress = "127.0.0.1" });
        var web = root.AddComponent(new StaticWebServer { port = 0, listenAddress = "127.0.0.1", StartStopAutomatically = phonePage });
        var network = root.AddComponent<NetworkUtility>();

        var lobby = new SceneObject("Lobby", root);
        lobby.AddComponent<Canvas>();
        var status = new SceneObject("Status", lobby).AddComponent(new Label { text = "0/2 Joined" });
        RawWebImageLoader? qrCode = null;
        Label? address = null;
        if (phonePage)
        {
            var qr = new SceneObject("QR", lobby);
            qr.AddComponent<RawImage>();
            qrCode = qr.AddComponent(new RawWebImageLoader { filterMode = FilterMode.Point });
            address = new SceneObject("JoinAddress", lobby).AddComponent<Label>();
        }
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
            new SceneObject("Tank", obj).AddComponent(new MeshRenderer { material = tankBody ?? new Material() });
            obj.AddComponent(new Player { nozzle = nozzle, bullet = shell });
            obj.AddComponent<Rigidbody>();
            obj.AddComponent(new BoxCollider { center = new Vector3(0, 0.4f, 0), size = new Vector3(1.2f, 0.8f, 1.6f) });
            return obj;
        });
        root.AddComponent(new GameManager
        {
            qrCode = qrCode,
            NetworkUtility = network,
            webServer = web,
            InboxEndpoint = inbox,
            lobbyText = status,
            gameOverText = gameOver,
            joinAddressText = address,
            playerPrefab = tank,
            stage = Stage,
            qrCodeHost = qrCodeHost,
            Random = new Random(seed),
        });
        return root;
    }

    /// <summary>A loader that puts the arena scene's inbox and web server on loopback, on ports the system picks (the scene's variables).</summary>
    public static SceneLoader OnLoopback(SceneLoader loader)
    {
        loader.Variables["webPort"] = "0";
        loader.Variables["inboxPort"] = "0";
        loader.Variables["listenAddress"] = "127.0.0.1";
        return loader;
    }

    /// <summary>Stops the inbox and web servers of a host's scene that are still running.</summary>
    public static void StopServers(SceneHost host)
    {
        foreach (var server in new[] { host.FindComponent<InboxEndpoint>()?.Server, host.FindComponent<StaticWebServer>()?.Server })
        {
            if (server is { IsRunning: true })
            {
                server.Stop();
            }
        }
    }
}
