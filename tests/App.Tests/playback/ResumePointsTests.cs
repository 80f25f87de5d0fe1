/*
 * Checks which places in a film are kept for resuming, and when a playing film stores or clears
 * its own. The first test calls ResumePoints directly; the second drives a film through the
 * manager and reads the kept place from the settings after each stage.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

public sealed class ResumePointsTests : IDisposable
{
    private readonly PlaybackRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// 90 percent of 120,000 ms is 108,000, so 107,000 is kept and 109,000 is not.
    /// </summary>
    [Theory]
    [InlineData(5_000f, null)]
    [InlineData(15_000f, 15_000f)]
    [InlineData(107_000f, 107_000f)]
    [InlineData(109_000f, null)]
    public void Only_a_place_past_the_first_10_s_and_before_90_percent_is_kept(float at, float? kept)
    {
        // A valid place is stored first, so a null afterwards proves that a place out of range
        // erases the old one and isn't just ignored.
        ResumePoints.Keep(rig.Host.Settings, "Film", 30_000f, 120_000f);
        ResumePoints.Keep(rig.Host.Settings, "Film", at, 120_000f);
        Assert.Equal(kept, ResumePoints.Of(rig.Host.Settings, "Film"));
    }

    [Fact]
    public void A_playing_film_keeps_its_place_every_5_s_and_on_leaving_and_the_end_clears_it()
    {
        rig.StreamReady();
        rig.Manager.Play();
        rig.Main.ShowFirstFrame();
        rig.Main.TimeMilliseconds = 30_000;
        // 600 frames are 6 s, enough for one save at the 5 s interval.
        rig.Step(600);
        Assert.Equal(30_000f, ResumePoints.Of(rig.Host.Settings, "Film"));

        rig.Main.TimeMilliseconds = 42_000;
        // No frame runs after the time moves to 42 s, so only the disposal itself can have stored
        // it.
        rig.Manager.Dispose();
        Assert.Equal(42_000f, ResumePoints.Of(rig.Host.Settings, "Film"));

        rig.StreamReady();
        Assert.Equal(42_000f, rig.Manager.ResumeFrom);
        rig.Manager.Play();
        rig.Main.ShowFirstFrame();
        rig.Main.PlayToEnd();
        rig.Step();
        Assert.Null(ResumePoints.Of(rig.Host.Settings, "Film"));
    }
}
