using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Media;

/// <summary>Real decoding of the generated sample film through the libvlc backend, driven like the cinema drives it.</summary>
[Collection(SampleFilmCollection.Name)]
public sealed class LibVlcPlaybackTests(SampleFilm film) : IDisposable
{
    private readonly PlayerRig rig = new();

    public void Dispose() => rig.Dispose();

    private MediaPlayer Player => rig.Player;

    private void OpenPrepared(string location)
    {
        Assert.True(Player.OpenMedia(MediaLocation.AbsolutePathOrUrl, location, autoPlay: false));
        rig.RunUntil(() => rig.EventTypes.Contains(MediaEventType.ReadyToPlay), "ready to play");
    }

    [Theory]
    [InlineData("whole file")]
    [InlineData("hls package")]
    public void Opens_paused_on_its_first_picture_and_plays(string kind)
    {
        OpenPrepared(kind == "hls package" ? film.Master : film.WholeFile);

        Assert.True(Player.IsPaused);
        Assert.True(Player.CanPlay);
        Assert.InRange(Player.DurationMilliseconds, 5500, 6500);
        Assert.Equal(256, Player.VideoHeight);
        rig.RunFor(0.5);
        var frame = Assert.IsType<VideoFrame>(Player.CurrentFrame);
        Assert.Equal((256, 128), (frame.Width, frame.Height));
        Assert.True(frame.Rgba.Distinct().Count() > 16, "the picture shows the pattern");
        var pausedAt = Player.CurrentTimeMilliseconds;
        var pausedVersion = frame.Version;
        // An HLS medium may play on (muted) for up to 1.5 s after its first picture while its duration is not yet known.
        Assert.InRange(pausedAt, 0, 1600);
        Assert.DoesNotContain(MediaEventType.Started, rig.EventTypes);

        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > pausedAt + 1000, "the clock to run");

