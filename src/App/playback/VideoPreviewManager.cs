using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The seek bars' preview: a third media player holding the film's small preview clip, never
/// played, only sought, so its picture shows the position a bar points at. A film of the user's
/// own has its clip made in the background: until it is there the bar shows the time alone, and
/// it is looked for once a second.
/// </summary>
public sealed class VideoPreviewManager : Component
{
    public Slider? sliderPreviewImagePrev;
    public RawImage? seekPreviewImagePrev;
    public Label? timeSeek;
    public MediaPlayer? videoPlayer;

    private Action<MediaPlayer, MediaEventType, int>? listener;
    private string? awaited;
    private double lookAgainAt;

    /// <summary>The preview clip's duration in milliseconds.</summary>
    public float Duration => videoPlayer?.DurationMilliseconds ?? 0f;

    protected override void OnCreated()
    {
        videoPlayer = GetComponent<MediaPlayer>();
        if (videoPlayer != null)
        {
            listener = OnVideoEvent;
            videoPlayer.AddListener(listener);
        }
    }

    protected override void OnDestroyed()
    {
        if (listener != null)
        {
            videoPlayer?.RemoveListener(listener);
        }
    }

    /// <summary>Opens the film's preview clip below the asset folder, paused; <paramref name="url"/> is not used.</summary>
    public void LoadPreviewVideo(string url, string fileName)
    {
        awaited = null;
        ShowPicture(true);
        videoPlayer?.OpenMedia(MediaLocation.RelativeToAssetFolder, "Previews/" + fileName + "_Preview.webm", autoPlay: false);
    }

    /// <summary>Opens the preview clip at <paramref name="path"/> once it is there; the clip of the film before is put away at once.</summary>
    public void LoadPreviewFile(string path)
    {
        awaited = path;
        videoPlayer?.CloseMedia();
        ShowPicture(false);
        LookForClip();
    }

    protected override void OnFrame()
    {
        if (awaited != null && Clock.UnscaledTime >= lookAgainAt)
        {
            LookForClip();
        }
    }

    private void LookForClip()
    {
        lookAgainAt = Clock.UnscaledTime + 1;
        if (awaited == null || !File.Exists(awaited))
        {
            return;
        }
        videoPlayer?.OpenMedia(MediaLocation.AbsolutePathOrUrl, awaited, autoPlay: false);
        awaited = null;
        ShowPicture(true);
    }

    private void ShowPicture(bool shown) => seekPreviewImagePrev?.SceneObject.SetActive(shown);

    /// <summary>Shows the clip's picture and time at a fraction of its length.</summary>
    public void GetPreviewForPercent(float pct)
    {
        var value = pct;
        if (sliderPreviewImagePrev != null)
        {
            sliderPreviewImagePrev.Value = pct;
            value = sliderPreviewImagePrev.Value;
        }
        if (timeSeek != null)
        {
            timeSeek.text = Timer(value * Duration);
        }
        videoPlayer?.SeekFast(Duration * pct);
    }

    public string Timer(float timer) => TimeText.Format(timer);

    public void OnVideoEvent(MediaPlayer player, MediaEventType eventType, int errorCode) =>
        Log.Info("Event: " + eventType.Name());
}
