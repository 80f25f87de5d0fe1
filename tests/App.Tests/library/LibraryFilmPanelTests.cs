/*
 * Follows a film of the user's own from its tile to its panel in the cinema scene, on a headless
 * host. A test puts films into the library, opens the first tile, and then acts on the panel as
 * its buttons would. Results are read after a step from the panel, the tile, the video material
 * and the corrections file. The corrections live in a real file in the temporary folder, so that
 * tests can read them back from disk.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

/// <summary>
/// The panel of a film of the user's own in the cinema scene: made from its template when the
/// tile is opened, with the film's facts, Play or the resume choices, no Download and no Delete,
/// and the layout buttons that correct the film's layout for the badge and the next Play.
/// </summary>
public sealed class LibraryFilmPanelTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;
    private readonly FilmLibrary library;

    public LibraryFilmPanelTests()
    {
        library = new FilmLibrary(new LayoutCorrections(folder.PathOf(LayoutCorrections.FileName))) { Folders = [folder.Root] };
        host = LibraryCinema.Load(folder, library, SettingsStore.InMemory());
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Makes a one-byte file, so the size and the probe are stated and not measured. Without audio
    /// arguments the film has no sound streams.
    /// </summary>
    private LibraryFilm Film(string name, int width = 4096, int height = 2048, params FilmStream[] audio)
    {
        var path = folder.PathOf(name);
        File.WriteAllBytes(path, [1]);
        return new LibraryFilm
        {
            Path = path, Folder = folder.Root, Size = 12_345_678,
            Probe = new FilmProbe { Width = width, Height = height, DurationSeconds = 75, Audio = audio },
        };
    }

    private FilmShelves Shelves => host.Host.Find("Menu/Main/Library")!.GetComponent<FilmShelves>()!;
    private MenuManager Menu => host.Host.FindComponent<MenuManager>()!;

    /// <summary>Opens the first tile of the first shelf and lets the panel change run.</summary>
    private LibraryFilmPanel Open()
    {
        // Tiles are made during a step, so one must run before the first tile can be looked up.
        host.Step(2);
        Shelves.Rows[0].Tiles[0].Open();
        host.AdvanceSeconds(1);
        var panel = Menu.currentPanel!.GetComponent<LibraryFilmPanel>()!;
        Assert.NotNull(panel);
        return panel;
    }

    private static string Text(Label? label) => label!.text;

    [Fact]
    public void A_tile_opens_its_films_panel_with_its_facts_and_only_play_and_back()
    {
        // The third sound stream has an empty language, which the panel must name as untagged
        // instead of leaving a gap.
        library.Put(Film("Beach_180_SBS.mp4", 4096, 2048, new FilmStream(1, "eng", "aac"), new FilmStream(2, "ger", "aac"), new FilmStream(3, "", "aac")));
        // Subtitles are found on disk beside the film by its file name without the extension, with
        // or without a language part. Empty files are enough, as only their names are shown.
        File.WriteAllText(folder.PathOf("Beach_180_SBS.srt"), "");
        File.WriteAllText(folder.PathOf("Beach_180_SBS.de.srt"), "");

        var panel = Open();

        Assert.Equal(Panel.LibraryFilmTag, panel.GetComponent<Panel>()!.Tag);
        Assert.True(panel.GetComponent<Panel>()!.IsShown);
        // The size is in decimal megabytes: 12,345,678 bytes are 12.3 MB.
        Assert.Equal(["Beach", "Length: 01:15", "Size: 12.3 MB", "Picture: 180° · Side by side", "Sound: English, German, untagged",
            "Subtitles: Beach_180_SBS.srt, Beach_180_SBS.de.srt"],
            new[] { panel.title, panel.length, panel.size, panel.layout, panel.audio, panel.subtitles }.Select(Text));
        // No resume point is stored for this film, so only Play is offered.
        Assert.True(panel.play!.ActiveSelf);
        Assert.False(panel.resume!.ActiveSelf);
        Assert.False(panel.startOver!.ActiveSelf);
        // The user's own files: nothing on the panel downloads or deletes.
        Assert.Null(panel.SceneObject.FindInChildren<DownloadManager>(includeInactive: true));
        // Inactive objects are searched too, so a hidden download or delete button would also fail
        // the test.
        Assert.DoesNotContain(panel.SceneObject.FindAllInChildren<LocalizedText>(includeInactive: true), t => t.key is "movie.download" or "movie.delete");

        host.Services.Localization().CurrentLanguage = "German";
        host.Step(2);
        // An open panel follows a change of language at the next step, down to the decimal comma
        // and the names of the languages; file names stay as they are.
        Assert.Equal(["Größe: 12,3 MB", "Bild: 180° · Nebeneinander", "Ton: Englisch, Deutsch, ohne Angabe", "Untertitel: Beach_180_SBS.srt, Beach_180_SBS.de.srt"],
            new[] { panel.size, panel.layout, panel.audio, panel.subtitles }.Select(Text));

        // Back leads to the main menu; the same tile opens the same panel again.
        Menu.GoToPrevious();
        host.AdvanceSeconds(1);
        Assert.Same(Menu.mainPanel, Menu.currentPanel);
        // The panel is made once per film and reused, so opening the tile again must not build a
        // second one.
        Assert.Same(panel, Open());
    }

    [Fact]
    public void A_film_left_part_way_offers_resume_from_its_place_and_start_over_and_its_tile_shows_the_bar()
    {
        var film = Film("Alps.mp4");
        library.Put(film);
        // Position and length are in milliseconds: 90,000 give 01:30, and 90,000 of 300,000 give a
        // bar filled to 0.3. The bar uses this stored length, not the 75 seconds of the probe.
        ResumePoints.Keep(host.Host.Settings, FilmPlayback.ResumeKey(film), 90_000, 300_000);

        var panel = Open();

        Assert.False(panel.play!.ActiveSelf);
        Assert.True(panel.resume!.ActiveSelf && panel.startOver!.ActiveSelf);
        Assert.Equal("Resume from 01:30", panel.resume.FindInChildren<TextGraphic>()!.text);
        var bar = Shelves.Rows[0].Tiles[0].progress!;
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.3f, bar.fillAmount, 3);
        host.Services.Localization().CurrentLanguage = "German";
        host.Step(2);
        Assert.Equal("Weiter ab 01:30", panel.resume.FindInChildren<TextGraphic>()!.text);
    }

    [Fact]
    public void The_layout_buttons_correct_the_films_layout_for_the_badge_the_panel_and_the_next_play()
    {
        var film = Film("Garden_180_SBS.mp4");
        library.Put(film);
        var panel = Open();
        // Names the lit buttons by their highlight colour, projection before stereo. Comparing the
        // whole string also shows that exactly one button of each group is lit.
        string Lit() => string.Join(" ", panel.projectionButtons.Concat(panel.stereoButtons).Where(b => b.GetComponent<Image>()!.color == Color.Parse("#5B7BC0")).Select(b => b.Name));
        // Kept until the end of the test to check that this same tile gets its new badge.
        var tile = Shelves.Rows[0].Tiles[0];
        // Nothing has been chosen yet; the lit buttons show the layout detected from the file
        // name.
        Assert.Equal("HalfSphere SideBySide", Lit());

        // Changes the projection alone. Side by side stays, and a flat picture in stereo has the
        // badge 3D.
        panel.SetProjection("flat");
        host.Step(2);
        Assert.Equal("Flat SideBySide", Lit());
        Assert.Equal("3D", Shelves.Rows[0].Tiles[0].badge!.text);
        Assert.Equal("Picture: Flat · Side by side", panel.layout!.text);
        panel.SetStereo("mono");
        host.Step(2);
        Assert.Equal("Flat", Shelves.Rows[0].Tiles[0].badge!.text);
        Assert.Contains("\"flat\"", File.ReadAllText(folder.PathOf(LayoutCorrections.FileName)));
        // A second instance reads the file anew, so the correction must have reached the disk and
        // not just the memory of the first.
        Assert.Equal(PictureLayout.FlatMono, new LayoutCorrections(folder.PathOf(LayoutCorrections.FileName)).For(film.Path));

        panel.Play();
        host.Step(2);
        var video = host.Host.FindComponent<VideoManager>()!;
        // The corrected layout, not the detected one, reaches the video material: an eye width of
        // 1 is the whole picture, where side by side would use half.
        Assert.Equal((2f, 1f), (video.videoMaterial!.GetFloat(VideoManager.ProjectionProperty), video.videoMaterial.GetFloat(VideoManager.EyeWidthProperty)));

        // Choosing the detected layout again leaves no correction behind.
        panel.SetProjection("180");
        // After the projection alone the layout is 180° mono, which still differs from the
        // detected one. Only with the stereo choice do both match, and the correction is removed.
        panel.SetStereo("sbs");
        host.Step(2);
        Assert.Null(library.Corrections.For(film.Path));
        Assert.Equal("180°", tile.badge!.text);
    }

    [Fact]
    public void Play_on_a_file_that_has_gone_says_so_on_the_panel_and_its_tile_goes()
    {
        var film = Film("Gone.mp4");
        library.PutAll([film, Film("Kept.mp4")]);
        var panel = Open();
        // Deleted after the panel has opened, so the check has to happen at Play and not only when
        // the tile is opened.
        File.Delete(film.Path);

        panel.Play();
        host.Step(2);

        // Play must not leave the panel, as the message is shown there.
        Assert.Same(panel.GetComponent<Panel>(), Menu.currentPanel);
        Assert.True(panel.message!.SceneObject.ActiveSelf);
        Assert.Equal("This file is no longer there.", panel.message.text);
        // With the file gone there is nothing left to play, so the button is hidden as well.
        Assert.False(panel.play!.ActiveSelf);
        Assert.Equal(["Kept"], Shelves.Rows[0].Tiles.Select(t => t.title!.text));
        Assert.Contains(host.Log.Messages(LogLevel.Warning), w => w == $"Films: \"{film.Path}\" is gone; its tile is taken off the shelf.");
    }
}
