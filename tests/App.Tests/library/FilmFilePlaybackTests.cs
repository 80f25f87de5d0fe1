/*
 * Tests how a film file from the library is opened, resumed and given its preview clip.
 * PlaybackRig stands in for the real players: its backends record the calls made to them as text,
 * and tests set the duration and time by hand. The film files therefore need just a single byte,
 * while picture size and audio streams come from the FilmProbe written in the test. Each test
 * loads through rig.Manager and then reads the recorded calls, the material or the stored
 * settings.
 */
using Cinesky.App.Tests.Playback;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Library;

public sealed class FilmFilePlaybackTests : IDisposable
{
    private readonly PlaybackRig rig = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        rig.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// German picks the second audio stream and the .ger.srt file. For "en" no English file exists,
    /// so the untagged My Film.srt is used, and "off" gives no subtitles even though files are
    /// there.
    /// </summary>
    [Theory]
    [InlineData("German", "de", 1, "My Film.ger.srt")]
    [InlineData("English", "en", 0, "My Film.srt")]
    [InlineData("English", "off", 0, null)]
    public void A_film_file_opens_in_its_layout_with_the_sound_and_the_subtitles_of_the_languages(string language, string subtitles, int track, string? subtitleFile)
    {
        var path = folder.PathOf("My Film.mkv");
        File.WriteAllBytes(path, [1]);
        File.WriteAllText(folder.PathOf("My Film.srt"), "1\n00:00:01,000 --> 00:00:02,000\nHello\n");
        File.WriteAllText(folder.PathOf("My Film.ger.srt"), "1\n00:00:01,000 --> 00:00:02,000\nHallo\n");
        rig.Host.Settings.SetString(SettingsKeys.Language, language);
        rig.Host.Settings.SetString(SettingsKeys.LanguageSubtitle, subtitles);
        var film = new LibraryFilm
        {
            Path = path,
            Folder = folder.Root,
            Probe = new FilmProbe { Width = 4096, Height = 2048, Audio = [new FilmStream(1, "eng", "aac"), new FilmStream(2, "ger", "aac")] },
        };

        rig.Manager.LoadFilmFile(film, new PictureLayout(Projection.HalfSphere, StereoMode.SideBySide));

        // The calls must match exactly and in this order. AudioTrack takes the position in the
        // list, counted from 0, not the stream's own number: the "ger" stream is number 2 but
        // track 1.
        Assert.Equal([$"Open {path} autoPlay=False offset=0 headers=", $"AudioTrack {track}"], rig.Main.Calls);
        Assert.Equal(subtitleFile == null ? null : folder.PathOf(subtitleFile), rig.VideoPlayer.SubtitleLocation);
        var material = rig.VideoMaterial;
        // Side by side halves the width for one eye, so _EyeWidth is 0.5 while _EyeHeight stays 1;
        // _Projection is 1 for the half sphere.
        Assert.Equal((1f, 0f, 0f, 0.5f, 1f, 1f), (material.GetFloat("_Projection"), material.GetFloat("_EyeX"), material.GetFloat("_EyeY"),
            material.GetFloat("_EyeWidth"), material.GetFloat("_EyeHeight"), material.GetFloat("_Aspect")));

        // A demo film opened after it is 360° mono again.
        rig.Manager.LoadHidden("/data/Videos/Film1.mp4", "Film1", 0);
        // The same material serves both films, so loading must overwrite the values the half
        // sphere left behind.
        Assert.Equal((0f, 1f, 1f), (material.GetFloat("_Projection"), material.GetFloat("_EyeWidth"), material.GetFloat("_EyeHeight")));
    }

