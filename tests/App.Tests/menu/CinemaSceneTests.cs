/*
 * Loads the real cinema scene for each test and drives it frame by frame without a headset. The
 * constructor makes the menu music, builds a host on the content folder, adds the scene's roots
 * and runs one frame; the tests step on from there. Input goes in through the right hand's
 * direction, the pointer's press and the Escape key, and results are read from panels, labels,
 * settings, the sky and the log. A frame is 1/60 second, so waits are frame counts: 30 frames are
 * half a second.
 */
using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>The cinema scene of content/, run headless and worked with the right controller's ray, as a person would.</summary>
public sealed class CinemaSceneTests : IDisposable
{
    private readonly HeadlessHost headless;
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so the random name gives
    /// each its own folder.
    /// </summary>
    private readonly string persistent = Path.Combine(Path.GetTempPath(), "cinesky-cinema-" + Guid.NewGuid().ToString("N"));

    public CinemaSceneTests()
    {
        var content = ContentFolder();
        // The script lies in the repository, one level above content, and has to run before the
        // scene is loaded.
        MakeMenuMusic(Path.GetDirectoryName(content)!);
        Directory.CreateDirectory(persistent);
        var paths = new AppPaths(persistent, Path.Combine(content, "assets"), content);
        // Settings live in memory and the system language is fixed to English, so neither an
        // earlier run nor the machine's language decides which texts appear.
        headless = new HeadlessHost(1.0 / 60, paths, SettingsStore.InMemory(), new SystemInfo { Language = "English" });
        // The film panels' download bridges find the platform's download service (scripted here).
        ScriptedDownloadService.On(headless.Services);
        // A free port: a running cinema, or another test, may hold the playlist server's.
        var loader = new SceneLoader(typeof(MenuManager).Assembly) { Variables = { ["playlistPort"] = "0" } };
        foreach (var root in loader.LoadNamed(headless.Host, "cinema"))
        {
            headless.Add(root);
        }
        headless.Step();
    }

    private SceneHost Host => headless.Host;
    private MenuManager Menu => Host.FindComponent<MenuManager>()!;
    private Panel PanelAt(string path) => Host.Find(path)!.GetComponent<Panel>()!;

