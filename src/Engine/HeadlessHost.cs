using System.Reflection;

namespace Cinesky.Engine;

/// <summary>
/// A scene host without a window, for tests and the headless program: frames of a fixed length,
/// its own temporary folders unless given others, and the log lines of its flow captured.
/// Everything is deterministic; nothing waits on the wall clock.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? tempRoot;
    private readonly LogCapture capture;

    public HeadlessHost(double frameSeconds = 1.0 / 60.0, AppPaths? paths = null, SettingsStore? settings = null,
        SystemInfo? system = null, INetworkReachability? network = null)
    {
        if (paths == null)
        {
            tempRoot = Path.Combine(Path.GetTempPath(), "cinesky-test-" + Guid.NewGuid().ToString("N"));
            paths = new AppPaths(Path.Combine(tempRoot, "persistent"), Path.Combine(tempRoot, "content", "assets"), Path.Combine(tempRoot, "content"));
            Directory.CreateDirectory(paths.PersistentDataPath);
            Directory.CreateDirectory(paths.AssetPath);
        }
        FrameSeconds = frameSeconds;
        capture = Engine.Log.Capture();
        Services = new PlatformServices(paths, settings)
        {
            System = system ?? new SystemInfo { Language = "English" },
            Network = network ?? new ForcedNetworkReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
        };
        Host = new SceneHost(Services);
    }

    public SceneHost Host { get; }
    public PlatformServices Services { get; }
    public AppPaths Paths => Services.Paths;
    public Clock Clock => Host.Clock;
    public double FrameSeconds { get; set; }

    /// <summary>The lines logged in this host's flow since it was made.</summary>
    public LogCapture Log => capture;

    public SceneObject Add(SceneObject root) => Host.Add(root);

    /// <summary>Loads scene JSON with the component types of the given assemblies and adds its objects.</summary>
    public IReadOnlyList<SceneObject> Load(string json, params Assembly[] assemblies)
    {
        var roots = new SceneLoader(assemblies).Load("test", json, Paths);
        foreach (var root in roots)
        {
            Host.Add(root);
        }
        return roots;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame(FrameSeconds);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceSeconds(double seconds)
    {
        var until = Clock.UnscaledTicks + Clock.ToTicks(seconds);
        while (Clock.UnscaledTicks < until && !Host.HasQuit)
        {
            Host.RunFrame(FrameSeconds);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds. If it does not within <paramref name="maxFrames"/>,
    /// throws with <paramref name="description"/>, the event waited for, so the failure names it.
    /// </summary>
    public void StepUntil(Func<bool> condition, string description, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Host.RunFrame(FrameSeconds);
        }
        if (!condition())
        {
            throw new TimeoutException($"Never happened within {maxFrames} frames: {description}.");
        }
    }

    public void Dispose()
    {
        capture.Dispose();
        if (tempRoot != null)
        {
            try
            {
                Directory.Delete(tempRoot, recursive: true);
            }
            catch (IOException)
            {
                // A worker may still hold a file; the temporary folder is cleaned by the system.
            }
        }
    }
}
