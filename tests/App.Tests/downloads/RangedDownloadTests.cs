using System.Text;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

public sealed class RangedDownloadTests : IDisposable
{
    private const int Size = 5000;
    private static readonly byte[] Film = DownloadRig.Content(Size);
    private readonly DownloadRig rig = new();
    private readonly FaultyFileServer server = new(Film);

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_file_transfer_sends_a_range_from_zero_and_completes_with_an_empty_result()
    {
        rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("film.mp4"));

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(rig.FilePath("film.mp4")));
        Assert.Equal(["bytes=0-"], server.Ranges);
        Assert.True(rig.Host.Log.Contains($"DownLoadAsync url={server.Url} isText=False"));
        Assert.True(rig.Host.Log.Contains("ResponseCallback"));
    }

    [Fact]
    public void A_resumed_transfer_appends_and_reports_progress_against_the_missing_bytes()
    {
        File.WriteAllBytes(rig.FilePath("film.mp4"), Film[..1200]);
        server.Then(Fault.HoldAfter, 1800);

        rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("film.mp4"));
        rig.Host.StepUntilReal(() => rig.Progress.Contains((1800, Size - 1200)), "progress of 1800 bytes");
        server.Release.Set();

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(["bytes=1200-"], server.Ranges);
        Assert.Equal(Film, File.ReadAllBytes(rig.FilePath("film.mp4")));
        Assert.All(rig.Progress, p => Assert.Equal(Size - 1200, p.Total));
    }

    [Fact]
    public void Every_block_delivered_is_in_the_file_while_the_body_waits_for_more()
    {
        var path = rig.FilePath("film.mp4");
        server.Then(Fault.HoldAfter, 1800);

        rig.Loader.DownLoadFileAsync(server.Url, path);

        rig.Host.StepUntilReal(() => File.Exists(path) && new FileInfo(path).Length == 1800, "1800 bytes on disk");
        Assert.Equal(Film[..1800], File.ReadAllBytes(path));
        server.Release.Set();
        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(Size - 1)]
    public void A_dropped_connection_fails_keeps_every_byte_and_the_next_transfer_resumes(int k)
    {
        var path = rig.FilePath("film.mp4");
        server.Then(Fault.DropAfter, k);

        rig.Loader.DownLoadFileAsync(server.Url, path);
        Assert.IsAssignableFrom<Exception>(rig.RunToOutcome());
        Assert.Equal(Film[..k], File.ReadAllBytes(path));
        Assert.Single(rig.Host.Log.Messages(LogLevel.Error));

        rig.Loader.DownLoadFileAsync(server.Url, path);
        Assert.Equal("", rig.RunToOutcome());

        Assert.Equal(["bytes=0-", $"bytes={k}-"], server.Ranges);
        Assert.Equal(DownloadRig.Sha256(Film), DownloadRig.Sha256(path));
        Assert.Equal(Size, rig.Loader.asyncTask.receivedBytes);
    }

    [Fact]
    public void A_whole_file_answer_to_a_range_replaces_what_the_file_held()
    {
        File.WriteAllBytes(rig.FilePath("film.mp4"), Encoding.ASCII.GetBytes("stale bytes of another version"));
        server.Then(Fault.IgnoreRange);

        rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("film.mp4"));

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(rig.FilePath("film.mp4")));
    }

    [Fact]
    public void A_416_answer_completes_with_an_empty_result_and_leaves_the_file_alone()
    {
        var held = Film[..10];
        File.WriteAllBytes(rig.FilePath("film.mp4"), held);
        server.Then(Fault.RangeNotSatisfiable);

        rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("film.mp4"));

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(held, File.ReadAllBytes(rig.FilePath("film.mp4")));
        Assert.Empty(rig.Progress);
        Assert.Empty(rig.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_content_length_the_body_runs_to_the_close_and_no_progress_is_raised()
    {
        server.Then(Fault.HoldAfter, 2000);
        server.Then(Fault.NoContentLength);
        var paused = rig.FilePath("paused.mp4");
        var unknown = rig.FilePath("unknown.mp4");

        // The first transfer shows that progress is raised while the body is read, given a length.
        rig.Loader.DownLoadFileAsync(server.Url, paused);
        rig.Host.StepUntilReal(() => rig.Progress.Count > 0, "progress while the body is read");
        server.Release.Set();
        rig.RunToOutcome();
        rig.Progress.Clear();

        rig.Loader.DownLoadFileAsync(server.Url, unknown);

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(unknown));
        Assert.Equal(-1, rig.Loader.asyncTask.totalBytes);
        Assert.Empty(rig.Progress);
    }

    [Fact]
    public void An_error_status_fails_the_transfer_once_and_changes_nothing()
    {
        File.WriteAllBytes(rig.FilePath("film.mp4"), Film[..10]);
        server.Then(Fault.NotFound);

        rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("film.mp4"));

        var error = Assert.IsType<HttpRequestException>(rig.RunToOutcome());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, error.StatusCode);
        Assert.Single(rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("ResponseCallback exception=System.Net.Http.HttpRequestException", StringComparison.Ordinal));
        Assert.Equal(Film[..10], File.ReadAllBytes(rig.FilePath("film.mp4")));
    }

    [Fact]
    public void A_refused_connection_fails_the_transfer()
    {
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        rig.Loader.DownLoadFileAsync($"http://127.0.0.1:{port}/film.mp4", rig.FilePath("film.mp4"));

        Assert.IsType<HttpRequestException>(rig.RunToOutcome());
        Assert.Single(rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("ResponseCallback exception=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/film.mp4")]
    public void A_url_that_gives_no_http_request_fails_on_the_next_update(string url)
    {
        rig.Loader.DownLoadStringAsync(url);
        Assert.Equal(AsyncTaskState.Failed, rig.Loader.asyncTask.asyncTaskState);

        Assert.IsType<ArgumentException>(rig.RunToOutcome());
        Assert.Single(rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("DownLoadAsync exception=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_target_file_that_cannot_be_opened_is_the_callers_error()
    {
        Assert.Throws<DirectoryNotFoundException>(() =>
            rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("missing/film.mp4")));
        Assert.Empty(server.Ranges);
    }

    [Fact]
    public void Release_of_an_open_transfer_aborts_it()
    {
        server.Then(Fault.HoldAfter, 1500);
        rig.Loader.DownLoadFileAsync(server.Url, rig.FilePath("film.mp4"));
        rig.Host.StepUntilReal(() => rig.Progress.Count > 0, "progress while the body is read");

        rig.Loader.Release();

        Assert.True(SpinWait.SpinUntil(() => rig.Loader.asyncTask.asyncTaskState == AsyncTaskState.Failed, TimeSpan.FromSeconds(10)));
        Assert.Equal(Film[..1500], File.ReadAllBytes(rig.FilePath("film.mp4")));
        server.Release.Set();
    }
}
