using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>
/// What the cinema asks of the platform's download service through the Java bridge, which names
/// every method by a string: the same courses run through <see cref="DownloadHandlerWrapper"/>
/// against the scripted class that the App tests use and against the desktop service, so a method
/// renamed or mistyped on either side fails here at once. A subclass says how its service gets a
/// transfer to where the course goes on.
/// </summary>
public abstract class DownloadBridgeContract : IDisposable
{
    protected const int Size = 40_000;

    private readonly DownloadHandlerWrapper wrapper = new();

    protected DownloadBridgeContract()
    {
        Headless = new HeadlessHost();
    }

    protected HeadlessHost Headless { get; }

    /// <summary>The address of a file of <see cref="Size"/> bytes.</summary>
    protected abstract string Url { get; }

    /// <summary>Registers the Java class and its service on the platform.</summary>
    protected abstract void Register(PlatformServices services);

    /// <summary>The transfer has ended whole.</summary>
    protected abstract void Completes(long id);

    /// <summary>The transfer was cancelled and has stopped.</summary>
    protected abstract void Cancelled(long id);

    /// <summary>A transfer into part files has ended whole.</summary>
    protected abstract void PartsComplete();

    public virtual void Dispose() => Headless.Dispose();

    private void Start()
    {
        Register(Headless.Services);
        var downloads = new SceneObject("Downloads");
        downloads.AddComponent(wrapper);
        Headless.Add(downloads);
        Headless.Step();
        Assert.NotNull(wrapper.javaClass);
    }

    [Fact]
    public void A_download_reports_its_bytes_progress_and_no_error_once_done()
    {
        Start();
        var destination = Path.Combine(Headless.Paths.PersistentDataPath, "Videos", "film.mp4");

        var id = wrapper.Download(Url, destination);
        Completes(id);

        Assert.True(id > 0);
        Assert.Equal(DownloadHandlerStatus.Done, wrapper.GetDownloadStatus(id));
        Assert.Equal(Size, wrapper.GetBytesDownloaded(id));
        Assert.Equal(Size, wrapper.GetBytesTotal(id));
        Assert.Equal(100, wrapper.GetDownloadProgress(id));
        Assert.Equal("", wrapper.GetDownloadError(id));
    }

    [Fact]
    public void A_cancelled_download_reads_as_failed_with_its_reason()
    {
        Start();
        var destination = Path.Combine(Headless.Paths.PersistentDataPath, "Videos", "film.mp4");

        var id = wrapper.Download(Url, destination);
        wrapper.CancelDownload(id);
        Cancelled(id);

        Assert.Equal(DownloadHandlerStatus.Failed, wrapper.GetDownloadStatus(id));
        Assert.Equal("cancelled", wrapper.GetDownloadError(id));
    }

    [Fact]
    public void A_parted_download_is_handed_over_with_its_part_pattern()
    {
        Start();

        wrapper.DownloadParted(Url, "film", 2);
        PartsComplete();

        Assert.True(Directory.Exists(Path.Combine(Headless.Paths.PersistentDataPath, "Videos", "film")));
    }
}

/// <summary>The scripted class, told to answer as the desktop service does at each point of a course.</summary>
public sealed class ScriptedDownloadBridgeTests : DownloadBridgeContract
{
    private ScriptedDownloadService service = null!;

    protected override string Url => "http://films.example/film.mp4";

    protected override void Register(PlatformServices services) => service = ScriptedDownloadService.On(services);

    protected override void Completes(long id) =>
        (service.Status, service.BytesDownloaded, service.BytesTotal, service.Progress, service.Error) = (8, Size, Size, 100, "");

    protected override void Cancelled(long id)
    {
        Assert.Contains($"CancelDownload({id})", service.Calls);
        (service.Status, service.Error) = (16, "cancelled");
    }

    protected override void PartsComplete() =>
        Assert.Single(service.CallsOf("StartDownloadParted"), c => c.EndsWith("film.###.mp4.cup, 2)", StringComparison.Ordinal));
}

/// <summary>The desktop download service, fetching from a real server on loopback that holds the first answer after 1000 bytes until a course lets it finish.</summary>
public sealed class DesktopDownloadBridgeTests : DownloadBridgeContract
{
    private readonly FaultyFileServer server = new FaultyFileServer(ServiceRig.Content(Size)).Then(Fault.HoldAfter, 1000);
    private DownloadService service = null!;

    protected override string Url => server.Url;

    protected override void Register(PlatformServices services)
    {
        service = new DownloadService(Headless.Paths.PersistentDataPath, ServiceRig.FastOptions);
        services.Register(service);
        services.Java.RegisterClass(DownloadHandler.JavaClassName, typeof(DownloadHandler));
    }

    protected override void Completes(long id)
    {
        server.Release.Set();
        WaitUntil(() => service.Status(id) == DownloadStatus.Successful, $"transfer {id} ended whole");
    }

    protected override void Cancelled(long id) => Assert.True(service.WhenStopped(id).Wait(TimeSpan.FromSeconds(30)), $"transfer {id} did not stop");

    protected override void PartsComplete()
    {
        server.Release.Set();
        WaitUntil(() => Directory.GetFiles(Path.Combine(Headless.Paths.PersistentDataPath, "Videos", "film"), "film.00?.mp4.cup").Length == 2, "both parts written");
    }

    public override void Dispose()
    {
        service?.Dispose();
        server.Dispose();
        base.Dispose();
    }

    private static void WaitUntil(Func<bool> condition, string what) => ServiceRig.WaitFor(condition, what);
}
