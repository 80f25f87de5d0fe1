using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>A film file of the user's own, opened in its picture layout with sound and subtitles by language.</summary>
public sealed partial class VideoManager
{
    /// <summary>The video material's layout properties, read by the window's sky: the projection (0 sphere, 1 half sphere, 2 flat screen) and the left eye's part of the picture.</summary>
    public const string ProjectionProperty = "_Projection";
    public const string EyeXProperty = "_EyeX";
    public const string EyeYProperty = "_EyeY";
    public const string EyeWidthProperty = "_EyeWidth";
    public const string EyeHeightProperty = "_EyeHeight";

    /// <summary>The width of the eye's picture to its height: the shape of the flat screen.</summary>
    public const string AspectProperty = "_Aspect";

    /// <summary>
    /// Opens the file paused, shown in <paramref name="layout"/>, with the audio stream that the
    /// interface language's tag names (else the first) and the subtitle file beside it in the
    /// subtitle language (else the untagged one). Its place is kept by file; <paramref name="start"/>
    /// says whether a kept place is offered, gone on from at once or left for the start.
    /// </summary>
    public void LoadFilmFile(LibraryFilm film, PictureLayout layout, FilmStart start = FilmStart.Offer)
    {
        Log.Info($"Loading the film file {FilmPaths.ForLog(film.Path)} as {layout}");
        BeginLoad(film.Path, null, FilmPlayback.ResumeKey(film));
        if (start != FilmStart.Offer)
        {
            resumeWhenReady = start == FilmStart.Resume ? ResumeFrom : null;
            ResumeFrom = null;
        }
        subtitlePlayer = null; // its subtitles lie beside the file, found by language at opening only
        FlipMaterial(false);
        ShowLayout(layout);
        if (videoMaterial != null && film.Probe is { Width: > 0, Height: > 0 } probe)
        {
            var eye = layout.LeftEye;
            videoMaterial.SetFloat(AspectProperty, probe.Width * eye.Width / (probe.Height * eye.Height));
        }
        UpdateLanguage();
        languageAudio = FilmLanguages.ChooseAudio(film.Probe?.Audio ?? [], Host.Settings.GetString(SettingsKeys.Language));
        if (videoPlayer == null)
        {
            return;
        }
        videoPlayer.AndroidOptions.HttpHeaders.Clear();
        videoPlayer.AndroidOptions.FileOffset = 0;
        videoPlayer.OpenMedia(MediaLocation.AbsolutePathOrUrl, film.Path, autoPlay: false);
        videoManagerPreview?.LoadPreviewFile(PreviewClips.PathFor(Host.Paths.PersistentDataPath, film, layout));
        if (languageAudio >= 0)
        {
            videoPlayer.SetAudioTrack(languageAudio);
        }
        Log.Info("Audio Track = " + languageAudio.ToString(CultureInfo.InvariantCulture));
        if (languageSubs != "off" && SubtitleFiles.For(SubtitleFiles.Beside(film.Path), languageSubs) is { } subtitles)
        {
            videoPlayer.EnableSubtitles(MediaLocation.AbsolutePathOrUrl, subtitles.Path);
        }
    }

    /// <summary>Puts the picture layout on the video material (the demo films are 360° mono).</summary>
    public void ShowLayout(PictureLayout layout)
    {
        if (videoMaterial == null)
        {
            return;
        }
        videoMaterial.SetFloat(ProjectionProperty, (float)layout.Projection);
        var (x, y, width, height) = layout.LeftEye;
        videoMaterial.SetFloat(EyeXProperty, x);
        videoMaterial.SetFloat(EyeYProperty, y);
        videoMaterial.SetFloat(EyeWidthProperty, width);
        videoMaterial.SetFloat(EyeHeightProperty, height);
    }
}
