/*
 * Resumes a nearly complete or empty file against a server that holds its body back, and checks
 * the first progress event and the final bytes.
 */
namespace Cinesky.App.Tests.Downloads;

/// <summary>Progress at the smallest lengths a transfer can have.</summary>
public sealed class DownloadProgressEdgeTests : ServedFilmTests
{
    [Theory]
    [InlineData(Size - 1, 1)]
    [InlineData(Size - 2, 2)]
    [InlineData(0, Size)]
    public void Progress_is_raised_while_the_body_waits_down_to_one_missing_byte(int held, int missing)
    {
        var path = Rig.FilePath("film.mp4");
        File.WriteAllBytes(path, Film[..held]);
        Server.Then(Fault.HoldAfter, 0);

        Rig.Loader.DownLoadFileAsync(Server.Url, path);
        Rig.Host.StepUntilReal(() => Rig.Progress.Count > 0, "progress while the body waits");
        Server.Release.Set();

        Assert.Equal("", Rig.RunToOutcome());
        // Progress counts from the resume point, not the file's start: with Size - 2 bytes held,
        // the first event is (0, 2).
        Assert.Equal((0, missing), Rig.Progress[0]);
        Assert.Equal(Film, File.ReadAllBytes(path));
    }
}
