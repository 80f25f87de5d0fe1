using Cinesky.App.Tests.Menu;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

/// <summary>
/// The menu rig's film panel with its download manager wired as the cinema scene wires it: the
/// menu, the film panel, a progress label and circle, the bridge to a scripted download service,
/// a set free disk space, and the film's whole-file address on a given server.
/// </summary>
internal sealed class FilmDownloadRig : IDisposable
{
    public FilmDownloadRig(string url, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, int freeMegabytes = 100_000)
    {
        Menu = new MenuRig(network, configure: rig =>
        {
            Service = ScriptedDownloadService.On(rig.Headless.Services);
            rig.Headless.Services.DiskSpace = Disk = new FixedDiskSpace(freeMegabytes);
            rig.FilmData.url = url;
            rig.FilmData.offset = 1024;
            Handler = new SceneObject("Downloads", rig.MenuRoot).AddComponent<DownloadHandlerWrapper>();
            Label = new SceneObject("Progress", rig.Cancel.SceneObject).AddComponent<Label>();
            Circle = new SceneObject("Circle", rig.Cancel.SceneObject).AddComponent(new Image { filled = true, fillAmount = 0 });
            Manager = rig.Film.SceneObject.GetComponent<DownloadManager>()!;
            Manager.menuManager = rig.Manager;
            Manager.moviePanel = rig.Film;
            Manager.videoManager = rig.Video;
            Manager.videoDownloadProgressText = Label;
            Manager.downloadProgressCircle = Circle;
            Manager.downloadHandler = Handler;
        });
    }

    public MenuRig Menu { get; }
    public ScriptedDownloadService Service { get; private set; } = null!;
    public FixedDiskSpace Disk { get; private set; } = null!;
    public DownloadHandlerWrapper Handler { get; private set; } = null!;
    public Label Label { get; private set; } = null!;
    public Image Circle { get; private set; } = null!;
    public DownloadManager Manager { get; private set; } = null!;

    public HeadlessHost Headless => Menu.Headless;
    public string StoredFilm => Headless.Paths.PersistentDataPath + "/Videos/Film.mp4";

    public IEnumerable<string> Info(string prefix) => Menu.Log.Messages(LogLevel.Info).Where(m => m.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Runs frames until the size probe has its answer from the real server on loopback; the
    /// server answers in real time, so each frame leaves it a millisecond.
    /// </summary>
    public void StepUntilSized()
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (Manager.fileSizeBytes == 0)
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(20), "the size probe got no answer within 20 s");
            Menu.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts the download as its button does and runs until the transfer is handed to the service.</summary>
    public void StartAndHandOver()
    {
        Manager.DownloadMovie();
        StepUntilSized();
        Menu.Step(26);
        Assert.True(Manager.downloading, "the transfer was not handed to the service");
    }

    public void Dispose() => Menu.Dispose();
}
