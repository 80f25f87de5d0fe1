/*
 * Runs one downloader against a local server that can be told to spoil its answers, and checks the
 * file on disk, the Range headers sent, the progress and the log. The base class supplies the rig,
 * the server and the 5000-byte film, and xUnit builds them anew for each test case. A test queues
 * faults with Server.Then before the transfer starts, and RunToOutcome then gives either the
 * result, empty for a file, or the exception. Where the server holds the body back, Server.Release
 * has to be set before the transfer can run to its end.
 */
using System.Text;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Downloads;

public sealed class RangedDownloadTests : ServedFilmTests
{
    [Fact]
    public void A_file_transfer_sends_a_range_from_zero_and_completes_with_an_empty_result()
    {
        Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("film.mp4"));

        Assert.Equal("", Rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(Rig.FilePath("film.mp4")));
        // The target did not exist, so the offset is 0, yet the Range header is sent all the same.
        Assert.Equal(["bytes=0-"], Server.Ranges);
        Assert.True(Rig.Host.Log.Contains($"DownLoadAsync url={Server.Url} isText=False"));
        Assert.True(Rig.Host.Log.Contains("ResponseCallback"));
    }

    [Fact]
    public void A_resumed_transfer_appends_and_reports_progress_against_the_missing_bytes()
    {
        File.WriteAllBytes(Rig.FilePath("film.mp4"), Film[..1200]);
        // The hold counts bytes of this answer, not of the film: 1200 on disk plus 1800 sent makes
        // 3000 of 5000.
        Server.Then(Fault.HoldAfter, 1800);

        Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("film.mp4"));
        // The progress must be seen while the body is held, so the release comes only afterwards.
        Rig.Host.StepUntilReal(() => Rig.Progress.Contains((1800, Size - 1200)), "progress of 1800 bytes");
        Server.Release.Set();

        Assert.Equal("", Rig.RunToOutcome());
        Assert.Equal(["bytes=1200-"], Server.Ranges);
        Assert.Equal(Film, File.ReadAllBytes(Rig.FilePath("film.mp4")));
        // The total is what was missing at the start, 5000 - 1200 = 3800, and not the size of the
        // film.
        Assert.All(Rig.Progress, p => Assert.Equal(Size - 1200, p.Total));
    }

    [Fact]
    public void Every_block_delivered_is_in_the_file_while_the_body_waits_for_more()
    {
        var path = Rig.FilePath("film.mp4");
        Server.Then(Fault.HoldAfter, 1800);

        Rig.Loader.DownLoadFileAsync(Server.Url, path);

        // The length is read while the transfer is still open, so bytes kept in a buffer until the
        // close would fail here. 1800 is no multiple of 1024, which covers a partly filled block
        // too.
        Rig.Host.StepUntilReal(() => File.Exists(path) && new FileInfo(path).Length == 1800, "1800 bytes on disk");
        Assert.Equal(Film[..1800], File.ReadAllBytes(path));
        Server.Release.Set();
        Assert.Equal("", Rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The cases lie around the 1024-byte block: nothing received, one byte, just under, exactly
    /// and just over a block, and all but the last byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(Size - 1)]
    public void A_dropped_connection_fails_keeps_every_byte_and_the_next_transfer_resumes(int k)
    {
        var path = Rig.FilePath("film.mp4");
        Server.Then(Fault.DropAfter, k);

        Rig.Loader.DownLoadFileAsync(Server.Url, path);
        // Only some exception is required, because a cut connection can surface as different types
        // depending on when it is noticed.
        Assert.IsAssignableFrom<Exception>(Rig.RunToOutcome());
        Assert.Equal(Film[..k], File.ReadAllBytes(path));
        Assert.Single(Rig.Host.Log.Messages(LogLevel.Error));

        Rig.Loader.DownLoadFileAsync(Server.Url, path);
        Assert.Equal("", Rig.RunToOutcome());

        Assert.Equal(["bytes=0-", $"bytes={k}-"], Server.Ranges);
        Assert.Equal(DownloadRig.Sha256(Film), DownloadRig.Sha256(path));
        // The count runs on over both transfers of the loader: k bytes from the first and 5000 - k
        // from the second.
        Assert.Equal(Size, Rig.Loader.asyncTask.receivedBytes);
    }

    [Fact]
    public void A_whole_file_answer_to_a_range_replaces_what_the_file_held()
    {
        File.WriteAllBytes(Rig.FilePath("film.mp4"), Encoding.ASCII.GetBytes("stale bytes of another version"));
        // The request asks for bytes from 30 on, but the answer carries the whole film. Appending
        // it would leave 5030 bytes, so the file has to be emptied first.
        Server.Then(Fault.IgnoreRange);

        Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("film.mp4"));

        Assert.Equal("", Rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(Rig.FilePath("film.mp4")));
    }

    [Fact]
    public void A_416_answer_completes_with_an_empty_result_and_leaves_the_file_alone()
    {
        var held = Film[..10];
        File.WriteAllBytes(Rig.FilePath("film.mp4"), held);
        // The status alone decides: 10 of 5000 bytes are held, and the transfer still counts as
        // complete.
        Server.Then(Fault.RangeNotSatisfiable);

        Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("film.mp4"));

        Assert.Equal("", Rig.RunToOutcome());
        Assert.Equal(held, File.ReadAllBytes(Rig.FilePath("film.mp4")));
        Assert.Empty(Rig.Progress);
        Assert.Empty(Rig.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_content_length_the_body_runs_to_the_close_and_no_progress_is_raised()
    {
        // Faults are used up one per request in the order queued, so the hold meets the first
        // transfer and the missing length the second.
        Server.Then(Fault.HoldAfter, 2000);
        Server.Then(Fault.NoContentLength);
        var paused = Rig.FilePath("paused.mp4");
        var unknown = Rig.FilePath("unknown.mp4");

        // The first transfer shows that progress is raised while the body is read, given a length.
        Rig.Loader.DownLoadFileAsync(Server.Url, paused);
        Rig.Host.StepUntilReal(() => Rig.Progress.Count > 0, "progress while the body is read");
        Server.Release.Set();
        // The first transfer must be finished before the list is cleared, or its late progress
        // would be counted against the second.
        Rig.RunToOutcome();
        Rig.Progress.Clear();

        Rig.Loader.DownLoadFileAsync(Server.Url, unknown);

        Assert.Equal("", Rig.RunToOutcome());
        Assert.Equal(Film, File.ReadAllBytes(unknown));
        // An unknown length is kept as -1, which gives no total to report progress against.
        Assert.Equal(-1, Rig.Loader.asyncTask.totalBytes);
        Assert.Empty(Rig.Progress);
    }

    [Fact]
    public void An_error_status_fails_the_transfer_once_and_changes_nothing()
    {
        // The ten bytes show that the body of an error answer is not appended to the file.
        File.WriteAllBytes(Rig.FilePath("film.mp4"), Film[..10]);
        Server.Then(Fault.NotFound);

        Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("film.mp4"));

        var error = Assert.IsType<HttpRequestException>(Rig.RunToOutcome());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, error.StatusCode);
        Assert.Single(Rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("ResponseCallback exception=System.Net.Http.HttpRequestException", StringComparison.Ordinal));
        Assert.Equal(Film[..10], File.ReadAllBytes(Rig.FilePath("film.mp4")));
    }

    [Fact]
    public void A_refused_connection_fails_the_transfer()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing listens
        // there, so the connection is refused at once instead of timing out.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        Rig.Loader.DownLoadFileAsync($"http://127.0.0.1:{port}/film.mp4", Rig.FilePath("film.mp4"));

        Assert.IsType<HttpRequestException>(Rig.RunToOutcome());
        Assert.Single(Rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("ResponseCallback exception=", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty string, a text that is no absolute address, and a well-formed address whose scheme
    /// is not HTTP.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/film.mp4")]
    public void A_url_that_gives_no_http_request_fails_on_the_next_update(string url)
    {
        Rig.Loader.DownLoadStringAsync(url);
        // The state is already Failed when the call returns, while the exception reaches the
        // callback only once the host is stepped.
        Assert.Equal(AsyncTaskState.Failed, Rig.Loader.asyncTask.asyncTaskState);

        Assert.IsType<ArgumentException>(Rig.RunToOutcome());
        Assert.Single(Rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("DownLoadAsync exception=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_target_file_that_cannot_be_opened_is_the_callers_error()
    {
        // The exception comes out of the call itself and not through the callback. No range was
        // recorded, so the file is opened before any request goes out.
        Assert.Throws<DirectoryNotFoundException>(() =>
            Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("missing/film.mp4")));
        Assert.Empty(Server.Ranges);
    }

    [Fact]
    public void Release_of_an_open_transfer_aborts_it()
    {
        Server.Then(Fault.HoldAfter, 1500);
        Rig.Loader.DownLoadFileAsync(Server.Url, Rig.FilePath("film.mp4"));
        Rig.Host.StepUntilReal(() => Rig.Progress.Count > 0, "progress while the body is read");

        Rig.Loader.Release();

        // The host is not stepped here: the state has to change on the transfer's own thread,
        // hence the wait with a time limit.
        Assert.True(SpinWait.SpinUntil(() => Rig.Loader.asyncTask.asyncTaskState == AsyncTaskState.Failed, TimeSpan.FromSeconds(10)));
        Assert.Equal(Film[..1500], File.ReadAllBytes(Rig.FilePath("film.mp4")));
        Server.Release.Set();
    }
}
