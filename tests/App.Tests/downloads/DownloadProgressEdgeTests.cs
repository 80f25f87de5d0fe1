namespace Cinesky.App.Tests.Downloads;

/// <summary>Progress at the smallest lengths a transfer can have.</summary>
public sealed class DownloadProgressEdgeTests : IDisposable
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

    [Theory]
    [InlineData(Size - 1, 1)]
    [InlineData(Size - 2, 2)]
    [InlineData(0, Size)]
    public void Progress_is_raised_while_the_body_waits_down_to_one_missing_byte(int held, int missing)
    {
        var path = rig.FilePath("film.mp4");
        File.WriteAllBytes(path, Film[..held]);
        server.Then(Fault.HoldAfter, 0);

        rig.Loader.DownLoadFileAsync(server.Url, path);
        rig.Host.StepUntilReal(() => rig.Progress.Count > 0, "progress while the body waits");
        server.Release.Set();

        Assert.Equal("", rig.RunToOutcome());
        Assert.Equal((0, missing), rig.Progress[0]);
        Assert.Equal(Film, File.ReadAllBytes(path));
    }
}
