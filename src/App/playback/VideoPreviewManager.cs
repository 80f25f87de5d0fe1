using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The seek bars' preview: a third media player holding the film's small preview clip, never
/// played, only sought, so its picture shows the position a bar points at.
/// </summary>
public sealed class VideoPreviewManager : Component
{
    public Slider? sliderPreviewImagePrev;
    public RawImage? seekPreviewImagePrev;
    public Label? timeSeek;
    public MediaPlayer? videoPlayer;

    private Action<MediaPlayer, MediaEventType, int>? listener;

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
    public void LoadPreviewVideo(string url, string fileName) =>
        videoPlayer?.OpenMedia(MediaLocation.RelativeToAssetFolder, "Previews/" + fileName + "_Preview.webm", autoPlay: false);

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
