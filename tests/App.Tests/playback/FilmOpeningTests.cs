/*
 * Checks what the manager passes to its players when it opens a film, by reading the calls the
 * scripted backends recorded. The tests set the language and audio track in the settings, load a
 * film by one of the manager's load methods, and compare flip, subtitle path, track and preview.
 * Because the rig clears the recorded calls once it is built, the first and last entries belong to
 * the test's own loads.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

/// <summary>What each way of opening a film takes from this film and the settings of the moment, whatever was open before.</summary>
public sealed class FilmOpeningTests : IDisposable
{
    private readonly PlaybackRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("downloaded copy")]
    [InlineData("stream")]
    public void After_a_separate_audio_film_the_next_film_opens_unflipped_with_its_own_subtitles_track_and_preview(string way)
    {
        // Leaves the manager in the state of a separate audio film, from which the next load must
        // carry nothing over.
        rig.Manager.LoadLocalSecure("http://localhost:8080/film1.m3u8", "Film1", "/Audio/Film1.ogg");
        // The settings change after the first load, so the expected values can only come from
        // reading them again at the second.
        rig.Host.Settings.SetString(SettingsKeys.Audiotrack, "2");
        rig.Host.Settings.SetString(SettingsKeys.LanguageSubtitle, "en");
        rig.Main.Calls.Clear();

        if (way == "stream")
        {
            rig.Manager.LoadStreamSecure("http://localhost:8080/film2.m3u8", "Film2", new HttpHeaderPair());
        }
        else
        {
            rig.Manager.LoadHidden("/data/Videos/Film2.mp4", "Film2", 1024);
        }

        var assets = rig.Headless.Paths.AssetPath.TrimEnd('/');
        Assert.Equal(0f, rig.VideoMaterial.GetFloat("_FlipX"));
        Assert.Equal(assets + "/Subs/Film2_en.srt", rig.VideoPlayer.SubtitleLocation);
        // The track must be chosen on the main player, and after the open, which is why the last
        // call is compared.
        Assert.Equal("AudioTrack 2", rig.Main.Calls[^1]);
        Assert.Equal($"Open {Path.Combine(assets, "Previews/Film2_Preview.webm")} autoPlay=False offset=0 headers=", rig.PreviewBackend.Calls[^1]);
    }

    [Fact]
    public void The_separate_audio_load_takes_the_language_of_the_moment_and_its_preview()
    {
        rig.Host.Settings.SetString(SettingsKeys.Audiotrack, "3");
        rig.Host.Settings.SetString(SettingsKeys.LanguageSubtitle, "fr");

        rig.Manager.LoadLocalSecure("http://localhost:8080/film1.m3u8", "Film1", "/Audio/Film1.ogg");

        var assets = rig.Headless.Paths.AssetPath.TrimEnd('/');
        // Here the sound comes from the audio player, so the track and the subtitles go to it and
        // not to the main player.
        Assert.Equal("AudioTrack 3", rig.Audio.Calls[^1]);
        Assert.Equal(assets + "/Subs/Film1_fr.srt", rig.AudioPlayer.SubtitleLocation);
        Assert.Equal($"Open {Path.Combine(assets, "Previews/Film1_Preview.webm")} autoPlay=False offset=0 headers=", rig.PreviewBackend.Calls[^1]);
    }

    [Fact]
    public void The_largest_32_bit_offset_still_opens_the_downloaded_copy()
    {
        // int.MaxValue is 2147483647; any addition to it in 32 bits would overflow to a negative
        // offset.
        rig.Manager.LoadHidden("/data/Videos/Film1.mp4", "Film1", int.MaxValue);

        Assert.Equal("Open /data/Videos/Film1.mp4 autoPlay=False offset=2147483647 headers=", rig.Main.Calls[0]);
    }
}
