/*
 * Covers the manager's loading state and the failure it reports when a film gives no picture. Each
 * test loads a film through the rig, scripts what the main player's backend does next, and steps
 * until the manager's Failure is set or loading ends. A failure must also end the loading state,
 * and must not count as the film being done.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

/// <summary>The loading state from a load to the first picture, and the reason given when a film does not play.</summary>
public sealed class FilmFailureTests : IDisposable
{
    private readonly PlaybackRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Loading_lasts_from_the_load_to_the_first_picture()
    {
        // The backend reports the medium ready here but has shown no picture, so readiness alone
        // must not end the loading.
        rig.StreamReady();
        Assert.True(rig.Manager.IsLoading);
        rig.Main.ShowFirstFrame();
        rig.Step();
        Assert.False(rig.Manager.IsLoading);
        Assert.Null(rig.Manager.Failure);
    }

    /// <summary>
    /// An error with no file on disk gives Missing; a file that exists but never shows a picture
    /// gives Unknown.
    /// </summary>
    [Theory]
    [InlineData(true, false, FilmFailureKind.Missing)]
    [InlineData(false, true, FilmFailureKind.Unknown)]
    public void A_stored_copy_that_errs_or_gives_no_picture_in_time_fails_with_its_reason(bool erring, bool stored, FilmFailureKind kind)
    {
        var file = Path.Combine(rig.Headless.Paths.PersistentDataPath, "Film.mp4");
        if (stored)
        {
            File.WriteAllBytes(file, [1, 2, 3]);
        }
        rig.Manager.LoadHidden(file, "Film", 0);
        if (erring)
        {
            rig.Main.Raise(MediaEventType.Error, MediaErrorCode.LoadFailed);
        }
        else
        {
            rig.Main.Prepare(20_000);
            // 1900 frames are 19 s, just short of the 20 s allowed for the first picture, so no
            // failure may be set yet.
            rig.Step(1900);
            Assert.Null(rig.Manager.Failure);
        }

        rig.Headless.StepUntil(() => rig.Manager.Failure != null, "the failure's reason", maxFrames: 2000);

        Assert.Equal(kind, rig.Manager.Failure!.Kind);
        Assert.False(rig.Manager.IsLoading);
    }

    [Fact]
    public void A_medium_that_ends_before_its_first_picture_fails_instead_of_ending()
    {
        rig.StreamReady();
        // The end comes without a first frame before it, which must be told apart from a film that
        // played through.
        rig.Main.PlayToEnd();
        rig.Headless.StepUntilReal(() => rig.Manager.Failure != null, "the failure's reason");
        Assert.Equal(FilmFailureKind.NoAnswer, rig.Manager.Failure!.Kind);
        Assert.False(rig.Manager.IsDone);
    }
}
