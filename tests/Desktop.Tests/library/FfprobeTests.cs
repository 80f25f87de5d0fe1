/*
 * Runs Ffprobe.ReadAsync on small films made on the spot and checks the streams, languages, title
 * and failure reasons it reports. The layout cases pass the probe on to LayoutDetection together
 * with the film's path, since both the metadata and the file name can decide the result. The films
 * come from TestFilms, and one is cut down by a direct ffmpeg run, so the tests need the real
 * tools installed. Everything is written to a temporary folder that is deleted after each test
 * case.
 */
using Cinesky.App;

namespace Cinesky.Desktop.Tests.Library;

public class FfprobeTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cinesky-probe-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_real_film_gives_its_length_picture_audio_languages_subtitle_streams_and_title()
    {
        var film = TestFilms.Make(Path.Combine(folder, "Two tongues.mkv"), size: "96x48", audio: ["eng", "ger"], title: "The Tagged Title", subtitles: true);

        var probe = await Ffprobe.ReadAsync(film, CancellationToken.None);

        Assert.InRange(probe.DurationSeconds, 0.9, 1.2);
        Assert.Equal((96, 48, "h264"), (probe.Width, probe.Height, probe.VideoCodec));
        // Index is the stream's number within the whole file: the picture is stream 0, so the
        // audio streams are 1 and 2 and the subtitles follow as 3.
        Assert.Equal([(1, "eng", "aac"), (2, "ger", "aac")], probe.Audio.Select(a => (a.Index, a.Language, a.Codec)));
        Assert.Equal([(3, "ger", "subrip")], probe.Subtitles.Select(a => (a.Index, a.Language, a.Codec)));
        Assert.Equal("The Tagged Title", probe.Title);
        Assert.Null(probe.SphericalProjection);
        Assert.Null(probe.StereoType);
        // The expected 1 is a position in the Audio list, counted from zero, where German comes
        // second; its stream index is 2.
        Assert.Equal(1, FilmLanguages.ChooseAudio(probe.Audio, "German"));
    }

    /// <summary>
    /// Without a projection in the file, the shape of one eye's picture decides. 256x72 side by
    /// side leaves 128x72 for each eye, which is 16:9 and so flat; 128x32 leaves 64x32, which is
    /// 2:1 and so 360. The source is still Metadata there, because the stereo mode came from the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("plain.mkv", "128x64", new string[0], "360", LayoutSource.Aspect)]
    [InlineData("plain.mkv", "128x64", new[] { "--stereo-mode", "0:side_by_side_left_first", "--projection-type", "0:1", "--projection-private", "0:" + TestFilms.HalfSphereBounds }, "180-sbs", LayoutSource.Metadata)]
    [InlineData("plain_360_mono.mkv", "128x128", new[] { "--stereo-mode", "0:top_bottom_left_first", "--projection-type", "0:1" }, "360-tb", LayoutSource.Metadata)]
    // The projection from the file, the stereo packing that it leaves open from the name.
    [InlineData("plain_180_SBS.mkv", "128x64", new[] { "--projection-type", "0:1" }, "360-sbs", LayoutSource.Metadata)]
    [InlineData("plain.mkv", "256x72", new[] { "--stereo-mode", "0:side_by_side_left_first" }, "flat-sbs", LayoutSource.Metadata)]
    [InlineData("plain.mkv", "128x32", new[] { "--stereo-mode", "0:side_by_side_left_first" }, "360-sbs", LayoutSource.Metadata)]
    public async Task Layout_metadata_written_by_mkvmerge_decides_the_layout(string name, string size, string[] options, string layout, LayoutSource source)
    {
        var made = TestFilms.Make(Path.Combine(folder, "source.mp4"), size: size);
        // The layout options are added while the finished film is rewritten as Matroska, and this
        // copy gets the name under test, because Detect reads hints from it.
        var film = TestFilms.Matroska(made, Path.Combine(folder, name), options);

        var probe = await Ffprobe.ReadAsync(film, CancellationToken.None);

        var detected = LayoutDetection.Detect(probe, film);
        Assert.Equal((layout, source), (detected.Layout.ToString(), detected.Source));
    }

    [Theory]
    [InlineData("with space and 'quotes' \"double\".mp4")]
    [InlineData("-starts with a dash.mp4")]
    [InlineData("http:colon.mp4")]
    [InlineData("line\nbreak.mp4")]
    [InlineData("Фильм 映画 فيلم.mp4")]
    [InlineData("dollar $HOME `ls` ;|&.mp4")]
    public async Task A_name_with_any_characters_is_read_as_that_file(string name)
    {
        // The film is made under a plain name and then moved, so only the reading has to cope with
        // the odd one.
        var film = TestFilms.Make(Path.Combine(folder, "made.mp4"));
        File.Move(film, Path.Combine(folder, name));

        var probe = await Ffprobe.ReadAsync(Path.Combine(folder, name), CancellationToken.None);

        Assert.Equal((64, 32), (probe.Width, probe.Height));
    }

    [Fact]
    public async Task A_file_that_is_no_film_fails_with_ffprobes_reason()
    {
        var text = Path.Combine(folder, "notes.mkv");
        File.WriteAllText(text, "This is not a video.");
        var whole = TestFilms.Make(Path.Combine(folder, "whole.mp4"));
        var truncated = Path.Combine(folder, "truncated.mp4");
        // The first 2000 bytes still look like an MP4, but the moov index that a reader needs lies
        // beyond the cut.
        File.WriteAllBytes(truncated, File.ReadAllBytes(whole)[..2000]);
        var sound = Path.Combine(folder, "sound only.mp4");
        // Dropping the picture and copying the sound leaves a valid media file, so this case fails
        // for having no picture and not for being unreadable.
        await RunAsync("ffmpeg", "-v", "error", "-y", "-i", whole, "-vn", "-c", "copy", sound);

        var reasons = new List<string>();
        foreach (var path in new[] { text, truncated, sound, Path.Combine(folder, "gone.mp4") })
        {
            reasons.Add((await Assert.ThrowsAsync<FilmReadException>(() => Ffprobe.ReadAsync(path, CancellationToken.None))).Message);
        }

        Assert.Contains("Invalid data", reasons[0]);
        Assert.Contains("moov atom not found", reasons[1]);
        Assert.Equal("it has no picture stream", reasons[2]);
        Assert.Contains("No such file", reasons[3]);
        // The ffmpeg tools put a component's memory address in front of many messages, which
        // differs from run to run and must not reach the reason.
        Assert.All(reasons, r => Assert.DoesNotContain(" @ 0x", r));
    }

    private static async Task RunAsync(string program, params string[] arguments)
    {
        // The arguments are passed as a list with no shell in between, so paths with spaces need
        // no quoting.
        using var process = System.Diagnostics.Process.Start(program, arguments);
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
    }
}
