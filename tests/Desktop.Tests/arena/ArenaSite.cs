using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Arena;

/// <summary>
/// The arena scene of content/, run headless in real time with its real servers on free loopback
/// ports and the program's QR-code image service. Frames of 1/60 s are run while waiting for what
/// phones do, so posts arriving over the network are dispatched as the program would.
/// </summary>
internal sealed class ArenaSite : IDisposable
{
    private readonly string persistent = Directory.CreateTempSubdirectory("cinesky-arena-").FullName;
    private readonly QrCodeImageServer qrCodes = QrCodeImageServer.Start();

    public ArenaSite()
    {
        Dispatcher.Reset();
        var content = Path.Combine(Repository.Root, "content");
        var paths = new AppPaths(persistent, Path.Combine(content, "assets"), content);
        Headless = new HeadlessHost(1.0 / 60, paths, SettingsStore.InMemory(), new SystemInfo { Language = "English" });
        Headless.Services.Register(new QrCodeService(qrCodes.BaseAddress));
        var loader = ArenaScenes.OnLoopback(new SceneLoader(typeof(GameManager).Assembly));
        Host.SceneSource = (h, name) => loader.LoadNamed(h, name);
        Host.LoadSceneNow("arena");
        Headless.Step();
    }

    public HeadlessHost Headless { get; }
    public SceneHost Host => Headless.Host;
    public GameManager Game => Host.FindComponent<GameManager>()!;
    public int WebPort => Host.FindComponent<StaticWebServer>()!.Server!.LocalEndpoint.Port;
    public int InboxPort => Host.FindComponent<InboxEndpoint>()!.BoundPort;

    /// <summary>The page as a phone on this machine opens it: the join address's path, on loopback, with the inbox's port.</summary>
    public string PageAddress => $"http://127.0.0.1:{WebPort}/?inbox={InboxPort}";

    public Player? Tank(string name) =>
        Host.Roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed)?.GetComponent<Player>();

    /// <summary>Runs frames in real time until the condition holds; false after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            Headless.Step();
            Thread.Sleep(5);
        }
        return true;
    }

    public void Dispose()
    {
        ArenaScenes.StopServers(Host);
        qrCodes.Dispose();
        Headless.Dispose();
        Dispatcher.Reset();
        Directory.Delete(persistent, recursive: true);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArenaCollection
{
    public const string Name = "Arena (the dispatcher's queue is one for the process)";
}
