using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Play, pause, rewind, seek and close, mirrored to the separate audio player while it plays
/// along. The two players share no clock: nothing corrects a drift between them.
/// </summary>
public sealed partial class VideoManager
{
    public void Play()
    {
        OnPlay();
        videoPlayer?.Play();
        if (audioExternal)
        {
            audioPlayer?.Play();
        }
    }

    public void Pause()
    {
        videoPlayer?.Pause();
        if (audioExternal)
        {
            audioPlayer?.Pause();
        }
    }

    /// <summary>Back to the start, playing or paused as before; the film stays open.</summary>
    public void Stop()
    {
        videoPlayer?.Rewind();
        if (audioExternal)
        {
            audioPlayer?.Rewind();
        }
    }

    /// <summary>Back to the start of the main player only, once it can play.</summary>
    public void RestartVideo()
    {
        if (IsPrepared)
        {
            videoPlayer!.Rewind();
        }
    }

    /// <summary>Resumes from the shown player interface, through the menu's fade.</summary>
    public void PlayButton()
    {
        if (menuManager is { videoInterfaceVisible: true })
        {
            ResumeAtOffer();
            menuManager.HidePlayerInterfacePause();
            Log.Info("PlayButton");
        }
    }

    /// <summary>Closes the film in both players and ends the ready state; the labels keep their texts.</summary>
    public void Dispose()
    {
        EndLoad();
        videoPlayer?.CloseMedia();
        if (audioExternal)
        {
            audioPlayer?.CloseMedia();
        }
        isVideoReady = false;
        audioExternal = false;
        subtitlePlayer = null;
    }

    /// <summary>Seeks to a fraction of the duration, clamped to 0..1, once the main player can play.</summary>
    public void Seek(float nTime)
    {
        if (!IsPrepared)
        {
            return;
        }
        var time = Math.Clamp(nTime, 0f, 1f) * Duration;
        videoPlayer!.Seek(time);
        if (audioExternal)
        {
            audioPlayer?.Seek(time);
        }
    }

    /// <summary>Seeks to the slider's value times the duration, unclamped; the audio player by its own duration.</summary>
    public void SeekTimeline(Slider sliderSeek)
    {
        if (!IsPrepared)
        {
            return;
        }
        videoPlayer!.Seek(sliderSeek.Value * Duration);
        if (audioExternal && audioPlayer != null)
        {
            audioPlayer.Seek(sliderSeek.Value * audioPlayer.DurationMilliseconds);
        }
    }

    public void GetPreviewForPercent(float pct) => videoManagerPreview?.GetPreviewForPercent(pct);
}