        Assert.False(Player.IsPaused);
        Assert.Equal([MediaEventType.MetaDataReady, MediaEventType.ReadyToPlay, MediaEventType.Started, MediaEventType.FirstFrameReady],
            rig.EventTypes.Distinct());
        Assert.True(Player.CurrentFrame!.Version > pausedVersion);
        Assert.False(rig.OffMainThread);
    }

    [Theory]
    [InlineData("hls package", 0, 660)]
    [InlineData("hls package", 1, 440)]
    [InlineData("whole file", 0, 660)]
    [InlineData("whole file", 1, 440)]
    public void Audio_track_N_plays_the_Nth_rendition(string kind, int track, int tone)
    {
        Player.OpenMedia(MediaLocation.AbsolutePathOrUrl, kind == "hls package" ? film.Master : film.WholeFile, autoPlay: false);
        Player.SetAudioTrack(track);
        rig.RunUntil(() => Player.CanPlay, "ready to play");
        Player.Play();
        var other = tone == 440 ? 660 : 440;
        // What the sound device is still given of the track before the choice took hold depends on the
        // machine's load: half seconds of sound are heard until one is of the chosen track, through the film.
        var heard = new List<string>();
        rig.RunUntil(() =>
        {
            if (rig.Sound.Count < 48000)
            {
                return false;
            }
            var (chosen, unchosen) = (rig.Sound.Strength(tone), rig.Sound.Strength(other));
            heard.Add($"{tone} Hz {chosen:F4}, {other} Hz {unchosen:F4}");
            rig.Sound.Clear();
            return chosen > 5 * unchosen;
        }, $"half a second of {tone} Hz", 30);

        Assert.True(Player.CurrentTimeMilliseconds < Player.DurationMilliseconds, "the tone was heard only at the end: " + string.Join("; ", heard));
    }

    [Fact]
    public void Sends_the_request_header_with_every_request_of_the_stream()
    {
        using var server = new HeaderCheckingServer(film.Package, "X-Cinesky-Key", "open sesame");
        Player.AndroidOptions.HttpHeaders.Add(new HttpHeader("X-Cinesky-Key", "open sesame"));

        OpenPrepared(server.Url("master.m3u8"));
        Player.SetAudioTrack(1);
        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > 2500, "the stream to play into its second segment");

        var requests = server.Requests.ToArray();
        Assert.All(requests, r => Assert.True(r.Allowed, $"{r.Path} came without the header"));
        var paths = requests.Select(r => r.Path).ToHashSet();
        Assert.Superset(new HashSet<string> { "/master.m3u8", "/video.m3u8", "/key.bin", "/video_00000.ts", "/video_00001.ts" }, paths);
        Assert.Contains(paths, p => p.StartsWith("/audio_en_"));
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Message.Contains("open sesame"));
    }

    [Fact]
    public void The_offset_film_plays_from_its_media()
    {
        Player.AndroidOptions.FileOffset = SampleFilm.Prefix;

        OpenPrepared(film.Download);
        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > 1000, "the clock to run");

        Assert.InRange(Player.DurationMilliseconds, 5500, 6500);
        Assert.DoesNotContain(MediaEventType.Error, rig.EventTypes);
    }

    [Fact]
    public void An_offset_beyond_the_file_is_an_error()
    {
        Player.AndroidOptions.FileOffset = int.MaxValue;

        Player.OpenMedia(MediaLocation.AbsolutePathOrUrl, film.Download, autoPlay: false);
        rig.RunUntil(() => rig.EventTypes.Contains(MediaEventType.Error), "the error");

        Assert.Equal((MediaEventType.Error, 0f, ""), rig.Events.Single());
        Assert.False(Player.CanPlay);
        Assert.Contains(rig.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("Media: cannot open ") && m.Contains("from byte"));
    }

    [Theory]
    [InlineData("whole file")]
    [InlineData("hls package")]
    public void Seeking_a_paused_film_shows_the_picture_of_the_new_place_and_stays_paused(string kind)
    {
        // At full size: libvlc sets up a new picture format after a seek in a stream, of a slightly different height.
        Player.maxFrameWidth = Player.maxFrameHeight = 1024;
        OpenPrepared(kind == "hls package" ? film.Master : film.WholeFile);
        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > 1000, "a second of the film");
        Player.Pause();
        rig.RunFor(0.3);

        // Back and forth across the film.
        foreach (var target in new[] { 4000, 500, 5000, 2000 })
        {
            var (before, version) = (Player.CurrentFrame!.Rgba.ToArray(), Player.CurrentFrame!.Version);
            Player.SeekFast(target);
            rig.RunUntil(() => !Player.CurrentFrame!.Rgba.AsSpan().SequenceEqual(before), $"a new picture after the seek to {target} ms");
            rig.RunFor(0.5);

            Assert.True(Player.CurrentFrame!.Version > version, "a new picture has a newer version");
            Assert.True(Player.IsPaused);
            // Where libvlc brought no picture, the film played on muted up to one, for a second at most.
            Assert.InRange(Player.CurrentTimeMilliseconds, target - 100, target + 1100);
        }

        // Paused there: the picture comes to rest and the time stands.
        var resting = Player.CurrentFrame!.Rgba.ToArray();
        var restingSince = DateTime.UtcNow;
        rig.RunUntil(() =>
        {
            if (!Player.CurrentFrame!.Rgba.AsSpan().SequenceEqual(resting))
            {
                (resting, restingSince) = (Player.CurrentFrame!.Rgba.ToArray(), DateTime.UtcNow);
            }
            return DateTime.UtcNow - restingSince > TimeSpan.FromSeconds(0.5);
        }, "the picture to rest");
        var time = Player.CurrentTimeMilliseconds;
        rig.RunFor(0.3);
        Assert.Equal(time, Player.CurrentTimeMilliseconds);
        Assert.InRange(time, 1900, 3100);
        Assert.True(Player.IsPaused);
        Assert.DoesNotContain(MediaEventType.FinishedPlaying, rig.EventTypes);

        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > time + 300, "playing on from the new place");
        Assert.InRange(Player.CurrentTimeMilliseconds, time + 300, time + 1500); // not from any place before

        Player.Pause();
        Player.Rewind();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds < 100, "the rewind");
        Assert.True(Player.IsPaused);
    }

    /// <summary>
    /// The player's time is the time of the picture it holds, by the film's frame code, within a
    /// frame and 50 ms: playing, paused, and playing on. libvlc's own time trails a stream's
    /// picture by 0.3 to 0.7 s.
    /// </summary>
    [Theory]
    [InlineData("whole file")]
    [InlineData("hls package")]
    public void The_time_is_the_time_of_the_picture_shown(string kind)
    {
        var facts = FilmFacts.Read(film.Assets, SampleFilm.Name);
        Player.maxFrameWidth = Player.maxFrameHeight = 1024;
        OpenPrepared(kind == "hls package" ? film.Master : film.WholeFile);
        var wrong = new List<string>();
        var samples = 0;
        void Watch(string stage, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            rig.RunUntil(() =>
            {
                var frame = Player.CurrentFrame!;
                if (FrameCode.Read(facts, frame.Rgba, frame.Width, frame.Height) is { } code)
                {
                    samples++;
                    var off = Player.CurrentTimeMilliseconds - facts.TimeOf(code);
                    if (Math.Abs(off) > facts.FrameMilliseconds + 50)
                    {
                        wrong.Add($"{stage}: {Player.CurrentTimeMilliseconds:0} ms over the picture of {facts.TimeOf(code):0} ms");
                    }
                }
                return DateTime.UtcNow > until;
            }, stage, 30);
        }

        Player.Play();
        Watch("playing", 1.5);
        Player.Pause();
        Watch("paused", 0.5);
        Player.Play();
        Watch("playing on", 1.5);

        Assert.True(samples > 100, $"only {samples} pictures read");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {samples}: " + string.Join("; ", wrong.Take(10)));
    }

    [Fact]
    public void Subtitle_cues_change_at_their_times()
    {
        OpenPrepared(film.WholeFile);
        Player.EnableSubtitles(MediaLocation.AbsolutePathOrUrl, film.Subtitles("en"));
        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > 3000, "three seconds of the film");

        var cues = rig.Events.Where(e => e.Type == MediaEventType.SubtitleChange).ToList();
        Assert.Equal(["<font color=\"#FFCC00\">Second 0</font>", "", "<u>Second 2</u>"], cues.Select(c => c.Subtitle));
        foreach (var (cue, due) in cues.Zip(new[] { 500f, 1500f, 2500f }))
        {
            Assert.InRange(cue.Time, due, due + 300);
        }
    }

    /// <summary>
    /// A film whose height is no multiple of 16 decodes into a taller buffer: the picture comes at
    /// the film's own size, its last rows the film's, not stretched over the buffer's extra rows.
    /// </summary>
    [Fact]
    public void A_picture_comes_at_the_films_own_size_not_the_decoders()
    {
        var folder = Directory.CreateTempSubdirectory("cinesky-odd-size-").FullName;
        try
        {
            var path = Path.Combine(folder, "odd.mp4");
            // White above, a red band in the last 10 rows.
            using (var ffmpeg = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg",
                ["-v", "error", "-f", "lavfi", "-i", "color=c=white:s=320x180:d=2:r=25", "-vf", "drawbox=x=0:y=170:w=320:h=10:color=red:t=fill",
                 "-c:v", "libx264", "-pix_fmt", "yuv420p", path]) { RedirectStandardError = true })!)
            {
                ffmpeg.WaitForExit();
                Assert.Equal(0, ffmpeg.ExitCode);
            }
            Player.maxFrameWidth = Player.maxFrameHeight = 4096;
            OpenPrepared(path);
            rig.RunFor(0.5);

            var frame = Assert.IsType<VideoFrame>(Player.CurrentFrame);
            Assert.Equal((320, 180), (frame.Width, frame.Height));
            int Red(int row) => frame.Rgba[(row * frame.Width + 160) * 4];
            int Green(int row) => frame.Rgba[(row * frame.Width + 160) * 4 + 1];
            Assert.True(Red(179) > 200 && Green(179) < 60 && Green(165) > 200, $"rows 165 and 179: green {Green(165)}, {Green(179)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Finishes_and_plays_again_from_the_start()
    {
        OpenPrepared(film.WholeFile);
        Player.Seek(5000);
        Player.Play();
        rig.RunUntil(() => rig.EventTypes.Contains(MediaEventType.FinishedPlaying), "the end", 30);
        Assert.True(Player.IsPaused);

        Player.Rewind();
        Player.Play();
        // A busy machine may take longer than the 10 s the wait allowed before; nothing else depends on the pace.
        rig.RunUntil(() => Player.CurrentTimeMilliseconds is > 200 and < 3000, "playing again from the start", 30);
    }

    [Theory]
    [InlineData("whole file")]
    [InlineData("hls package")]
    public void The_volume_set_before_the_film_holds_and_a_change_mute_zero_or_unmute_is_heard_at_once(string kind)
    {
        Player.SetVolume(40, muted: false);
        Player.OpenMedia(MediaLocation.AbsolutePathOrUrl, kind == "hls package" ? film.Master : film.WholeFile, autoPlay: false);
        Player.SetAudioTrack(1);
        rig.RunUntil(() => Player.CanPlay, "ready to play");
        Player.Play();
        rig.RunUntil(() => Player.CurrentTimeMilliseconds > 800, "the film to play");

        var quiet = Level();
        Player.SetVolume(100, muted: false);
        var full = Level();
        Player.SetVolume(100, muted: true);
        var muted = Level();
        Player.SetVolume(0, muted: false);
        var zero = Level();
        Player.SetVolume(100, muted: false);
        var again = Level();

        Assert.True(Player.CurrentTimeMilliseconds < Player.DurationMilliseconds, "the film ended before the last measure");
        Assert.True(full > 0.05, $"the tone at full volume: {full:F4}");
        // The volume is the cube root of the amplitude's factor, as libvlc's own software volume maps it: 40 is 0.064.
        Assert.InRange(quiet / full, 0.03, 0.13);
        Assert.True(muted < full / 1000, $"muted {muted:F6} against {full:F4}");
        Assert.True(zero < full / 1000, $"at volume 0 {zero:F6} against {full:F4}");
        Assert.True(again > full / 2, $"unmuted at full volume {again:F4} against {full:F4}");
    }

    /// <summary>The 440 Hz tone's strength in half a second of sound, from a quarter second after the change on.</summary>
    private double Level()
    {
        rig.RunFor(0.25);
        rig.Sound.Clear();
        rig.RunFor(0.5);
        return rig.Sound.Strength(440);
    }
}
