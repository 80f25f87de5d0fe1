using System.Globalization;
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>The three ways of opening a film; each opens it paused, with its subtitles and preview clip.</summary>
public sealed partial class VideoManager
{
    /// <summary>A stream from the content server, sent with the film's one request header.</summary>
    public void LoadStreamSecure(string url, string fileName, HttpHeaderPair header)
    {
        Log.Info("Loading Stream: " + url);
        BeginLoad(url, header, fileName);
        FlipMaterial(false);
        UpdateLanguage();
        Log.Info(">>>>>>>>>>>>>STREAM 111");
        if (videoPlayer != null)
        {
            var headers = videoPlayer.AndroidOptions.HttpHeaders;
            headers.Clear();
            headers.Add(new HttpHeader(header.name ?? "", header.value ?? ""));
            videoPlayer.AndroidOptions.FileOffset = 0;
            videoPlayer.OpenMedia(MediaLocation.AbsolutePathOrUrl, url, autoPlay: false);
            videoPlayer.SetAudioTrack(languageAudio);
            EnableSubtitles(videoPlayer, fileName);
        }
        videoManagerPreview?.LoadPreviewVideo(url, fileName);
        Log.Info(">>>>>>>>>>>>>STREAM 222");
    }

    /// <summary>
    /// The downloaded copy, whose media begins <paramref name="offset"/> bytes into the file. The
    /// player takes a 32-bit offset: a larger one would open the file at a wrong place, so the
    /// film is then not opened at all.
    /// </summary>
    public void LoadHidden(string url, string fileName, long offset)
    {
        Log.Info("Loading Video Hidden: " + url);
        BeginLoad(url, null, fileName);
        FlipMaterial(false);
        UpdateLanguage();
        if (offset > int.MaxValue)
        {
            Log.Error($"Video not opened: the offset {offset.ToString(CultureInfo.InvariantCulture)} of {url} does not fit the player's 32-bit file offset.");
            return;
        }
        if (videoPlayer != null)
        {
            videoPlayer.AndroidOptions.FileOffset = (int)offset;
            videoPlayer.OpenMedia(MediaLocation.AbsolutePathOrUrl, url, autoPlay: false);
            videoPlayer.SetAudioTrack(languageAudio);
        }
        Log.Info("Audio Track = " + languageAudio.ToString(CultureInfo.InvariantCulture));
        if (videoPlayer != null)
        {
            EnableSubtitles(videoPlayer, fileName);
        }
        videoManagerPreview?.LoadPreviewVideo(url, fileName);
    }

    /// <summary>A playlist for the picture, with the sound from a separate file below the asset folder.</summary>
    public void LoadLocalSecure(string url, string fileName, string audioFile)
    {
        Log.Info("Loading Locale Secure Stream: " + url + fileName);
        BeginLoad(url, null, fileName);
        FlipMaterial(true);
        videoPlayer?.OpenMedia(MediaLocation.AbsolutePathOrUrl, url, autoPlay: false);
        UpdateLanguage();
        audioExternal = true;
        if (audioPlayer != null)
        {
            audioPlayer.OpenMedia(MediaLocation.AbsolutePathOrUrl, AssetFolder + audioFile, autoPlay: false);
            audioPlayer.SetAudioTrack(languageAudio);
            EnableSubtitles(audioPlayer, fileName);
        }
        videoManagerPreview?.LoadPreviewVideo(url, fileName);
    }

    /// <summary>
    /// Takes the audio track and the subtitle language from the settings. A track that is not a
    /// decimal number is logged and track 0 taken, so the film still opens.
    /// </summary>
    public void UpdateLanguage()
    {
        var track = Host.Settings.GetString(SettingsKeys.Audiotrack);
        if (!int.TryParse(track, NumberStyles.Integer, CultureInfo.InvariantCulture, out languageAudio))
        {
            Log.Warning($"The audio track setting '{track}' is not a whole number; playing audio track 0.");
            languageAudio = 0;
        }
        languageSubs = Host.Settings.GetString(SettingsKeys.LanguageSubtitle);
        Log.Info("Language Updated - Audio = " + languageAudio.ToString(CultureInfo.InvariantCulture) + ", Subtitle = " + languageSubs);
    }

    /// <summary>Orients the video material (the stream and the downloaded copy use false, only the separate-audio load true), in the 360° mono layout.</summary>
    public void FlipMaterial(bool windows)
    {
        if (videoMaterial == null)
        {
            return;
        }
        ShowLayout(PictureLayout.Sphere);
        videoMaterial.SetMatrix(RotationProperty, VideoRotation(windows));
        videoMaterial.SetFloat(FlipXProperty, windows ? 1f : 0f);
    }

    /// <summary>
    /// The "_Rotation" matrix for a flip: Euler angles (180, 90, 0) for true, (0, -90, 0) for
    /// false, zero translation and unit scale. Stored as the scene stores transforms (row vectors).
    /// </summary>
    public static Matrix4x4 VideoRotation(bool windows) =>
        Matrix4x4.CreateFromQuaternion(EulerAngles.ToQuaternion(windows ? new Vector3(180f, 90f, 0f) : new Vector3(0f, -90f, 0f)));

    /// <summary>
    /// Shows the open film's subtitles in <paramref name="code"/> from now on, none for "Off": the
    /// subtitle buttons' choice applied to a film that plays (a film file of the user's own keeps its own).
    /// </summary>
    public void ChangeSubtitles(string code)
    {
        languageSubs = code;
        if (subtitlePlayer == null)
        {
            return;
        }
        if (code is "off" or SettingsKeys.SubtitleOff)
        {
            subtitlePlayer.DisableSubtitles();
        }
        else
        {
            EnableSubtitles(subtitlePlayer, subtitleFileName);
        }
    }

    /// <summary>Subtitles unless the setting is exactly "off"; any other code names a file, which may be missing.</summary>
    private void EnableSubtitles(MediaPlayer player, string fileName)
    {
        (subtitlePlayer, subtitleFileName) = (player, fileName);
        if (languageSubs != "off")
        {
            player.EnableSubtitles(MediaLocation.AbsolutePathOrUrl, AssetFolder + "/Subs/" + fileName + "_" + languageSubs + ".srt");
        }
    }

    /// <summary>The asset folder as the paths here are joined to it: without a trailing separator.</summary>
    private string AssetFolder => Host.Paths.AssetPath.TrimEnd('/', '\\');
}
