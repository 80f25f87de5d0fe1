using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The panel of one of the user's films, made from its template when the film's tile is first
/// opened: poster, title, length, size, picture layout, the audio languages and the subtitle files
/// beside it; Play, or "Resume from 12:34" and "Start over" while a kept place exists; Back. The
/// files are the user's own, on this machine: there is no Download and no Delete. Play on a file
/// that has gone says so on the panel, and the film leaves the library. The layout buttons
/// (360° / 180° / Flat and Mono / Side by side / Top and bottom) correct the detected layout for
/// this file; the chosen ones are lit, and the tile's badge and the next Play follow.
/// </summary>
public sealed class LibraryFilmPanel : Component
{
    public const string LengthKey = "library.length";
    public const string SizeKey = "library.size";
    public const string LayoutKey = "library.layout";
    public const string AudioKey = "library.audio";
    public const string SubtitlesKey = "library.subtitles";
    public const string NoneKey = "library.none";
    public const string UntaggedKey = "library.untagged";
    public const string GoneKey = "library.file-gone";

    // The subtitle line names this many characters of files at most.
    private const int SubtitlesLength = 48;

    // The plate of a layout button: lit for the layout in force, else the buttons' own.
    private static readonly Color ChosenColor = Color.Parse("#5B7BC0");
    private static readonly Color PlainColor = Color.Parse("#34425F");

    public Label? title;
    public RawImage? poster;
    public Label? length;
    public Label? size;
    public Label? layout;
    public Label? audio;
    public Label? subtitles;
    public Label? message;
    public SceneObject? play;
    public SceneObject? resume;
    public SceneObject? startOver;

    /// <summary>The buttons for 360°, 180° and flat, in that order.</summary>
    public List<SceneObject> projectionButtons = [];

    /// <summary>The buttons for mono, side by side and top and bottom, in that order.</summary>
    public List<SceneObject> stereoButtons = [];

    private IReadOnlyList<SubtitleFile> subtitleFiles = [];
    private string shownLanguage = "";
    private int shownVersion = -1;
    private float? shownResume;
    private bool posterShown;
    private bool gone;

    public LibraryFilm? Film { get; private set; }

    /// <summary>Shows the film; its subtitle files are looked for now.</summary>
    public void Show(LibraryFilm film)
    {
        Film = film;
        subtitleFiles = SubtitleFiles.Beside(film.Path);
        gone = false;
        shownLanguage = "";
        posterShown = false;
    }

    private FilmLibrary? Library => Host.Services.Find<FilmLibrary>();

    protected override void OnFrame()
    {
        if (Film is not { } film || Library is not { } library)
        {
            return;
        }
        var localization = Host.Services.Localization();
        if (localization.CurrentLanguage != shownLanguage || library.Version != shownVersion)
        {
            (shownLanguage, shownVersion) = (localization.CurrentLanguage, library.Version);
            var picture = library.LayoutOf(film).Layout;
            Describe(film, picture, localization);
            Light(projectionButtons, (int)picture.Projection);
            Light(stereoButtons, (int)picture.Stereo);
            posterShown = false;
        }
        ShowButtons(localization);
        ShowPoster(film);
    }

    private void Describe(LibraryFilm film, PictureLayout picture, Localization texts)
    {
        var numbers = NumbersFor(texts.CurrentLanguage);
        Set(title, film.Title);
        Set(length, Line(texts, LengthKey, TimeText.Format((float)((film.Probe?.DurationSeconds ?? 0) * 1000))));
        Set(size, Line(texts, SizeKey, SizeText(film.Size, numbers)));
        Set(layout, Line(texts, LayoutKey, LayoutText(picture, texts)));
        var languages = (film.Probe?.Audio ?? []).Select(a => LanguageName(a.Language, texts)).Distinct().ToList();
        Set(audio, Line(texts, AudioKey, languages.Count == 0 ? texts.Get(NoneKey) : string.Join(", ", languages)));
        var files = string.Join(", ", subtitleFiles.Select(f => Path.GetFileName(f.Path)));
        Set(subtitles, Line(texts, SubtitlesKey, files.Length == 0 ? texts.Get(NoneKey) : files.Length > SubtitlesLength ? files[..(SubtitlesLength - 1)] + "…" : files));
    }

