/*
 * Pins how the video manager behaves towards its players: where seeks go, how the duration label
 * is refreshed, what remains after its destruction, and when the wait for a first picture begins.
 * Each test has its own rig, since xUnit builds a new instance per test. A test brings the
 * scripted backends to a known state, clears or counts what was recorded so far, acts, and then
 * checks only what was added.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

/// <summary>Seeks with and without the separate audio player, the labels each frame, the manager's end, the seek bars' pointer leaving.</summary>
public sealed class PlaybackPinTests : IDisposable
{
    private readonly PlaybackRig rig = new();

    public void Dispose() => rig.Dispose();

    private VideoManager Manager => rig.Manager;

    /// <summary>
    /// Pairs both ways of seeking with and without separate audio. The last value is what the audio
    /// backend must receive; 0.25 of 100,000 ms gives 25000.
    /// </summary>
    public static TheoryData<string, bool, string[]> Seeks => new()
    {
        { "Seek", true, ["Seek 25000"] },
        { "Seek", false, [] },
        { "SeekTimeline", true, ["Seek 25000"] },
        { "SeekTimeline", false, [] },
    };

    [Theory]
    [MemberData(nameof(Seeks))]
    public void A_seek_moves_the_audio_player_only_while_it_plays_along(string seek, bool separateAudio, string[] audio)
    {
        if (separateAudio)
        {
            Manager.LoadLocalSecure("http://localhost:8080/master.m3u8", "Film1", "/Audio/Film1.ogg");
            rig.Audio.Prepare(100_000);
        }
        else
        {
            Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
            // The audio player is opened by hand and has a medium ready, so a seek could reach it.
            // It must still get none, because the manager loaded a film without separate audio.
            rig.AudioPlayer.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/elsewhere.ogg");
            rig.Audio.Prepare(100_000);
        }
        rig.Main.Prepare(100_000);
        rig.Step();
        // Opening and preparing also record calls, so both lists are emptied to leave only those
        // of the seek.
        rig.Main.Calls.Clear();
        rig.Audio.Calls.Clear();
        var slider = new SceneObject("Seek").AddComponent<Slider>();
        slider.Value = 0.25f;

        if (seek == "Seek")
        {
            Manager.Seek(0.25f);
        }
        else
        {
            Manager.SeekTimeline(slider);
        }

        Assert.Equal(["Seek 25000"], rig.Main.Calls);
        Assert.Equal(audio, rig.Audio.Calls);
    }

    [Fact]
    public void The_duration_label_follows_the_players_duration_every_frame()
    {
        rig.StreamReady(durationMilliseconds: 120_000);
        rig.Step();
        Assert.Equal("02:00", rig.TimeDuration.text);

        // A live stream's length grows as it plays.
        rig.Main.DurationMilliseconds = 185_000;
        // 185,000 ms are 185 s, or 3 minutes and 5 seconds; a label written only once at loading
        // would still read 02:00.
        rig.Step();

        Assert.Equal("03:05", rig.TimeDuration.text);
    }

    [Fact]
    public void A_destroyed_manager_no_longer_hears_its_player()
    {
        rig.StreamReady();
        rig.Host.Destroy(Manager);
        rig.Step();
        // Counted after the destruction, so that events logged while the film was loading don't
        // disturb the comparison.
        var heard = rig.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("Event", StringComparison.Ordinal));

        rig.Main.Raise(MediaEventType.Started);
        rig.Main.Raise(MediaEventType.FirstFrameReady);
        rig.Step();

        Assert.Equal(heard, rig.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("Event", StringComparison.Ordinal)));
    }

    [Fact]
    public void Play_drops_the_resume_offer_and_starts_the_wait_for_the_first_picture_again()
    {
        // 30 s of 120 s lies within the range in which a place is kept, so the load below has
        // something to offer.
        ResumePoints.Keep(rig.Host.Settings, "Film1", 30_000, 120_000);
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
        Assert.Equal(30_000f, Manager.ResumeFrom);
        // The offer waited 15 s for an answer: the 20 s for the first picture count from the press of Play.
        rig.Headless.AdvanceSeconds(15);

        Manager.Play();
        // 25 s have now passed since the load but only 10 since Play, so a wait counted from the
        // load would already have warned.
        rig.Headless.AdvanceSeconds(10);

        Assert.Null(Manager.ResumeFrom);
        Assert.DoesNotContain(rig.Log.Messages(LogLevel.Warning), m => m.Contains("no picture within", StringComparison.Ordinal));
        // 21 s after Play the wait has run out, which shows that it was restarted and not dropped.
        rig.Headless.AdvanceSeconds(11);
        Assert.Contains(rig.Log.Messages(LogLevel.Warning), m => m.Contains("no picture within 20 s", StringComparison.Ordinal));
    }
}