    [Fact]
    public void A_film_file_keeps_its_place_by_file_and_resumes_from_it_at_once_or_starts_over_as_its_panel_chose()
    {
        // Both films are called Trip.mp4 and differ in their folder alone, so a place kept by file
        // name would show up for the wrong one.
        LibraryFilm Film(string under)
        {
            var path = Path.Combine(Directory.CreateDirectory(folder.PathOf(under)).FullName, "Trip.mp4");
            File.WriteAllBytes(path, [1]);
            return new LibraryFilm { Path = path, Folder = folder.Root, Probe = new FilmProbe { Width = 4096, Height = 2048 } };
        }
        var (trip, other) = (Film("a"), Film("b"));
        // Loads the film, reports it ready with a length of two minutes and runs two frames, in
        // which the manager acts on the chosen start.
        void Watch(FilmStart start)
        {
            rig.Manager.LoadFilmFile(trip, PictureLayout.Sphere, start);
            rig.Main.Prepare(120_000);
            rig.Step(2);
        }

        Watch(FilmStart.Offer);
        rig.Manager.Play();
        rig.Main.ShowFirstFrame();
        rig.Main.TimeMilliseconds = 30_000;
        // Dispose is what stores the place, here 30,000 ms. The manager is used again afterwards,
        // with each Watch loading the film anew.
        rig.Manager.Dispose();
        Assert.Equal(30_000f, ResumePoints.Of(rig.Host.Settings, trip.Path));
        Assert.Null(ResumePoints.Of(rig.Host.Settings, other.Path));

        // Offered and left at once: the film never left its start, and the place stays kept.
        Watch(FilmStart.Offer);
        // Offer hands the kept place to the panel through ResumeFrom and leaves the choice open.
        Assert.Equal(30_000f, rig.Manager.ResumeFrom);
        // Leaving at time 0 without having played must not overwrite the 30 seconds kept earlier.
        rig.Main.TimeMilliseconds = 0;
        rig.Manager.Dispose();
        Assert.Equal(30_000f, ResumePoints.Of(rig.Host.Settings, trip.Path));

        // Cleared so that a Seek found below belongs to this viewing.
        rig.Main.Calls.Clear();
        Watch(FilmStart.Resume);
        // Resume uses the place up: there is nothing left to offer, and the seek goes to 30,000
        // ms, logged as 00:30.
        Assert.Null(rig.Manager.ResumeFrom);
        Assert.Contains("Seek 30000", rig.Main.Calls);
        Assert.Contains(rig.Log.Lines, l => l.Message == "Resuming at 00:30");
        rig.Manager.Dispose();

        rig.Main.Calls.Clear();
        Watch(FilmStart.FromStart);
        Assert.Null(rig.Manager.ResumeFrom);
        // FromStart ignores the kept place, neither offering it nor seeking to it.
        Assert.DoesNotContain(rig.Main.Calls, c => c.StartsWith("Seek", StringComparison.Ordinal));
    }

    [Fact]
    public void A_film_files_preview_clip_comes_from_the_data_folders_cache_once_it_is_made_and_no_picture_shows_before()
    {
        var data = rig.Host.Paths.PersistentDataPath;
        var picture = new SceneObject("Picture").AddComponent<RawImage>();
        rig.Preview.seekPreviewImagePrev = picture;
        var path = folder.PathOf("Trip.mp4");
        File.WriteAllBytes(path, [1]);
        var film = new LibraryFilm { Path = path, Folder = folder.Root, Probe = new FilmProbe { Width = 4096, Height = 2048 } };
        // The path can be worked out before the clip exists, which is how the test knows where to
        // put the file later.
        var clip = PreviewClips.PathFor(data, film, PictureLayout.Sphere);
        Assert.StartsWith(Path.Combine(data, PreviewClips.FolderName) + Path.DirectorySeparatorChar, clip);

        // After a demo film: its clip is put away, not shown for this film.
        rig.Manager.LoadHidden("/data/Videos/Film1.mp4", "Film1", 0);
        rig.Manager.LoadFilmFile(film, PictureLayout.Sphere);
        // The clip does not exist yet. These frames give the preview time to look for it, and it
        // must end with the demo's clip closed and the picture hidden.
        rig.Step(70);
        Assert.Equal("Close", rig.PreviewBackend.Calls[^1]);
        Assert.False(picture.SceneObject.ActiveSelf);

        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        File.WriteAllBytes(clip, [1]);
        // The film is not loaded again: the preview has to notice by itself that the file has
        // appeared.
        rig.Step(70);
        Assert.Equal($"Open {clip} autoPlay=False offset=0 headers=", rig.PreviewBackend.Calls[^1]);
        Assert.True(picture.SceneObject.ActiveSelf);

        // A corrected layout has a clip of its own.
        Assert.NotEqual(clip, PreviewClips.PathFor(data, film, PictureLayout.FlatMono));
    }
}