    [Fact]
    public void The_cinema_runs_without_a_problem_in_the_log()
    {
        // About 6.7 seconds of running, so that problems which show only after the start-up reach
        // the log too.
        headless.Step(400);

        Assert.DoesNotContain(headless.Log.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Same(PanelAt("Menu/Main"), Menu.currentPanel);
        Assert.Same(Menu.SkyMenu, Host.Rendering.Sky);
        Assert.True(Host.Find("Backgrounds/Floor")!.ActiveSelf);
    }

    [Fact]
    public void Every_panel_has_a_way_back_and_every_film_its_record_download_manager_and_sub_panels()
    {
        var panels = Host.Find("Menu")!.FindAllInChildren<Panel>();

        // A panel must either name the panel that Escape leads to or say openly that it has none.
        Assert.All(panels, p => Assert.True(p.noPreviousPanel || p.previousPanel != null, p.SceneObject.Path));
        var films = panels.Where(p => p.Tag == Panel.MovieTag).ToList();
        Assert.Equal(3, films.Count);
        // Three distinct materials mean that no two films share a background.
        Assert.Equal(3, films.Select(f => f.GetComponent<DataManager>()!.backgroundMaterial).Distinct().Count());
        foreach (var film in films)
        {
            Assert.NotNull(film.FindInChildren<DownloadManager>());
            var tags = film.FindAllInChildren<Panel>().Select(p => p.Tag).ToHashSet();
            Assert.Superset(new HashSet<string> { Panel.MovieDefaultTag, Panel.MovieDownloadedTag, Panel.MovieNoNetworkTag, Panel.MovieDownloadCancelTag }, tags);
        }
    }

    [Fact]
    public void Every_label_has_its_text_in_English_and_German()
    {
        var localization = Host.Services.Localization();
        // Gathers the keys of labels and of dropdown options, in inactive objects too, since most
        // panels are hidden at any time.
        var keys = Host.Roots.SelectMany(r => r.FindAllInChildren<LocalizedText>(includeInactive: true)).Select(l => l.key)
            .Concat(Host.Roots.SelectMany(r => r.FindAllInChildren<LocalizedOptions>(includeInactive: true)).SelectMany(o => o.keys))
            .Distinct().ToList();
        var labels = Host.Roots.SelectMany(r => r.FindAllInChildren<TextGraphic>(includeInactive: true)).ToList();

        Assert.All(keys, key => Assert.True(localization.HasKey(key), key));
        foreach (var language in new[] { "German", "English" })
        {
            localization.CurrentLanguage = language;
            // A text that only repeats its key would pass HasKey, but it fails here.
            Assert.All(keys, key => Assert.NotEqual(key, localization.Get(key)));
        }
        // Besides the labels that code fills, only signs (an arrow, a play mark) go without a text key.
        Assert.All(labels.Where(l => l.GetComponent<LocalizedText>() == null), l =>
            Assert.True(l.SceneObject.Name is "Caption" or "Fps" or "Text" or "Length" or "Time" or "TimeCurrent" or "TimeDuration" or "Quality" or "ShelfName" or "Page" || !l.text.Any(char.IsLetter),
                "unbound label " + l.SceneObject.Path));
    }

    [Fact]
    public void A_person_browses_to_a_film_and_back_changes_language_subtitles_and_background_and_reaches_the_quit_question()
    {
        // Two seconds for the opening to settle before the first click.
        headless.Step(120);

        Click("Menu/Main/Shelves/Demo/Tiles/Film2Button");
        headless.Step(30);
        Assert.Same(PanelAt("Menu/Film2/Default"), Menu.currentPanel);
        Assert.True(PanelAt("Menu/Film2/Default").IsShown);
        // The sky changes later than the panel, so the film's background is checked only after 130
        // more frames.
        headless.Step(130);
        Assert.Same(Host.Find("Menu/Film2")!.GetComponent<DataManager>()!.backgroundMaterial, Host.Rendering.Sky);

        PressEscape();
        headless.Step(30);
        Assert.Same(PanelAt("Menu/Main"), Menu.currentPanel);

        Click("Menu/Main/SettingsButton");
        headless.Step(30);
        Click("Menu/Settings/InterfaceLanguages/German");
        // The interface language is stored by its name, German, while the subtitle language below
        // is stored as the code de.
        Assert.Equal("German", Host.Settings.GetString("Language"));
        Assert.Equal("Einstellungen", Host.Find("Menu/Settings/Title")!.GetComponent<Label>()!.text);
        // The exit panel isn't the current one, yet its text has to change as well.
        Assert.Equal("Das Kino verlassen?", Host.Find("Menu/Exit/Question")!.GetComponent<Label>()!.text);

        Click("Menu/Settings/SubtitleLanguages/German");
        Assert.Equal("de", Host.Settings.GetString("LanguageSubtitle"));

        // This click also takes the pointer off the subtitle button, which the colour check below
        // depends on.
        Click("Menu/Settings/BackgroundChoice");
        headless.Step(30);
        // Once the pointer has left it, the chosen subtitle button's label settles in the selected colour.
        var subtitleLabel = Host.Find("Menu/Settings/SubtitleLanguages/German/Label")!.GetComponent<RichLabel>()!;
        Assert.Equal(Color.Parse("#8EC5FF"), subtitleLabel.color);
        var dropdown = Host.Find("Menu/Settings/BackgroundChoice")!.GetComponent<Dropdown>()!;
        Assert.True(dropdown.IsExpanded);
        // The options are already in German. Index 1 is the pillars, the same entry that is
        // clicked as Item 1.
        Assert.Equal("Säulen", dropdown.options[1]);
        Click(dropdown.List!.Find("Items/Item 1")!);
        Assert.True(Host.Find("Backgrounds/Pillars")!.ActiveSelf);
        Assert.False(Host.Find("Backgrounds/Floor")!.ActiveSelf);

        // The first Escape leaves the settings, the second leads from the main panel to the exit
        // panel, and the third asks the headset for its quit confirmation, which is counted once.
        PressEscape();
        headless.Step(30);
        PressEscape();
        headless.Step(30);
        Assert.Same(PanelAt("Menu/Exit"), Menu.currentPanel);
        PressEscape();
        Assert.Equal(1, Host.Services.Headset.QuitConfirmationRequests);
        Assert.DoesNotContain(headless.Log.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }

    public void Dispose()
    {
        // The host was given this folder to work in, so it is closed before the folder is deleted.
        headless.Dispose();
        Directory.Delete(persistent, recursive: true);
    }

    private void Click(string path) => Click(Host.Find(path)!);

    /// <summary>Aims the right controller's ray at the object and pulls and releases the pointer's press.</summary>
    private void Click(SceneObject target)
    {
        var canvas = target.FindInParents<Canvas>()!.RootCanvas;
        // The centre is found in the root canvas's coordinates and turned into a world point,
        // which the hand can look at wherever the canvas stands.
        var point = canvas.CanvasToWorld(UiRect.CanvasRectOf(target).Center);
        Host.Find("XR Rig/RightHand")!.LookAt(point);
        // One frame for each change: the ray must rest on the target before the press, and press
        // and release must fall in different frames to be seen as two events.
        headless.Step();
        Host.Input.Pointer.IsPressed = true;
        headless.Step();
        Host.Input.Pointer.IsPressed = false;
        headless.Step();
    }

    private void PressEscape()
    {
        Host.Input.Keyboard.Press(Key.Escape);
        headless.Step();
        // No frame is run after the release; the caller's next step sees it. Callers that press
        // again step in between.
        Host.Input.Keyboard.Release(Key.Escape);
    }

    private static string ContentFolder()
    {
        // Climbs from the test's output folder until a parent holds the scene file, so the depth
        // of the build folder doesn't matter. Past the drive's root, Parent is null and the loop
        // ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "cinema.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        throw new InvalidOperationException("content/scenes/cinema.json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The music is generated, not stored: make it the way run.sh does.</summary>
    internal static void MakeMenuMusic(string repository)
    {
        using var process = Process.Start(new ProcessStartInfo("bash", [Path.Combine(repository, "tools", "make-menu-music.sh")])
        {
            WorkingDirectory = repository,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Errors are read in the background while the output is drained. Reading the two one after
        // the other could hang, with the script blocked on a full pipe that nobody empties.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "tools/make-menu-music.sh failed: " + errors.Result);
    }
}
