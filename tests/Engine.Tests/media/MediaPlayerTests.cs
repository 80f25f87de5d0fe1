/*
 * Drives a MediaPlayer component against a scripted backend, so that requests, events, subtitles
 * and frames can be checked without real decoding. The constructor builds a host, registers the
 * backend factory, adds the player to the scene and steps once; xUnit makes a new instance for
 * every test, so no state carries over. A test then opens a medium, changes the backend's time,
 * frame or events by hand, and steps the host to let the player react. What the player asked for
 * is read from the backend, and what it announced from the list of heard events.
 */
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Media;

public sealed class MediaPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedMediaBackendFactory factory = new();
    private readonly MediaPlayer player;
    /// <summary>
    /// Events as "type code sender", in the order they reached the listener that the constructor
    /// adds.
    /// </summary>
    private readonly List<string> heard = [];

    public MediaPlayerTests()
    {
        // Registered before any test calls OpenMedia, which fails with a logged error when the
        // host has no backend factory.
        host.Services.Register<IMediaBackendFactory>(factory);
        var obj = new SceneObject("Player");
        player = obj.AddComponent<MediaPlayer>();
        host.Add(obj);
        player.AddListener((p, type, code) => heard.Add($"{type.Name()} {code} {(p == player ? "self" : "other")}"));
        host.Step();
    }

    /// <summary>
    /// Single throws unless exactly one backend has been created, so a test reads this only after
    /// an OpenMedia that succeeded.
    /// </summary>
    private ScriptedMediaBackend Backend => factory.Created.Single();

    public void Dispose() => host.Dispose();

    /// <summary>Waits for the subtitle file to be read, whether or not that worked.</summary>
    private Task SubtitlesRead() => player.SubtitleLoadTask!.ContinueWith(_ => { }, TaskScheduler.Default);

    [Fact]
    public void Opens_relative_to_the_asset_folder_with_the_options()
    {
        player.AndroidOptions.HttpHeaders.Add(new HttpHeader("X-Token", "abc"));
        player.AndroidOptions.FileOffset = 4096;

        Assert.True(player.OpenMedia(MediaLocation.RelativeToAssetFolder, "Previews/film_Preview.webm", autoPlay: false));

        var request = Backend.Request!;
        Assert.Equal(Path.Combine(host.Paths.AssetPath, "Previews/film_Preview.webm"), request.Location);
        Assert.False(request.AutoPlay);
        Assert.Equal(4096, request.FileOffset);
        Assert.Equal("X-Token: abc", Assert.Single(request.Headers).ToString());
        Assert.True(player.IsPaused);
    }

    /// <summary>
    /// The rows are a value with a line break, which would start a header of its own, a name with a
    /// space, and an empty name. Only the bad header is dropped: the medium still opens, X-Good is
    /// sent, and the warning names the header left out.
    /// </summary>
    [Theory]
    [InlineData("X-Token", "a\r\nX-Evil: 1")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void Drops_headers_that_could_break_the_request(string name, string value)
    {
        player.AndroidOptions.HttpHeaders.Add(new HttpHeader(name, value));
        player.AndroidOptions.HttpHeaders.Add(new HttpHeader("X-Good", "1"));

        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "http://example.invalid/master.m3u8");

        Assert.Equal("X-Good: 1", Assert.Single(Backend.Request!.Headers).ToString());
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.StartsWith($"Request header '{name}' not sent"));
    }

    [Fact]
    public void Refuses_what_it_cannot_open()
    {
        // A negative offset is refused before the factory is asked for a backend, so none is
        // created.
        player.AndroidOptions.FileOffset = -1;
        Assert.False(player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4"));
        Assert.Empty(factory.Created);

        // A second host without the constructor's factory registration shows the other refusal,
        // which is logged as an error.
        using var bare = new HeadlessHost();
        var lone = new SceneObject("Lone").AddComponent<MediaPlayer>();
        bare.Add(lone.SceneObject);
        Assert.False(lone.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4"));
        Assert.Contains(bare.Log.Messages(LogLevel.Error), m => m.StartsWith("Media not opened: no media backend is registered"));
    }

    [Fact]
    public void Delivers_events_in_order_on_the_next_frame_to_current_listeners()
    {
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4", autoPlay: false);
        var removed = new List<MediaEventType>();
        void Removed(MediaPlayer p, MediaEventType t, int c) => removed.Add(t);
        // This listener throws on every event, yet the recording listener must still get all
        // three; the fault ends up in the log.
        player.AddListener((_, _, _) => throw new InvalidOperationException("listener fault"));
        player.AddListener(Removed);
        player.RemoveListener(Removed);
        Backend.Prepare(120_000);
        Backend.Raise(MediaEventType.Error, MediaErrorCode.DecodeFailed);
        // The backend has raised its events by now, but they wait for the next frame, so listeners
        // run inside a host step and not inside the backend's call.
        Assert.Empty(heard);

        host.Step();

        Assert.Equal(["MetaDataReady 0 self", "ReadyToPlay 0 self", "Error 2 self"], heard);
        Assert.Empty(removed);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("listener fault"));
        Assert.True(player.CanPlay);
        Assert.Equal(120_000f, player.DurationMilliseconds);
        Assert.Equal(1024, player.VideoHeight);
    }

    [Fact]
    public void Transport_reaches_the_backend_only_while_a_medium_is_open()
    {
        // Play before the open and Pause after the close must leave no trace in the backend's
        // calls. The expected list therefore starts with Open and ends with Close, with a single
        // Play and a single Pause between them.
        player.Play();
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4", autoPlay: false);
        player.SetAudioTrack(1);
        player.Play();
        player.Seek(1500);
        player.SeekFast(700);
        player.Rewind();
        player.Pause();
        player.CloseMedia();
        player.Pause();

        Assert.Equal(["Open /films/a.mp4 autoPlay=False offset=0 headers=", "AudioTrack 1", "Play", "Seek 1500", "SeekFast 700", "Rewind", "Pause", "Close"], Backend.Calls);
        Assert.True(player.IsPaused);
        Assert.Equal(0f, player.CurrentTimeMilliseconds);
    }

    [Fact]
    public async Task Raises_subtitle_change_when_the_cue_changes()
    {
        var srt = Path.Combine(host.Paths.AssetPath, "film_en.srt");
        File.WriteAllText(srt, "1\n00:00:01,000 --> 00:00:02,000\n<u>one</u>\n\n2\n00:00:02,000 --> 00:00:03,000\ntwo\n");
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4", autoPlay: false);
        Backend.Prepare(10_000);
        player.EnableSubtitles(MediaLocation.AbsolutePathOrUrl, srt);
        // The file is read in a task; without this wait the loop below could pass a cue before the
        // cues are there.
        await SubtitlesRead();
        player.Play();
        var texts = new List<string>();
        player.AddListener((p, type, _) =>
        {
            if (type == MediaEventType.SubtitleChange)
            {
                texts.Add(p.SubtitleText);
            }
        });

        // Steps of 250 ms give each one-second cue four frames. At 2000 the text goes straight
        // from the first cue to the second, with no empty text between, and from 3000 on it is
        // empty: three changes in all. The markup stays in the text.
        for (var t = 0; t <= 4000; t += 250)
        {
            Backend.TimeMilliseconds = t;
            host.Step();
        }

        Assert.Equal(["<u>one</u>", "two", ""], texts);
    }

    [Fact]
    public async Task A_new_medium_starts_without_the_old_subtitles()
    {
        var srt = Path.Combine(host.Paths.AssetPath, "film_en.srt");
        File.WriteAllText(srt, "1\n00:00:00,000 --> 00:00:09,000\nold\n");
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4");
        player.EnableSubtitles(MediaLocation.RelativeToAssetFolder, "film_en.srt");
        await SubtitlesRead();
        host.Step();
        Assert.Equal("old", player.SubtitleText);

        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/b.mp4");
        host.Step(3);

        Assert.Equal("", player.SubtitleText);
        // One change is heard over both media, the one that showed "old"; clearing the text for
        // the new medium adds no second event.
        Assert.Single(heard, h => h.StartsWith("SubtitleChange"));
    }

    [Fact]
    public async Task A_missing_subtitle_file_is_logged_and_playback_goes_on()
    {
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4");
        player.EnableSubtitles(MediaLocation.AbsolutePathOrUrl, Path.Combine(host.Paths.AssetPath, "Subs/none_Off.srt"));
        await SubtitlesRead();
        host.Step();

        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.StartsWith("Subtitles not loaded from ") && m.Contains("none_Off.srt"));
        Assert.Equal("", player.SubtitleText);
        // Open is the only call the backend got, so the failed subtitle read did not pause or
        // close the medium.
        Assert.Equal("Open /films/a.mp4 autoPlay=True offset=0 headers=", Assert.Single(Backend.Calls));
    }

    [Fact]
    public void Hands_on_the_newest_frame_and_disposes_the_backend_with_the_component()
    {
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/films/a.mp4");
        // Two RGBA pixels in one row, red then blue, so GetPixel(1, 0) must give blue.
        Backend.Frame = new VideoFrame(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]) { Version = 3 };
        host.Step();
        Assert.Equal(3, player.CurrentFrame!.Version);
        Assert.Equal((2, 1, new Color(0, 0, 1)), (player.VideoTexture.Width, player.VideoTexture.Height, player.VideoTexture.GetPixel(1, 0)));
        var uploaded = player.VideoTexture.Version;
        host.Step();
        Assert.Equal(uploaded, player.VideoTexture.Version); // the same picture is not copied again
        // The frame object is the same and only its version differs, which is enough for a new
        // copy. The texture counts its own versions, one per upload, apart from the frame's
        // numbers.
        Backend.Frame.Version = 4;
        host.Step();
        Assert.Equal(uploaded + 1, player.VideoTexture.Version);

        // A picture in the decoder's planes goes to the texture as it is, for the window to convert.
        var planes = new PlanarPicture(4, 2, ColourMatrix.Bt709);
        Backend.Frame = new VideoFrame(planes) { Version = 5 };
        host.Step();
        Assert.Equal((planes, 4, 2, uploaded + 2), (player.VideoTexture.Planes, player.VideoTexture.Width, player.VideoTexture.Height, player.VideoTexture.Version));

        // The destruction takes effect during the next step, so the backend is checked only after
        // it.
        host.Host.Destroy(player.SceneObject);
        host.Step();

        Assert.True(Backend.IsDisposed);
    }
}
