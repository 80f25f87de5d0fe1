/*
 * Checks that SubtitleLabel turns subtitle cues into a RichLabel's markup and keeps the label in
 * step with a MediaPlayer. The constructor builds a film object and a subtitle canvas in a
 * headless host and writes a subtitle file with two cues. OpenWithSubtitles opens a film on a
 * scripted backend and waits for the first cue; a test then sets the backend's clock by hand and
 * steps the host to see what the label shows.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

public sealed class SubtitleLabelTests : IDisposable
{
    private readonly HeadlessHost host = new(0.01);
    private readonly ScriptedMediaBackendFactory factory = new();
    private readonly MediaPlayer player;
    private readonly RichLabel label;
    private readonly SubtitleLabel subtitles;
    private readonly string srt;

    public SubtitleLabelTests()
    {
        host.Services.Register<IMediaBackendFactory>(factory);
        var film = new SceneObject("Film");
        player = film.AddComponent<MediaPlayer>();
        var canvas = new SceneObject("Subtitles");
        canvas.AddComponent<Canvas>();
        label = new SceneObject("Text", canvas).AddComponent<RichLabel>();
        subtitles = canvas.AddComponent(new SubtitleLabel { _mediaPlayer = player, _text = label });
        host.Add(film);
        host.Add(canvas);
        host.Step();
        srt = Path.Combine(host.Paths.AssetPath, "cues.srt");
        // The gap from 1 to 2 seconds lets a test see the label go empty, and the second cue shows
        // whether the label still follows.
        File.WriteAllText(srt, "1\n00:00:00,000 --> 00:00:01,000\n<font color=\"#FFCC00\">One</font>\n\n2\n00:00:02,000 --> 00:00:03,000\nTwo\n");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Matching is case-sensitive: lower-case font tags become color tags and lower-case u tags
    /// vanish, while the upper-case forms pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("<font color=\"#ff0000\">word</font>", "<color=#ff0000>word</color>")]
    [InlineData("<u>under</u>lined", "underlined")]
    [InlineData("He said \"go\".", "He said \"go\".")]
    [InlineData("<font color=\"#00ff00\">\"Stop!\"</font> she said", "<color=#00ff00>\"Stop!\"</color> she said")]
    [InlineData("<FONT COLOR=\"#ff0000\">loud</FONT>", "<FONT COLOR=\"#ff0000\">loud</FONT>")]
    [InlineData("<U>kept</U> <b>bold</b> <i>it</i>", "<U>kept</U> <b>bold</b> <i>it</i>")]
    [InlineData("<font color=red>bare</font>", "<color=red>bare</color>")]
    public void Cue_tags_become_the_labels_and_dialogue_quotes_stay(string cue, string shown) =>
        Assert.Equal(shown, SubtitleLabel.ToLabelText(cue));

    [Fact]
    public void The_label_follows_the_cues_of_the_player()
    {
        OpenWithSubtitles();
        Assert.Equal("<color=#FFCC00>One</color>", label.text);

        // 1500 ms lies after the first cue's end at 1000 and before the second's start at 2000.
        Backend.TimeMilliseconds = 1500;
        host.Step();
        Assert.Equal("", label.text);
    }

    [Fact]
    public void Other_events_leave_the_label_alone()
    {
        label.text = "kept";
        subtitles.OnMediaPlayerEvent(player, MediaEventType.ReadyToPlay, 0);
        subtitles.OnMediaPlayerEvent(player, MediaEventType.Error, 1);
        Assert.Equal("kept", label.text);
    }

    [Fact]
    public void Following_no_player_stops_the_updates_and_following_one_twice_listens_once()
    {
        // The label was given this player when it was built, so listening again would make the
        // count 2.
        subtitles.ChangeMediaPlayer(player);
        Assert.Equal(1, player.ListenerCount);

        OpenWithSubtitles();
        subtitles.ChangeMediaPlayer(null);
        Assert.Equal(0, player.ListenerCount);
        // 2500 ms lies inside the second cue, so a label that still listened would change to Two.
        Backend.TimeMilliseconds = 2500;
        host.Step();
        Assert.Equal("<color=#FFCC00>One</color>", label.text);
    }

    /// <summary>
    /// Single throws unless the factory has created exactly one backend.
    /// </summary>
    private ScriptedMediaBackend Backend => factory.Created.Single();

    private void OpenWithSubtitles()
    {
        player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "/film.mp4");
        player.EnableSubtitles(MediaLocation.AbsolutePathOrUrl, srt);
        Backend.Prepare(5000);
        // The file is read on a pool thread, which a busy machine may start late: wait in real time.
        host.StepUntilReal(() => label.text.Length > 0, "the first cue shows", 30);
    }
}
