/*
 * Tests what the film library keeps and shows: the index of film records, layouts corrected by
 * hand, the listing by title and by shelf, and the choice of film folders. Each test works in its
 * own TempFolder. Tests of stored data open a second object on the same file and compare that, so
 * a value that stayed only in memory can't pass. The listing tests need no real films, because
 * they put ready-made records from Film into the library and vary them where a case differs.
 */
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

public class LibraryStoreTests
{
    /// <summary>
    /// Fills in the probe with streams, title and spherical tags, so that a value lost on the way
    /// to disk makes a comparison fail.
    /// </summary>
    private static LibraryFilm Film(string path, string folder = "/films") => new()
    {
        Path = path,
        Folder = folder,
        Size = 1234,
        ModifiedTicks = 5678,
        AddedTicks = 42,
        Probe = new FilmProbe
        {
            DurationSeconds = 12.5,
            Width = 4096,
            Height = 2048,
            VideoCodec = "h264",
            Audio = [new FilmStream(1, "ger", "aac"), new FilmStream(2, "eng", "opus")],
            Subtitles = [new FilmStream(3, "eng", "subrip")],
            Title = "Tagged",
            SphericalProjection = "tiled equirectangular",
            SphericalDegrees = 180,
            StereoType = "side by side",
        },
    };

