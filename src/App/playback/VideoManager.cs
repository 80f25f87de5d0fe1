using System.Collections;
using System.Globalization;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Plays one film: opens it paused in the main media player (a stream with its request header,
/// the downloaded copy past its byte prefix, or a playlist with a separate audio file), mirrors
/// play, pause, rewind and seek to the players, and writes time, duration, progress and the
/// picture height into the player interface once the film is ready. The open medium belongs to
/// each player; <see cref="Dispose"/> asks them to close it.
/// </summary>
public sealed partial class VideoManager : Component
{
    public const string RotationProperty = "_Rotation";
    public const string FlipXProperty = "_FlipX";

    public MenuManager? menuManager;
    public StaticWebServer? webServer;
    public MediaPlayer? audioPlayer;
    public Material? videoMaterial;
    public Vector3 materialRotation;
    public Slider? sliderProgress;
    public Label? timeCurrent;
    public Label? timeDuration;
    public Label? quality;
    public VideoPreviewManager? videoManagerPreview;
    public Panel? subtitlePanel;
    public int languageAudio;
    public string languageSubs = "";
    public MediaPlayer? videoPlayer;
    public bool interfaceVisible;
    public bool audioExternal;
    public bool isPaused;
    public bool isVideoReady;
    public bool isDone;

    // The listeners handed to the players, kept so the same ones are removed again.
    private Action<MediaPlayer, MediaEventType, int>? videoListener;
    private Action<MediaPlayer, MediaEventType, int>? audioListener;

    // The player and film name the open film's subtitles come from, for a change of language while it plays.
    private MediaPlayer? subtitlePlayer;
    private string subtitleFileName = "";

    public bool IsPaused
    {
        get => isPaused;
        set => isPaused = value;
    }

    public bool IsPlayerPaused => videoPlayer?.IsPaused ?? true;

    /// <summary>Not the player's own playing state: true whenever the main player is not paused.</summary>
    public bool IsPlaying => !IsPlayerPaused;

    public bool IsPrepared => videoPlayer is { CanPlay: true };

    public bool IsDone => isDone;

    /// <summary>Milliseconds, of the separate audio player while it plays along.</summary>
    public float Time => TimePlayer?.CurrentTimeMilliseconds ?? 0f;

    public float Duration => TimePlayer?.DurationMilliseconds ?? 0f;

    /// <summary>Time over duration, unguarded: a zero duration gives a value that is not finite.</summary>
    public float NTime => Time / Duration;

    public bool IsVideoReady
    {
        get => isVideoReady;
        set => isVideoReady = value;
    }

    private MediaPlayer? TimePlayer => audioExternal ? audioPlayer : videoPlayer;

    protected override void OnCreated() => videoPlayer = GetComponent<MediaPlayer>();

    protected override void OnStarted()
    {
        ApplyKeptVolume();
        if (videoPlayer != null)
        {
            videoListener = OnVideoEvent;
            videoPlayer.AddListener(videoListener);
        }
        if (audioExternal && audioPlayer != null)
        {
            audioListener = OnAudioEvent;
            audioPlayer.AddListener(audioListener);
        }
    }

    protected override void OnDestroyed()
    {
        EndLoad();
        if (videoListener != null)
        {
            videoPlayer?.RemoveListener(videoListener);
        }
        if (audioExternal && audioListener != null)
        {
            audioPlayer?.RemoveListener(audioListener);
        }
    }

    /// <summary>Once the film is ready: progress, time, duration and picture height, every frame.</summary>
    protected override void OnFrame()
    {
        WatchLoading();
        ResumeWhenReady();
        KeepPlaceWhilePlaying();
        if (!isVideoReady)
        {
            return;
        }
        if (sliderProgress != null)
        {
            sliderProgress.Value = Time / Duration;
        }
        SetText(timeCurrent, Timer(Time));
        SetText(timeDuration, Timer(Duration));
        SetText(quality, QualityText(videoPlayer?.VideoHeight ?? 0));
    }

    /// <summary>The picture height as the interface names it ("1024p"); nothing while it is not known.</summary>
    public static string QualityText(int height) => height > 0 ? height.ToString(CultureInfo.InvariantCulture) + "p" : "";

    /// <summary>A time in milliseconds as the player interface shows it (see <see cref="TimeText"/>).</summary>
    public string Timer(float timer) => TimeText.Format(timer);

    public void OnVideoEvent(MediaPlayer player, MediaEventType eventType, int errorCode)
    {
        switch (eventType)
        {
            case MediaEventType.MetaDataReady:
                OnMetaDataReady();
                break;
            case MediaEventType.ReadyToPlay:
                Log.Info("Event: Ready To Play");
                isVideoReady = true;
                break;
            case MediaEventType.Started:
                Log.Info("Event: Started Playing");
                break;
            case MediaEventType.FirstFrameReady:
                Log.Info("Event: First Frame Ready");
                OnFirstPicture();
                OnCompletePrepare();
                break;
            case MediaEventType.FinishedPlaying:
                OnFinished();
                break;
            case MediaEventType.Error:
                Fail("the player reported error " + errorCode.ToString(CultureInfo.InvariantCulture));
                break;
        }
        Log.Info("Event: " + eventType.Name());
    }

    public void OnAudioEvent(MediaPlayer player, MediaEventType eventType, int errorCode) =>
        Log.Info("Event Audio: " + eventType.Name());

    public void OnMetaDataReady() => SetText(timeDuration, Timer(Duration));

    public void OnCompletePrepare()
    {
        Log.Info("Video Prepare Complete");
        StartRoutine(OnCompletePrepareDelay());
    }

    /// <summary>Waits for the ready flag, polling every 0.1 s for as long as it takes, then shows the subtitles.</summary>
    public IEnumerator OnCompletePrepareDelay()
    {
        Log.Info("Video Prepare Complete, Waiting for Delay to Start");
        while (!isVideoReady)
        {
            yield return Wait.Seconds(0.1);
        }
        Log.Info("Duration: " + (videoPlayer?.DurationMilliseconds ?? 0f).ToString(CultureInfo.InvariantCulture));
        menuManager?.subtitleCanvas?.SceneObject.SetActive(true);
    }

    public void OnCompleteSeek() => isVideoReady = true;

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }
}
