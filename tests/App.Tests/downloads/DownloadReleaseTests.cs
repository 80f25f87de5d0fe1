/*
 * Drives the loader against the scripted server or a bare listener, ends the transfer by an
 * outcome or by Release, then asks OpenHandles whether the file or a connection is still held.
 * File checks run at once, while connection checks poll for up to ten seconds, because the closing
 * of a socket may show only after a delay in real time. The bare listeners serve the cases where
 * an answer must stay unfinished or never come.
 */
namespace Cinesky.App.Tests.Downloads;

/// <summary>Whatever the outcome, a transfer leaves neither its file nor its connection open.</summary>
public sealed class DownloadReleaseTests : ServedFilmTests
{
    private int ServerPort => new Uri(Server.Url).Port;

    [Theory]
    [InlineData(Fault.None, 0)]
    [InlineData(Fault.DropAfter, 1500)]
    [InlineData(Fault.NoContentLength, 0)]
    [InlineData(Fault.RangeNotSatisfiable, 0)]
    [InlineData(Fault.NotFound, 0)]
    public void After_the_outcome_the_file_and_the_connection_are_closed(Fault how, int bytes)
    {
        var path = Rig.FilePath("film.mp4");
        Server.Then(how, bytes);

        Rig.Loader.DownLoadFileAsync(Server.Url, path);
        // Also asserts that exactly one outcome came and the task is back at None, so the handles
        // are checked after the transfer is wholly over.
        Rig.RunToOutcome();

        Assert.False(OpenHandles.HoldsFile(path), "The downloaded file is still open.");
        Assert.True(SpinWait.SpinUntil(() => OpenHandles.ConnectionsTo(ServerPort) == 0, TimeSpan.FromSeconds(10)),
            "A connection to the server is still open.");
        Assert.Null(Rig.Loader.asyncTask.httpWebResponse);
    }

    [Theory]
    [InlineData("404 Not Found")]
    [InlineData("416 Range Not Satisfiable")]
    public void An_answer_whose_body_is_not_wanted_is_closed_even_when_the_server_keeps_it_open(string status)
    {
        using var holding = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holding.Start();
        var port = ((System.Net.IPEndPoint)holding.LocalEndpoint).Port;
        Rig.Loader.DownLoadFileAsync($"http://127.0.0.1:{port}/film.mp4", Rig.FilePath("film.mp4"));
        // Blocks until the loader connects, so the download must be started first.
        using var accepted = holding.AcceptSocket();
        Assert.True(SpinWait.SpinUntil(() => accepted.Available > 0, TimeSpan.FromSeconds(10)), "The request never came.");

        // A long body of which only the first bytes come; the server neither ends it nor closes.
        accepted.Send(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 100000\r\n\r\nfirst bytes"));
        Rig.RunToOutcome();

        Assert.True(SpinWait.SpinUntil(() => OpenHandles.ConnectionsTo(port) == 0, TimeSpan.FromSeconds(10)),
            "The connection of the unwanted answer is still open.");
    }

    [Fact]
    public void Release_before_the_answer_arrives_closes_the_connection_and_fails_the_transfer()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        Rig.Loader.DownLoadFileAsync($"http://127.0.0.1:{port}/film.mp4", Rig.FilePath("film.mp4"));
        using var accepted = silent.AcceptSocket();
        // Request bytes at the server prove that the loader is waiting for an answer when Release
        // is called.
        Assert.True(SpinWait.SpinUntil(() => accepted.Available > 0, TimeSpan.FromSeconds(10)), "The request never came.");

        Rig.Loader.Release();

        Assert.True(SpinWait.SpinUntil(() => OpenHandles.ConnectionsTo(port) == 0, TimeSpan.FromSeconds(10)),
            "The connection to the silent server is still open.");
        // No frame runs after Release, so the task's state is polled instead of a delivered
        // outcome.
        Assert.True(SpinWait.SpinUntil(() => Rig.Loader.asyncTask.asyncTaskState == AsyncTaskState.Failed, TimeSpan.FromSeconds(10)));
        Assert.False(OpenHandles.HoldsFile(Rig.FilePath("film.mp4")));
    }

    [Fact]
    public void Release_in_the_middle_of_the_body_closes_the_file_and_the_connection()
    {
        var path = Rig.FilePath("film.mp4");
        Server.Then(Fault.HoldAfter, 1500);
        Rig.Loader.DownLoadFileAsync(Server.Url, path);
        Rig.Host.StepUntilReal(() => Rig.Progress.Count > 0, "progress before the pause");
        // Both must be open before Release, or the closed checks below would pass without proving
        // anything.
        Assert.True(OpenHandles.HoldsFile(path));
        Assert.Equal(1, OpenHandles.ConnectionsTo(ServerPort));

        Rig.Loader.Release();

        // Checked without a wait: Release must have closed the file by the time it returns.
        Assert.False(OpenHandles.HoldsFile(path), "The downloaded file is still open.");
        Assert.True(SpinWait.SpinUntil(() => OpenHandles.ConnectionsTo(ServerPort) == 0, TimeSpan.FromSeconds(10)),
            "A connection to the server is still open.");
        // Lets the server's held answer finish.
        Server.Release.Set();
    }
}
