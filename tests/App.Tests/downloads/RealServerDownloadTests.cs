/*
 * Runs the downloader, its manager component and the test component against a Kestrel server that
 * serves a temporary folder. xUnit builds a new instance for each test case and awaits
 * InitializeAsync first, so each case has its own server and a fresh 200,000-byte film. The first
 * two tests drive the loader through a DownloadRig. The others put a component into a HeadlessHost
 * and step it until a callback or a log line shows the outcome.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

/// <summary>The downloader against the framework's own web server, which serves ranges as a real content server does.</summary>
public sealed class RealServerDownloadTests : IAsyncLifetime
{
    private const int Size = 200_000;
    private static readonly byte[] Film = DownloadRig.Content(Size);
    private readonly TempFolder served = new();
    /// <summary>
    /// Starting the server is asynchronous, so the field is filled in InitializeAsync, before a
    /// test body runs.
    /// </summary>
    private KestrelFileServer server = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(served.PathOf("film.mp4"), Film);
        server = await KestrelFileServer.StartAsync(served.Root);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves from is removed.
        await server.DisposeAsync();
        served.Dispose();
    }

    /// <summary>
    /// Computed on each use, because the base address is known only after the server has started.
    /// </summary>
    private string FilmUrl => server.BaseUrl + "/film.mp4";

    /// <summary>
    /// An empty file, one byte, an uneven offset in the middle (200,000 / 2 + 7 = 100,007), and a
    /// file that lacks only its last byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(Size / 2 + 7)]
    [InlineData(Size - 1)]
    public void A_partial_file_is_completed_from_where_it_stops(int held)
    {
        using var rig = new DownloadRig();
        var path = rig.FilePath("film.mp4");
        File.WriteAllBytes(path, Film[..held]);

        rig.Loader.DownLoadFileAsync(FilmUrl, path);

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(DownloadRig.Sha256(Film), DownloadRig.Sha256(path));
        Assert.Equal(Size - held, rig.Loader.asyncTask.receivedBytes);
        Assert.All(rig.Progress, p => Assert.Equal(Size - held, p.Total));
    }

    [Fact]
    public void A_complete_file_gets_416_and_stays_as_it_is()
    {
        using var rig = new DownloadRig();
        var path = rig.FilePath("film.mp4");
        File.WriteAllBytes(path, Film);
        var written = File.GetLastWriteTimeUtc(path);

        // The range would begin at byte 200,000, one past the last byte 199,999, so the server
        // cannot satisfy it.
        rig.Loader.DownLoadFileAsync(FilmUrl, path);

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(path));
        // Equal content could also come from downloading the film again; the unchanged write time
        // shows that nothing was written.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Equal(0, rig.Loader.asyncTask.receivedBytes);
    }

    [Fact]
    public void The_manager_shows_progress_and_completion_in_its_circle_and_label()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Downloads").AddComponent<UDownloaderManager>();
        host.Add(manager.SceneObject);
        var path = Path.Combine(host.Paths.PersistentDataPath, "film.mp4");
        var fills = new List<float>();
        // Null means that the callback has not run yet, which the empty completion text could not
        // tell apart.
        string? label = null;

        manager.StartDownload(FilmUrl, path, text => label = text, fills.Add);

        host.StepUntilReal(() => label != null, "the first progress label");
        Assert.Equal("", label);
        Assert.Equal(1f, fills[^1]);
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        Assert.Equal(Film, File.ReadAllBytes(path));
        Assert.True(host.Log.Contains($"Request {FilmUrl} Completed,result="));
        // One fill comes without a progress line in the log: five fills go with four lines.
        Assert.Equal(fills.Count - 1, host.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("OnDownLoadProgress ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_manager_logs_a_failure_and_releases_the_file()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Downloads").AddComponent<UDownloaderManager>();
        host.Add(manager.SceneObject);
        var path = Path.Combine(host.Paths.PersistentDataPath, "film.mp4");

        manager.StartDownload(server.BaseUrl + "/missing.mp4", path, null, null);

        host.StepUntilReal(() => host.Log.Messages(LogLevel.Error).Any(m => m.StartsWith($"Request {server.BaseUrl}/missing.mp4 Failed,Exception=", StringComparison.Ordinal)), "the failed request logged");
        // State None, and not Failed, shows that the manager has released the loader after the
        // failure.
        Assert.Equal(AsyncTaskState.None, manager.downLoader!.asyncTask.asyncTaskState);
        // The target is created before the answer is known, so a 404 leaves an empty file and none
        // of the error body.
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void The_test_component_downloads_its_film_into_the_persistent_folder_when_it_starts()
    {
        using var host = new HeadlessHost();
        var tester = new SceneObject("Tester").AddComponent<test>();
        tester.url = FilmUrl;
        host.Add(tester.SceneObject);

        host.StepUntilReal(() => host.Log.Contains($"Request {FilmUrl} Completed,result="), "the completed request logged");

        // The name uD.mp4 is the component's own choice; the test sets only the address.
        Assert.Equal(Film, File.ReadAllBytes(Path.Combine(host.Paths.PersistentDataPath, "uD.mp4")));
        host.Host.Destroy(tester.SceneObject);
        host.Step();
    }
}
