namespace Cinesky.App.Tests;

/// <summary>Whatever the outcome, a transfer leaves neither its file nor its connection open.</summary>
public sealed class DownloadReleaseTests : IDisposable
{
    private const int Size = 5000;
    private static readonly byte[] Film = DownloadRig.Content(Size);
    private readonly DownloadRig rig = new();
    private readonly MisbehavingServer server = new(Film);

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    private int ServerPort => new Uri(server.Url).Port;

    [Theory]
    [InlineData(Misbehaviour.None, 0)]
    [InlineData(Misbehaviour.DropAfter, 1500)]
    [InlineData(Misbehaviour.NoContentLength, 0)]
    [InlineData(Misbehaviour.RangeNotSatisfiable, 0)]
    [InlineData(Misbehaviour.NotFound, 0)]
    public void After_the_outcome_the_file_and_the_connection_are_closed(Misbehaviour how, int bytes)
    {
        var path = rig.FilePath("film.mp4");
        server.Then(how, bytes);

        rig.Loader.DownLoadFileAsync(server.Url, path);
        rig.RunToOutcome();

        Assert.False(OpenHandles.HoldsFile(path), "The downloaded file is still open.");
        Assert.True(SpinWait.SpinUntil(() => OpenHandles.ConnectionsTo(ServerPort) == 0, TimeSpan.FromSeconds(10)),
            "A connection to the server is still open.");
        Assert.Null(rig.Loader.asyncTask.httpWebResponse);
    }

    [Fact]
    public void Release_in_the_middle_of_the_body_closes_the_file_and_the_connection()
    {
        var path = rig.FilePath("film.mp4");
        server.Then(Misbehaviour.PauseAfter, 1500);
        rig.Loader.DownLoadFileAsync(server.Url, path);
        rig.Host.StepUntilReal(() => rig.Progress.Count > 0, "progress before the pause");
        Assert.True(OpenHandles.HoldsFile(path));
        Assert.Equal(1, OpenHandles.ConnectionsTo(ServerPort));

        rig.Loader.Release();

        Assert.False(OpenHandles.HoldsFile(path), "The downloaded file is still open.");
        Assert.True(SpinWait.SpinUntil(() => OpenHandles.ConnectionsTo(ServerPort) == 0, TimeSpan.FromSeconds(10)),
            "A connection to the server is still open.");
        server.Resume.Set();
    }
}
