using System.Security.Cryptography;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

/// <summary>
/// A headless host whose one component calls <see cref="UDownLoader.Update"/> every frame, with
/// the downloader's events recorded as the main loop saw them.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    public DownloadRig()
    {
        var pump = new SceneObject("Downloads").AddComponent<Pump>();
        pump.loader = Loader;
        Host.Add(pump.SceneObject);
        Loader.OnDownLoadProgress += (_, received, total) => Progress.Add((received, total));
        Loader.OnDownLoadCompleted += (_, result) => Outcomes.Add(result);
        Loader.OnDownLoadFailed += (_, error) => Outcomes.Add(error);
    }

    public HeadlessHost Host { get; } = new();
    public UDownLoader Loader { get; } = new();
    public List<(long Received, long Total)> Progress { get; } = [];

    /// <summary>The delivered outcomes: a result text or an exception.</summary>
    public List<object> Outcomes { get; } = [];

    public string FilePath(string name) => Path.Combine(Host.Paths.PersistentDataPath, name);

    /// <summary>Runs frames until the transfer has delivered its outcome, and a few more; answers the outcome.</summary>
    public object RunToOutcome()
    {
        var before = Outcomes.Count;
        Host.StepUntilReal(() => Outcomes.Count > before, "the transfer delivers an outcome");
        Host.Step(3);
        Assert.Equal(before + 1, Outcomes.Count);
        Assert.Equal(AsyncTaskState.None, Loader.asyncTask.asyncTaskState);
        return Outcomes[^1];
    }

    public static byte[] Content(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        return bytes;
    }

    public static string Sha256(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    public static string Sha256(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    public void Dispose()
    {
        Loader.Release();
        Host.Dispose();
    }

    private sealed class Pump : Component
    {
        public UDownLoader? loader;

        protected override void OnFrame() => loader?.Update();
    }
}
