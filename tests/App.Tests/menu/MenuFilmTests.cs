/*
 * Joins the menu to a real MediaPlayer on top of a scripted backend, so that the tests can read
 * which commands reach the media player. The constructor registers the backend factory and links
 * player and manager while the rig is being configured. A playback test then loads a stream,
 * prepares the backend, starts the film and reads the recorded calls; the others look at panels
 * and button colours only. The order load, prepare, start matters, because the backend used by
 * Prepare is the first one created.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>What the menu does to the film, its player and its download, seen at the film's media player and in the panels.</summary>
public sealed class MenuFilmTests : IDisposable
{
    private readonly ScriptedMediaBackendFactory media = new();
    private readonly MenuRig rig;

    /// <summary>
    /// xUnit creates a new instance for each test, so rig and recorded calls start fresh every
    /// time, and Dispose ends the rig after each test.
    /// </summary>
    public MenuFilmTests()
    {
        rig = new MenuRig(configure: r =>
        {
            r.Headless.Services.Register<IMediaBackendFactory>(media);
            r.Video.videoPlayer = r.Video.SceneObject.AddComponent<MediaPlayer>();
            r.Video.menuManager = r.Manager;
        });
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Needs a backend to exist: before one is created, the index throws. Clearing the list lets a
    /// test look only at the calls that follow.
    /// </summary>
    private List<string> Calls => media.Created[0].Calls;

    /// <summary>
    /// Comparing the last "Play" or "Pause" ignores other commands in between and gives the state
    /// the film was left in. The calls are cleared before the final back, so the "Close" found
    /// afterwards must come from leaving the film.
    /// </summary>
    [Fact]
    public void The_player_interface_pauses_the_film_as_it_shows_resumes_it_as_it_hides_and_leaving_closes_it()
    {
        rig.Video.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film", new HttpHeaderPair());
        media.Created[0].Prepare(120_000);
        rig.StartFilm();
        Assert.Equal("Play", Calls.Last(c => c is "Play" or "Pause"));

        rig.PressEscape();
        rig.Step(50);
        Assert.Equal("Pause", Calls.Last(c => c is "Play" or "Pause"));

        rig.Video.PlayButton();
        rig.Step(70);
        Assert.Equal("Play", Calls.Last(c => c is "Play" or "Pause"));

        rig.PressEscape();
        rig.Step(50);
        Calls.Clear();
        rig.PressEscape();
        Assert.Contains("Close", Calls);
        rig.Step(100);
        Assert.Equal(["Default"], rig.Shown);
    }

    /// <summary>
    /// Cancel links back to Settings, but the abort first shows the film's panel, and the back step
    /// then starts from there. The way back from the film is Main, so ending in Settings would mean
    /// that the link was read before the abort.
    /// </summary>
    [Fact]
    public void Back_from_the_download_cancel_panel_aborts_the_download_and_follows_the_way_back_of_the_panel_the_abort_shows()
    {
        var downloads = rig.Film.SceneObject.GetComponent<DownloadManager>()!;
        (downloads.menuManager, downloads.moviePanel) = (rig.Manager, rig.Film);
        rig.GoTo(rig.Film);
        rig.GoTo(rig.Cancel);
        // Its own link leads elsewhere: only the panel the abort shows decides where back leads.
        rig.Cancel.previousPanel = rig.Settings;

        rig.PressEscape();
        rig.Step(100);

        Assert.Contains("Aborting Download!", rig.Log.Messages(LogLevel.Info));
        Assert.Same(rig.Main, rig.Manager.currentPanel);
        Assert.Equal(["Main"], rig.Shown);
    }

    /// <summary>
    /// The extra panel is shown by hand first; otherwise its being hidden after the move would
    /// prove nothing.
    /// </summary>
    [Fact]
    public void Entering_a_film_hides_its_sub_panels_that_carry_no_film_tag()
    {
        var extra = new SceneObject("Extra", rig.Film.SceneObject);
        extra.AddComponent(new Canvas { width = 800, height = 600, worldWidth = 1.6f });
        var panel = extra.AddComponent<Panel>();
        rig.Step();
        panel.Show();

        rig.GoTo(rig.Film);

        Assert.False(panel.IsShown);
        Assert.Equal(["Default"], rig.Shown);
    }

    /// <summary>
    /// No frame passes between SetLanguage and the checks, so both the button colours and the label
    /// colours have to move within the call. ToArray builds the buttons once, before the frame that
    /// sets them up.
    /// </summary>
    [Fact]
    public void Choosing_an_interface_language_moves_the_highlight_to_its_button()
    {
        var selected = new Color(1f, 0.8f, 0.2f);
        var normal = new Color(0.6f, 0.6f, 0.6f);
        var group = new SceneObject("Languages", rig.Main.SceneObject);
        var buttons = new[] { "English", "German" }.Select(code =>
        {
            var obj = new SceneObject(code, group);
            obj.AddComponent<Button>();
            new SceneObject("Label", obj).AddComponent(new Label());
            return obj.AddComponent(new ButtonLanguage { languageCode = code, selectedColor = selected, normalColor = normal });
        }).ToArray();
        rig.Step();
        Assert.Equal([selected, normal], buttons.Select(b => b.bttn!.colors.normalColor));

        rig.Manager.SetLanguage(buttons[1]);

        Assert.Equal([normal, selected], buttons.Select(b => b.bttn!.colors.normalColor));
        Assert.Equal([normal, selected], buttons.Select(b => b.SceneObject.FindInChildren<TextGraphic>()!.color));
    }

    /// <summary>
    /// The place is kept under "Film", the same title that the stream is loaded with, and before
    /// loading. The offer shows the player interface without any pause input. Play must seek first
    /// and play second, since the comparison covers the order, and it must use up the offer so that
    /// ResumeFrom ends as null.
    /// </summary>
    [Fact]
    public void Play_on_the_resume_offer_goes_on_from_the_kept_place()
    {
        ResumePoints.Keep(rig.Host.Settings, "Film", 30_000, 120_000);
        rig.Video.LoadStreamSecure("http://127.0.0.1/film.m3u8", "Film", new HttpHeaderPair());
        media.Created[0].Prepare(120_000);
        rig.StartFilm();
        Assert.True(rig.Manager.videoInterfaceVisible);
        Calls.Clear();

        rig.Video.PlayButton();
        rig.Step(70);

        Assert.Equal(["Seek 30000", "Play"], Calls.Where(c => c.StartsWith("Seek", StringComparison.Ordinal) || c == "Play"));
        Assert.Null(rig.Video.ResumeFrom);
    }
}
