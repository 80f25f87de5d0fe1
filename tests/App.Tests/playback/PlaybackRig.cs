using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Playback;

/// <summary>
/// The playback objects on scripted media backends, run headless in frames of 0.01 s: the video
/// object (main player and its manager), a separate audio player, the preview player, the player
/// interface's labels and sliders on a canvas 2 m ahead of a head camera at the origin, and a
/// menu whose subtitle canvas starts inactive.
/// </summary>
internal sealed class PlaybackRig : IDisposable
{
    public PlaybackRig(SettingsStore? settings = null)
    {
        Headless = new(0.01, settings: settings ?? SettingsStore.InMemory());
        Headless.Services.Register<IMediaBackendFactory>(Factory);
        Host.Settings.SetString(SettingsKeys.Audiotrack, "1");
        Host.Settings.SetString(SettingsKeys.LanguageSubtitle, "de");

        var subtitles = new SceneObject("Subtitles");
        subtitles.SetActive(false);
        SubtitleCanvas = subtitles.AddComponent<Canvas>();
        var menu = new SceneObject("Menu");
        Menu = menu.AddComponent(new MenuManager { subtitleCanvas = SubtitleCanvas });

        var head = new SceneObject("Head") { Tag = Camera.MainTag };
        Camera = head.AddComponent<Camera>();

        Interface = new SceneObject("Interface") { LocalPosition = new Vector3(0, 0, 2) };
        Interface.AddComponent(new Canvas { width = 1000, height = 200, worldWidth = 2f });
        TimeCurrent = AddLabel("TimeCurrent");
        TimeDuration = AddLabel("TimeDuration");
        Quality = AddLabel("Quality");
        TimeSeek = AddLabel("TimeSeek");
        Progress = new SceneObject("Progress", Interface).AddComponent<Slider>();
        PreviewSlider = new SceneObject("PreviewSlider", Interface).AddComponent<Slider>();

        var audio = new SceneObject("Audio");
        AudioPlayer = audio.AddComponent<MediaPlayer>();
        var preview = new SceneObject("Preview");
        PreviewPlayer = preview.AddComponent<MediaPlayer>();
        Preview = preview.AddComponent(new VideoPreviewManager { sliderPreviewImagePrev = PreviewSlider, timeSeek = TimeSeek });

        var video = new SceneObject("Video");
        VideoPlayer = video.AddComponent<MediaPlayer>();
        Manager = video.AddComponent(new VideoManager
        {
            menuManager = Menu,
            audioPlayer = AudioPlayer,
            videoMaterial = VideoMaterial,
            sliderProgress = Progress,
            timeCurrent = TimeCurrent,
            timeDuration = TimeDuration,
            quality = Quality,
            videoManagerPreview = Preview,
        });
        foreach (var root in new[] { subtitles, menu, head, Interface, audio, preview, video })
        {
            Headless.Add(root);
        }
        Headless.Step();
        // A backend is made at a player's first open: open each once, so they are made in a known order.
        foreach (var player in new[] { VideoPlayer, AudioPlayer, PreviewPlayer })
        {
            player.OpenMedia(MediaLocation.AbsolutePathOrUrl, "none");
            player.CloseMedia();
        }
        foreach (var backend in Factory.Created)
        {
            backend.Calls.Clear();
        }
    }

    public HeadlessHost Headless { get; }
    public ScriptedMediaBackendFactory Factory { get; } = new();
    public SceneHost Host => Headless.Host;
    public LogCapture Log => Headless.Log;
    public Camera Camera { get; }
    public Canvas SubtitleCanvas { get; }
    public MenuManager Menu { get; }
    public SceneObject Interface { get; }
    public Label TimeCurrent { get; }
    public Label TimeDuration { get; }
    public Label Quality { get; }
    public Label TimeSeek { get; }
    public Slider Progress { get; }
    public Slider PreviewSlider { get; }
    public MediaPlayer VideoPlayer { get; }
    public MediaPlayer AudioPlayer { get; }
    public MediaPlayer PreviewPlayer { get; }
    public VideoPreviewManager Preview { get; }
    public VideoManager Manager { get; }
    public Material VideoMaterial { get; } = new("Sky/Video", "Video");

    /// <summary>The backends of the main, audio and preview players.</summary>
    public ScriptedMediaBackend Main => Factory.Created[0];
    public ScriptedMediaBackend Audio => Factory.Created[1];
    public ScriptedMediaBackend PreviewBackend => Factory.Created[2];

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Opens the film as a stream and lets its media player report it ready (meta data, then ready to play).</summary>
    public void StreamReady(double durationMilliseconds = 120_000, int height = 1024)
    {
        Manager.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film", new HttpHeaderPair { name = "X-Client", value = "cinema" });
        Main.Prepare(durationMilliseconds, height * 2, height);
        Step();
    }

    public void Dispose() => Headless.Dispose();

    private Label AddLabel(string name) => new SceneObject(name, Interface).AddComponent<Label>();
}
