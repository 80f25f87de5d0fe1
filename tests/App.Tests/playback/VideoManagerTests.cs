/*
 * Drives VideoManager through a PlaybackRig whose film, separate audio and preview players run on
 * scripted backends. A test loads a film, raises backend events or prepares a duration, steps the
 * rig, and then compares the calls the backends recorded, the labels and the log. Loading alone
 * does not make a film ready: seeking and rewinding need a prepared backend, so tests of those
 * prepare one first. Many tests clear the recorded calls after loading, so that what remains comes
 * from the operation under test.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

public sealed class VideoManagerTests : IDisposable
{
    private readonly PlaybackRig rig = new();

    public void Dispose() => rig.Dispose();

    private VideoManager Manager => rig.Manager;

    /// <summary>
    /// Taken afresh from the log at each read, so it includes what was logged up to that moment.
    /// </summary>
    private string[] Info => rig.Log.Messages(LogLevel.Info).ToArray();

    /// <summary>
    /// Minutes are floored and seconds rounded separately, with no carry: 59,600 ms is 0 whole
    /// minutes and 59.6 seconds, which gives 00:60. A half rounds up, so 500 ms gives 00:01. There
    /// is no hours field, so 6,000,000 ms reads 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(61_000f, "01:01")]
    [InlineData(3_599_000f, "59:59")]
    [InlineData(6_000_000f, "100:00")]
    [InlineData(59_600f, "00:60")]
    [InlineData(59_400f, "00:59")]
    [InlineData(500f, "00:01")]
    public void Timer_writes_floored_minutes_and_rounded_seconds(float milliseconds, string expected)
    {
        Assert.Equal(expected, Manager.Timer(milliseconds));
        Assert.Equal(expected, rig.Preview.Timer(milliseconds));
    }

    [Fact]
    public void A_stream_opens_paused_with_its_header_track_subtitles_and_preview()
    {
        // A leftover header and offset are planted first; the expected Open call has offset 0 and
        // X-Client alone, so loading a stream must replace both.
        rig.VideoPlayer.AndroidOptions.HttpHeaders.Add(new HttpHeader("X-Old", "1"));
        rig.VideoPlayer.AndroidOptions.FileOffset = 99;

        Manager.LoadStreamSecure("http://127.0.0.1:8080/master.m3u8", "Film1", new HttpHeaderPair { name = "X-Client", value = "cinema" });

        var assets = rig.Headless.Paths.AssetPath.TrimEnd('/');
        // Comparing the whole list also fixes the order: the film is opened before its audio track
        // is chosen.
        Assert.Equal(["Open http://127.0.0.1:8080/master.m3u8 autoPlay=False offset=0 headers=X-Client: cinema", "AudioTrack 1"], rig.Main.Calls);
        Assert.Equal(assets + "/Subs/Film1_de.srt", SubtitleLocation(rig.VideoPlayer));
        Assert.Equal([$"Open {Path.Combine(assets, "Previews/Film1_Preview.webm")} autoPlay=False offset=0 headers="], rig.PreviewBackend.Calls);
        // Lines logged before the load, while the rig was set up, are skipped; from there on the
        // sequence must match exactly.
        Assert.Equal(
            ["Loading Stream: http://127.0.0.1:8080/master.m3u8", "Language Updated - Audio = 1, Subtitle = de", ">>>>>>>>>>>>>STREAM 111", ">>>>>>>>>>>>>STREAM 222"],
            Info.SkipWhile(m => !m.StartsWith("Loading Stream")));
        Assert.Equal(0f, rig.VideoMaterial.GetFloat("_FlipX"));
        Assert.False(Manager.IsVideoReady);
    }

    [Fact]
    public void The_downloaded_copy_opens_past_its_prefix_and_keeps_the_streams_header()
    {
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair { name = "X-Client", value = "cinema" });
        // LoadHidden takes no header argument, so the X-Client header expected below is the one
        // the stream load left in the player's options.
        Manager.LoadHidden("/data/Videos/Film1.mp4", "Film1", 65536);

        Assert.Equal("Open /data/Videos/Film1.mp4 autoPlay=False offset=65536 headers=X-Client: cinema", rig.Main.Calls[^2]);
        Assert.Equal("AudioTrack 1", rig.Main.Calls[^1]);
        Assert.Contains("Audio Track = 1", Info);

        // Loading a stream again must put the offset back to 0, or the 65536 of the downloaded
        // copy would carry over.
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair { name = "X-Client", value = "cinema" });
        Assert.Equal(0, rig.Main.Request!.FileOffset);
    }

    [Fact]
    public void A_separate_audio_file_takes_the_subtitles_and_the_clock_and_changes_no_option()
    {
        // Leaves an offset of 100 in the options. LoadLocalSecure does not touch them, which is
        // why its Open call below still carries offset=100.
        Manager.LoadHidden("/data/Videos/Film1.mp4", "Film1", 100);
        Manager.LoadLocalSecure("http://localhost:8080/master.m3u8", "Film1", "/Audio/Film1.ogg");

        var assets = rig.Headless.Paths.AssetPath.TrimEnd('/');
        Assert.Equal("Open http://localhost:8080/master.m3u8 autoPlay=False offset=100 headers=", rig.Main.Calls[^1]);
        // The track choice goes to the audio player here; the film's last call is its Open, with
        // no AudioTrack after it.
        Assert.Equal(["Open " + assets + "/Audio/Film1.ogg autoPlay=False offset=0 headers=", "AudioTrack 1"], rig.Audio.Calls);
        Assert.Equal(assets + "/Subs/Film1_de.srt", SubtitleLocation(rig.AudioPlayer));
        Assert.Contains("Loading Locale Secure Stream: http://localhost:8080/master.m3u8Film1", Info);
        Assert.Equal(1f, rig.VideoMaterial.GetFloat("_FlipX"));

        // The two durations differ on purpose: 30,000 of 90,000 can come from the audio player
        // alone, while the quality label still takes its 2048 from the film's height.
        rig.Main.Prepare(60_000, 4096, 2048);
        rig.Audio.Prepare(90_000);
        rig.Audio.TimeMilliseconds = 30_000;
        rig.Step();
        Assert.Equal((30_000f, 90_000f), (Manager.Time, Manager.Duration));
        Assert.Equal(["00:30", "01:30", "2048p"], [rig.TimeCurrent.text, rig.TimeDuration.text, rig.Quality.text]);

        rig.Main.Calls.Clear();
        rig.Audio.Calls.Clear();
        // Restarting rewinds the film and sends the audio player nothing, even while the separate
        // audio is in use.
        Manager.RestartVideo();
        Assert.Equal(["Rewind"], rig.Main.Calls);
        Assert.Empty(rig.Audio.Calls);
    }

    /// <summary>
    /// The setting is compared case-sensitively: off leaves the subtitle location null, while Off
    /// is taken as a language and asks for Film1_Off.srt.
    /// </summary>
    [Theory]
    [InlineData("Off", true)]
    [InlineData("off", false)]
    [InlineData("en", true)]
    public void Only_exactly_off_means_no_subtitle_file(string setting, bool requested)
    {
        rig.Host.Settings.SetString(SettingsKeys.LanguageSubtitle, setting);

        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());

        Assert.Equal(requested ? $"{rig.Headless.Paths.AssetPath.TrimEnd('/')}/Subs/Film1_{setting}.srt" : null, SubtitleLocation(rig.VideoPlayer));
    }

    /// <summary>
    /// Text that does not parse as a whole number, 1.5 included, falls back to track 0 with a
    /// warning that quotes the setting, instead of stopping the load.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two")]
    [InlineData("1.5")]
    public void An_audio_track_setting_that_is_no_number_still_opens_the_film_with_track_0(string setting)
    {
        rig.Host.Settings.SetString(SettingsKeys.Audiotrack, setting);

        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());

        Assert.Equal("AudioTrack 0", rig.Main.Calls[^1]);
        Assert.Contains(rig.Log.Messages(LogLevel.Warning), m => m.Contains($"'{setting}'") && m.Contains("track 0"));
    }

    [Fact]
    public void An_offset_beyond_the_32_bit_file_offset_opens_nothing()
    {
        // 1L << 31 is 2147483648, one more than the largest int. The load is refused before either
        // the film or its preview is opened, and the error names the value.
        Manager.LoadHidden("/data/Videos/Film1.mp4", "Film1", 1L << 31);

        Assert.Empty(rig.Main.Calls);
        Assert.Empty(rig.PreviewBackend.Calls);
        Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.Contains("2147483648"));
    }

    [Fact]
    public void Flip_material_writes_the_rotation_of_each_way()
    {
        // The probe vector has three different components, so a swapped axis or a wrong sign
        // shows: (1, 2, 3) becomes (-3, 2, 1) unflipped and (-3, -2, -1) flipped, which is the
        // same turn followed by a half turn about X.
        Manager.FlipMaterial(false);
        var m = rig.VideoMaterial.GetMatrix("_Rotation");
        AssertNear(new Vector3(-3, 2, 1), Vector3.Transform(new Vector3(1, 2, 3), m));
        Assert.Equal(Vector3.Zero, m.Translation);

        Manager.FlipMaterial(true);
        m = rig.VideoMaterial.GetMatrix("_Rotation");
        AssertNear(new Vector3(-3, -2, -1), Vector3.Transform(new Vector3(1, 2, 3), m));
        Assert.Equal(1f, rig.VideoMaterial.GetFloat("_FlipX"));
    }

    [Fact]
    public void Events_mark_the_film_ready_and_the_labels_follow_it_every_frame()
    {
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
        // Metadata alone is enough for the duration label, 125 seconds being 02:05, but the
        // current time stays empty until the film is ready.
        rig.Main.DurationMilliseconds = 125_000;
        rig.Main.Raise(MediaEventType.MetaDataReady);
        rig.Step();
        Assert.Equal("02:05", rig.TimeDuration.text);
        Assert.Equal("", rig.TimeCurrent.text);

        rig.Main.Prepare(125_000, 3840, 1920);
        rig.Step();
        Assert.True(Manager.IsVideoReady);
        // Becoming ready writes two log lines that differ in spelling, and both are expected.
        Assert.Contains("Event: Ready To Play", Info);
        Assert.Contains("Event: ReadyToPlay", Info);

        Manager.Play();
        // 25,000 of 125,000 ms is 0.2, the value expected from both the progress slider and NTime.
        rig.Main.Advance(25_000);
        rig.Step();
        Assert.Equal(["00:25", "02:05", "1920p"], [rig.TimeCurrent.text, rig.TimeDuration.text, rig.Quality.text]);
        Assert.Equal(0.2f, rig.Progress.Value, 3);
        Assert.True(Manager.IsPlaying);
        Assert.InRange(Manager.NTime, 0.199f, 0.201f);
    }

    [Fact]
    public void Each_first_frame_starts_a_wait_that_shows_the_subtitles_once_ready()
    {
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
        rig.Main.DurationMilliseconds = 6000;
        // Two first-frame events start two independent waits, which is why each message below is
        // counted twice.
        rig.Main.Raise(MediaEventType.FirstFrameReady);
        rig.Main.Raise(MediaEventType.FirstFrameReady);
        rig.Step();
        Assert.Equal(2, Info.Count(m => m == "Video Prepare Complete, Waiting for Delay to Start"));

        // However long the wait runs, the subtitle canvas stays hidden while the film is not
        // ready.
        rig.Step(100);
        Assert.False(rig.SubtitleCanvas.SceneObject.ActiveSelf);

        // This ends both waits; ten more steps give them time for their next poll.
        Manager.OnCompleteSeek();
        rig.Step(10);
        Assert.True(rig.SubtitleCanvas.SceneObject.ActiveSelf);
        Assert.Equal(2, Info.Count(m => m == "Duration: 6000"));
        Assert.Equal(2, Info.Count(m => m == "Event: First Frame Ready"));
    }

    [Fact]
    public void The_wait_polls_every_tenth_of_a_second()
    {
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
        rig.Main.Raise(MediaEventType.FirstFrameReady);
        rig.Step();
        // Set just after a poll interval has begun, so nine steps are too few to notice it and the
        // tenth completes the tenth of a second.
        Manager.IsVideoReady = true;

        rig.Step(9);
        Assert.False(rig.SubtitleCanvas.SceneObject.ActiveSelf);
        rig.Step(1);
        Assert.True(rig.SubtitleCanvas.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row holds whether a separate audio file plays along, the VideoManager method to call,
    /// and the calls then expected on the film and on the audio backend. Stop is expected as
    /// Rewind, and Dispose as Close.
    /// </summary>
    public static TheoryData<bool, string, string[], string[]> Transport => new()
    {
        { false, "Play", ["Play"], [] },
        { false, "Pause", ["Pause"], [] },
        { false, "Stop", ["Rewind"], [] },
        { false, "Dispose", ["Close"], [] },
        { true, "Play", ["Play"], ["Play"] },
        { true, "Pause", ["Pause"], ["Pause"] },
        { true, "Stop", ["Rewind"], ["Rewind"] },
        { true, "Dispose", ["Close"], ["Close"] },
    };

    [Theory]
    [MemberData(nameof(Transport))]
    public void Transport_goes_to_the_audio_player_only_while_it_plays_along(bool separateAudio, string operation, string[] main, string[] audio)
    {
        if (separateAudio)
        {
            Manager.LoadLocalSecure("http://localhost:8080/master.m3u8", "Film1", "/Audio/Film1.ogg");
        }
        else
        {
            Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
            // The audio player is opened directly, behind the manager's back, so it could take
            // calls; an empty list then shows that the manager forwarded none.
            rig.AudioPlayer.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/elsewhere.ogg");
        }
        rig.Main.Calls.Clear();
        rig.Audio.Calls.Clear();

        // Type.EmptyTypes picks the overload without parameters. A name in the table that matches
        // no public method gives null here and fails the test.
        typeof(VideoManager).GetMethod(operation, Type.EmptyTypes)!.Invoke(Manager, null);

        Assert.Equal(main, rig.Main.Calls);
        Assert.Equal(audio, rig.Audio.Calls);
    }

    [Fact]
    public void Dispose_closes_the_film_and_keeps_the_labels()
    {
        rig.StreamReady();
        rig.Step();
        Assert.Equal("02:00", rig.TimeDuration.text);

        // The step after it would refresh the labels if the film still counted as ready; they must
        // keep 02:00.
        Manager.Dispose();
        rig.Step();

        Assert.False(Manager.IsVideoReady);
        Assert.False(Manager.audioExternal);
        Assert.Equal("02:00", rig.TimeDuration.text);
        Assert.Null(rig.VideoPlayer.OpenLocation);
    }

    /// <summary>
    /// The film lasts 120,000 ms, so 0.25 seeks to 30,000. Fractions outside 0 to 1 end at the
    /// nearer end: 1.5 at 120,000 and -1 at 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 30_000.0)]
    [InlineData(1.5f, 120_000.0)]
    [InlineData(-1f, 0.0)]
    public void Seek_clamps_to_the_film(float fraction, double expected)
    {
        rig.StreamReady();
        rig.Main.Calls.Clear();

        Manager.Seek(fraction);

        Assert.Equal($"Seek {expected}", Assert.Single(rig.Main.Calls));
    }

    [Fact]
    public void Nothing_is_sought_or_rewound_before_the_film_can_play()
    {
        // The backend is opened but never prepared, so the film is loaded without being ready to
        // play.
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film1", new HttpHeaderPair());
        rig.Main.Calls.Clear();
        var slider = new SceneObject("Seek").AddComponent<Slider>();
        slider.Value = 0.5f;

        Manager.Seek(0.5f);
        Manager.SeekTimeline(slider);
        Manager.RestartVideo();

        Assert.Empty(rig.Main.Calls);
    }

    [Fact]
    public void Seek_timeline_seeks_each_player_by_its_own_duration()
    {
        Manager.LoadLocalSecure("http://localhost:8080/master.m3u8", "Film1", "/Audio/Film1.ogg");
        // Both players are sent to 50,000 ms, half of the audio's 100,000 and not of the film's
        // 60,000, since the separate audio supplies the duration.
        rig.Main.Prepare(60_000);
        rig.Audio.Prepare(100_000);
        rig.Step();
        var slider = new SceneObject("Seek").AddComponent<Slider>();
        slider.Value = 0.5f;
        rig.Main.Calls.Clear();
        rig.Audio.Calls.Clear();

        Manager.SeekTimeline(slider);

        Assert.Equal(["Seek 50000"], rig.Main.Calls);
        Assert.Equal(["Seek 50000"], rig.Audio.Calls);
    }

    [Fact]
    public void Play_button_resumes_only_from_the_shown_interface()
    {
        // Without the visible interface the button does nothing; the log line is the evidence of
        // whether it acted.
        Manager.PlayButton();
        Assert.DoesNotContain("PlayButton", Info);

        rig.Menu.videoInterfaceVisible = true;
        Manager.PlayButton();
        Assert.Contains("PlayButton", Info);
    }

    [Fact]
    public void The_preview_shows_the_time_and_seeks_the_clip_at_a_fraction()
    {
        rig.StreamReady();
        rig.PreviewBackend.Prepare(120_000, 512, 256);
        rig.Step();
        rig.PreviewBackend.Calls.Clear();

        // Half of 120,000 ms gives both the 01:00 label and the clip's position. The clip is moved
        // with SeekFast, where the film's own seek uses Seek.
        Manager.GetPreviewForPercent(0.5f);

        Assert.Equal("01:00", rig.TimeSeek.text);
        Assert.Equal(0.5f, rig.PreviewSlider.Value);
        Assert.Equal(["SeekFast 60000"], rig.PreviewBackend.Calls);
    }

    private static string? SubtitleLocation(MediaPlayer player) => player.SubtitleLocation;

    /// <summary>
    /// Allows for the rounding of float rotations, where exact equality could fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