    /// <summary>Play, or the two choices while a place is kept; none once the file has gone.</summary>
    private void ShowButtons(Localization texts)
    {
        var kept = gone ? null : ResumePoints.Of(Host.Settings, FilmPlayback.ResumeKey(Film!));
        play?.SetActive(!gone && kept == null);
        resume?.SetActive(kept != null);
        startOver?.SetActive(kept != null);
        message?.SceneObject.SetActive(gone);
        if (kept != null && resume?.FindInChildren<TextGraphic>() is { } label && (kept != shownResume || label.text.Contains("{0}", StringComparison.Ordinal)))
        {
            shownResume = kept;
            label.text = texts.Get(PlayerInterfaceMode.ResumeFromKey).Replace("{0}", TimeText.Format(kept.Value), StringComparison.Ordinal);
        }
    }

    private void ShowPoster(LibraryFilm film)
    {
        if (posterShown || poster == null || Clock.FrameCount % 30 != 0)
        {
            return;
        }
        var file = Posters.PathFor(Host.Paths.PersistentDataPath, film, Library!.LayoutOf(film).Layout);
        if (!File.Exists(file))
        {
            return;
        }
        posterShown = true;
        try
        {
            poster.texture = Texture.LoadFile(file);
            poster.SceneObject.SetActive(true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Warning($"Films: the poster {FilmPaths.ForLog(file)} could not be read: {ex.Message}");
        }
    }

    /// <summary>A projection button: "360", "180" or "flat", the stereo packing kept.</summary>
    public void SetProjection(string projection)
    {
        if (PictureLayout.TryParse(projection, out var chosen) && Film is { } film && Library is { } library)
        {
            Correct(library, film, library.LayoutOf(film).Layout with { Projection = chosen.Projection });
        }
    }

    /// <summary>A stereo button: "mono", "sbs" or "tb", the projection kept.</summary>
    public void SetStereo(string stereo)
    {
        if (Film is { } film && Library is { } library
            && PictureLayout.TryParse(stereo == "mono" ? "360" : "360-" + stereo, out var chosen))
        {
            Correct(library, film, library.LayoutOf(film).Layout with { Stereo = chosen.Stereo });
        }
    }

    /// <summary>Keeps the layout for the file; one that the detection finds anyway is kept as no correction.</summary>
    private static void Correct(FilmLibrary library, LibraryFilm film, PictureLayout picture)
    {
        var detected = film.Probe is { } probe ? LayoutDetection.Detect(probe, film.Path).Layout : PictureLayout.Sphere;
        Log.Info($"Films: {FilmPaths.ForLog(film.Path)} is shown as {picture} from now on.");
        library.Correct(film.Path, picture == detected ? null : picture);
    }

    private static void Light(List<SceneObject> buttons, int chosen)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].GetComponent<Image>() is { } plate)
            {
                plate.color = i == chosen ? ChosenColor : PlainColor;
            }
        }
    }

    public void Play() => Start(FilmStart.FromStart);

    public void Resume() => Start(FilmStart.Resume);

    public void StartOver() => Start(FilmStart.FromStart);

    private void Start(FilmStart start)
    {
        if (Film is not { } film || Library is not { } library || gone)
        {
            return;
        }
        if (!File.Exists(film.Path))
        {
            Log.Warning($"Films: {FilmPaths.ForLog(film.Path)} is gone; its tile is taken off the shelf.");
            gone = true;
            Set(message, Host.Services.Localization().Get(GoneKey));
            library.Remove(film.Path);
            return;
        }
        FilmPlayback.Play(Host, film, library.LayoutOf(film).Layout, start, GetComponent<Panel>());
    }

    private static string Line(Localization texts, string key, string value) => texts.Get(key).Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>"360° · Side by side" in the interface language.</summary>
    public static string LayoutText(PictureLayout picture, Localization texts) =>
        texts.Get(LayoutNames.KeyOf(picture.Projection)) + " · " + texts.Get(LayoutNames.KeyOf(picture.Stereo));

    private static string LanguageName(string tag, Localization texts)
    {
        if (tag.Length == 0)
        {
            return texts.Get(UntaggedKey);
        }
        var code = FilmLanguages.Normalise(tag);
        return texts.HasKey("library.language." + code) ? texts.Get("library.language." + code) : tag;
    }

    /// <summary>The file's size in megabytes (gigabytes from 1000 MB on), one decimal, with the language's decimal mark.</summary>
    public static string SizeText(long bytes, NumberFormatInfo numbers) =>
        bytes >= 1_000_000_000
            ? (bytes / 1e9).ToString("0.0", numbers) + " GB"
            : (bytes / 1e6).ToString("0.0", numbers) + " MB";

    // The program runs without culture data: German's decimal comma is set here.
    private static NumberFormatInfo NumbersFor(string language) =>
        language == "German" ? new NumberFormatInfo { NumberDecimalSeparator = "," } : NumberFormatInfo.InvariantInfo;

    private static void Set(Label? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }
}