    [Fact]
    public void The_index_keeps_every_record_and_a_broken_index_is_set_aside_for_a_fresh_start()
    {
        using var folder = new TempFolder();
        var index = new LibraryIndex(folder.PathOf(LibraryIndex.FileName));
        // The line break in the first path must survive the index file, and the second record
        // stands for a file that has a problem and no probe.
        var films = new[] { Film("/films/a\nb.mkv"), Film("/films/x.mp4") with { Probe = null, Problem = "empty" } };

        index.Save(films);
        var loaded = new LibraryIndex(index.Path).Load();

        Assert.Equal(2, loaded.Count);
        // The loaded stream lists are other instances, which record equality would hold unequal.
        // So the probe is left out here, then compared with both lists emptied, and the audio
        // streams are compared item by item.
        Assert.Equal(films[0] with { Probe = null }, loaded[0] with { Probe = null });
        Assert.Equal(films[0].Probe! with { Audio = [], Subtitles = [] }, loaded[0].Probe! with { Audio = [], Subtitles = [] });
        Assert.Equal(films[0].Probe!.Audio, loaded[0].Probe!.Audio);
        // Detects from the loaded probe, so the spherical and stereo tags must have come back: 180
        // degrees and side by side give 180-sbs.
        Assert.Equal("180-sbs", LayoutDetection.Detect(loaded[0].Probe!, loaded[0].Path).Layout.ToString());
        Assert.Equal(films[1], loaded[1]);

        // JSON cut off in the middle of a record, as a write that was interrupted would leave it.
        File.WriteAllText(index.Path, "{\"version\":1,\"films\":[{\"path\":");
        using var log = Log.Capture();
        Assert.Empty(index.Load());
        Assert.True(File.Exists(index.Path + ".broken"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read") && l.Message.Contains(".broken"));
    }

    [Fact]
    public void A_corrected_layout_is_kept_per_file_and_shown_instead_of_the_detected_one()
    {
        using var folder = new TempFolder();
        var path = folder.PathOf(LayoutCorrections.FileName);
        var library = new FilmLibrary(new LayoutCorrections(path)) { Folders = ["/films"] };
        var film = Film("/films/a.mkv");
        library.Put(film);
        Assert.Equal(new DetectedLayout(new PictureLayout(Projection.HalfSphere, StereoMode.SideBySide), LayoutSource.Metadata), library.LayoutOf(film));

        // No save call follows, so Set itself has to write the file that the next library reads.
        library.Corrections.Set(film.Path, PictureLayout.FlatMono);

        var reopened = new FilmLibrary(new LayoutCorrections(path));
        // The reopened library has had no film put into it: the correction is found by the path of
        // the film passed in.
        Assert.Equal(new DetectedLayout(PictureLayout.FlatMono, LayoutSource.User), reopened.LayoutOf(film));
        Assert.Equal(LayoutSource.Metadata, reopened.LayoutOf(Film("/films/other.mkv")).Source);
        // Null takes the correction away, in the file too, and the layout comes from the metadata
        // again.
        reopened.Corrections.Set(film.Path, null);
        Assert.Equal(LayoutSource.Metadata, new FilmLibrary(new LayoutCorrections(path)).LayoutOf(film).Source);
    }

    [Fact]
    public void The_library_lists_playable_films_of_present_listed_folders_by_title()
    {
        using var folder = new TempFolder();
        var library = new FilmLibrary(new LayoutCorrections(folder.PathOf("layouts.json"))) { Folders = ["/films", "/drive"] };
        var version = library.Version;
        library.PutAll([
            Film("/films/b.mp4") with { Probe = Film("").Probe! with { Title = null } },
            Film("/films/a.mp4") with { Probe = Film("").Probe! with { Title = "Zebra" } },
            Film("/films/c.mp4") with { Probe = null, Problem = "not a film" },
            Film("/drive/d.mp4", "/drive") with { Probe = Film("").Probe! with { Title = null } },
            Film("/old/e.mp4", "/old"),
        ]);
        Assert.True(library.Version > version);
        // A film without a title tag goes by its file name without the extension. Zebra comes last
        // although its file is a.mp4, and an ordinal sort would have put its capital before b. The
        // file without a probe and the one in the unlisted folder /old are left out.
        Assert.Equal(["b", "d", "Zebra"], library.Films.Select(f => f.Title));

        // The result tells whether the state changed, hence false the second time. A missing
        // folder only hides its films: AllFiles still counts five.
        Assert.True(library.SetMissing("/drive", true));
        Assert.False(library.SetMissing("/drive", true));
        Assert.Equal(["b", "Zebra"], library.Films.Select(f => f.Title));
        Assert.Equal(5, library.AllFiles().Count);
        library.SetMissing("/drive", false);
        Assert.Equal(3, library.Films.Count);
    }

    [Fact]
    public void The_library_groups_its_films_in_one_shelf_per_folder_that_holds_any_in_the_folders_order()
    {
        using var folder = new TempFolder();
        var library = new FilmLibrary(new LayoutCorrections(folder.PathOf("layouts.json"))) { Folders = ["/mnt/b/Videos", "/empty", "/films", "/mnt/a/Videos", "/"] };
        LibraryFilm Untitled(string path, string under) => Film(path, under) with { Probe = Film("").Probe! with { Title = null } };
        library.PutAll([Untitled("/films/b.mp4", "/films"), Untitled("/films/a.mp4", "/films"), Untitled("/mnt/a/Videos/x.mp4", "/mnt/a/Videos"),
            Untitled("/mnt/b/Videos/y.mp4", "/mnt/b/Videos"), Untitled("/root.mp4", "/"), Untitled("/old/e.mp4", "/old")]);

        // A shelf is named by the last part of its folder, unless two shelves would share it: both
        // Videos folders show their whole path. The root has no last part and shows as a slash.
        // /empty gets no shelf.
        Assert.Equal([("/mnt/b/Videos", "/mnt/b/Videos", "y"), ("/films", "films", "a b"), ("/mnt/a/Videos", "/mnt/a/Videos", "x"), ("/", "/", "root")],
            library.Shelves.Select(s => (s.Folder, s.Name, string.Join(' ', s.Films.Select(f => f.Title)))));

        // With one Videos shelf gone, the other's short name is unique again.
        library.SetMissing("/mnt/a/Videos", true);
        Assert.Equal(["Videos", "films", "/"], library.Shelves.Select(s => s.Name));
    }

    [Fact]
    public void Film_folders_default_to_the_videos_folder_and_folders_given_are_added_and_kept()
    {
        using var folder = new TempFolder();
        var videos = Directory.CreateDirectory(folder.PathOf("Videos")).FullName;
        var settings = SettingsStore.Open(folder.PathOf("settings.json"));

        // With nothing saved, the default counts only if that folder exists; a missing folder or
        // null gives an empty list.
        Assert.Equal([videos], FilmFolders.Load(settings, () => videos));
        Assert.Empty(FilmFolders.Load(settings, () => folder.PathOf("NoVideos")));
        Assert.Empty(FilmFolders.Load(settings, () => null));

        // Trailing slashes are cut before comparing, so the second folder given is recognised as
        // the videos folder already listed and isn't added twice.
        var kept = FilmFolders.Add(settings, FilmFolders.Load(settings, () => videos), [folder.PathOf("more/"), videos + "/"]);
        Assert.Equal([videos, folder.PathOf("more")], kept);
        var reopened = SettingsStore.Open(folder.PathOf("settings.json"));
        Assert.Equal(kept, FilmFolders.Load(reopened, () => null));

        FilmFolders.Save(reopened, []);
        Assert.Empty(FilmFolders.Load(reopened, () => videos)); // the user removed them all: no default again

        // A damaged setting gives an empty list and a log line, not the default, although the
        // videos folder exists.
        reopened.SetString(FilmFolders.SettingsKey, "[not json");
        using var log = Log.Capture();
        Assert.Empty(FilmFolders.Load(reopened, () => videos));
        Assert.Contains(log.Lines, l => l.Message.Contains("film folders could not be read"));
    }
}
