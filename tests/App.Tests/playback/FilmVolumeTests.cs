/*
 * Checks that volume and mute reach the main and audio players and survive a restart. A restart is
 * played by opening a second rig on the same settings file, which lies in a temporary folder of
 * each test's own. Values are held to 0 to 100 both when set and when read back from the file.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

/// <summary>The films' volume and mute: both players follow, and the settings keep them for the next start.</summary>
public sealed class FilmVolumeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string SettingsFile => folder.PathOf(SettingsStore.FileName);

    /// <summary>
    /// 150 is cut to 100 and -5 is raised to 0, while mute is kept apart from the volume and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(40, false, 40)]
    [InlineData(150, false, 100)]
    [InlineData(-5, true, 0)]
    public void A_volume_reaches_both_players_clamped_and_the_next_start_plays_at_it(int asked, bool muted, int kept)
    {
        using (var rig = new PlaybackRig(SettingsStore.Open(SettingsFile)))
        {
            rig.Manager.SetVolume(asked, muted);

            Assert.Equal((kept, muted), (rig.Main.Volume, rig.Main.Muted));
            Assert.Equal((kept, muted), (rig.Audio.Volume, rig.Audio.Muted));
            Assert.Equal((kept, muted), (rig.Manager.Volume, rig.Manager.Muted));
            // The next store reads the file afresh, so the write must have reached the disk before
            // this rig goes.
            rig.Host.Settings.WaitUntilDurable();
        }

        using var next = new PlaybackRig(SettingsStore.Open(SettingsFile));
        Assert.Equal((kept, muted), (next.Manager.Volume, next.Manager.Muted));
        // The players' backends are made at their first open, and start at the kept volume.
        Assert.Equal((kept, muted), (next.Main.Volume, next.Main.Muted));
        Assert.Equal((kept, muted), (next.Audio.Volume, next.Audio.Muted));
    }

    /// <summary>
    /// A value of the wrong type counts as missing and gives 100 and unmuted; 999 is cut to 100, -3
    /// is raised to 0, and the number 1 reads as muted.
    /// </summary>
    [Theory]
    [InlineData("{}", 100, false)]
    [InlineData("{\"Volume\": \"loud\", \"Muted\": \"yes\"}", 100, false)]
    [InlineData("{\"Volume\": 999, \"Muted\": 1}", 100, true)]
    [InlineData("{\"Volume\": -3}", 0, false)]
    public void Kept_values_that_are_missing_or_out_of_range_give_the_nearest_sound_volume(string settings, int volume, bool muted)
    {
        File.WriteAllText(SettingsFile, settings);

        using var rig = new PlaybackRig(SettingsStore.Open(SettingsFile));

        Assert.Equal((volume, muted), (rig.Manager.Volume, rig.Manager.Muted));
        Assert.Equal((volume, muted), (rig.Main.Volume, rig.Main.Muted));
    }
}
