/*
 * Has the poster maker produce posters and preview clips from small films drawn by ffmpeg, then
 * checks their pixels, sizes and places on disk. The films use plain colours, so a single pixel
 * tells which part of the picture was taken. Film builds the library records, which go into the
 * library together with one whose file does not exist; the test then polls the maker's counters
 * and the log, and inspects the results after the maker is disposed.
 */
using System.Diagnostics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Library;

public class PosterMakerTests : IDisposable
{
    private readonly string root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cinesky-posters-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static void Ffmpeg(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", .. arguments]) { RedirectStandardError = true })!;
        // Reads the error stream to its end before waiting: ffmpeg would block on a full pipe and
        // never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
    }

    /// <summary>
    /// The file must exist already, since its length is read and it is probed.
    /// </summary>
    private async Task<LibraryFilm> Film(string name)
    {
        var path = Path.Combine(root, "films", name);
        var info = new FileInfo(path);
        return new LibraryFilm { Path = path, Folder = Path.Combine(root, "films"), Size = info.Length, ModifiedTicks = info.LastWriteTimeUtc.Ticks, Probe = await Ffprobe.ReadAsync(path, CancellationToken.None) };
    }

    [Fact]
    public async Task Posters_show_the_view_ahead_of_the_left_eye_or_the_flat_picture_preview_clips_the_left_eyes_picture_small_both_cached_in_the_data_folder()
    {
        Directory.CreateDirectory(Path.Combine(root, "films"));
        // 360°: green ahead (the middle of the picture), red elsewhere.
        Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=512x256:r=5:d=3", "-vf", "drawbox=x=176:y=64:w=160:h=128:color=0x00ff00:t=fill",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", Path.Combine(root, "films", "Sky.mp4"));
        // 180° side by side: the left eye green, the right one red.
        Ffmpeg("-f", "lavfi", "-i", "color=c=0x00ff00:s=256x256:r=5:d=3", "-f", "lavfi", "-i", "color=c=red:s=256x256:r=5:d=3", "-filter_complex", "hstack",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", Path.Combine(root, "films", "Garden_180_SBS.mp4"));
        Ffmpeg("-f", "lavfi", "-i", "color=c=blue:s=320x180:r=5:d=3", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", Path.Combine(root, "films", "Flat.mp4"));
        var films = new[] { await Film("Sky.mp4"), await Film("Garden_180_SBS.mp4"), await Film("Flat.mp4") };
        // Keeps the size, time and probe of the flat film but points to no file, so both its
        // poster and its clip must fail.
        var gone = films[2] with { Path = Path.Combine(root, "films", "Gone.mp4") };
        var data = Path.Combine(root, "data");
        var library = new FilmLibrary(new LayoutCorrections(Path.Combine(data, LayoutCorrections.FileName))) { Folders = [Path.Combine(root, "films")] };
        using var log = Log.Capture();

        using (var maker = new PosterMaker(library, data))
        {
            library.PutAll([.. films, gone]);
            var clock = Stopwatch.StartNew();
            // Three of each are expected from four records, since the missing film yields neither;
            // its failed clip shows only in the log. The assertion inside the loop is the time
            // limit.
            while (maker.Made < 3 || maker.PreviewsMade < 3 || !log.Lines.Any(l => l.Message.Contains("no preview clip for")))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(3), $"{maker.Made} posters made within three minutes (they run at the lowest priority)");
                await Task.Delay(50);
            }
        }

        var posters = films.Select(f => Texture.LoadFile(Posters.PathFor(data, f, library.LayoutOf(f).Layout))).ToArray();
        Assert.All(posters.Take(2), p => Assert.Equal((PosterMaker.PosterWidth, PosterMaker.PosterHeight), (p.Width, p.Height)));
        // Sky is tested near two opposite corners: its green box spans 160 of 512 columns, about
        // 112°, and 128 of 256 rows, 90°, so green there means the view is centred ahead and lies
        // within the box. For Garden, green means the left eye, as the right one is red.
        foreach (var (poster, x, y) in new[] { (posters[0], 10, 10), (posters[0], 470, 260), (posters[1], 240, 135), (posters[1], 10, 260) })
        {
            var c = poster.GetPixel(x, y);
            // Wide limits, because the colours have been through lossy video coding.
            Assert.True(c.G > 0.8f && c.R < 0.2f, $"green at {x},{y}: {c}");
        }
        Assert.Equal((480, 270), (posters[2].Width, posters[2].Height));
        Assert.True(posters[2].GetPixel(240, 135).B > 0.8f);
        Assert.All(films, f => Assert.StartsWith(Path.Combine(data, Posters.FolderName), Posters.PathFor(data, f, library.LayoutOf(f).Layout)));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "films"), "*.png"));
        // No partly written poster may stay behind, not even for the film that failed.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, Posters.FolderName), "*.part.png"));
        Assert.Single(log.Messages(LogLevel.Warning), w => w.StartsWith($"Films: no poster for \"{gone.Path}\": "));

        // The clips: the left eye's picture 256 wide, one frame a second, as long as the film.
        var clips = films.Select(f => PreviewClips.PathFor(data, f, library.LayoutOf(f).Layout)).ToList();
        Assert.All(clips, c => Assert.StartsWith(Path.Combine(data, PreviewClips.FolderName), c));
        var probes = await Task.WhenAll(clips.Select(c => Ffprobe.ReadAsync(c, CancellationToken.None)));
        // Sky shrinks from 512x256 to 256x128, Garden keeps the left 256x256 of its 512x256, and
        // Flat goes from 320x180 to 256 wide and 180 * 256 / 320 = 144 high.
        Assert.Equal([(256, 128), (256, 256), (256, 144)], probes.Select(p => (p.Width, p.Height)));
        // The films last 3 s; at one frame a second the length may be off by a frame.
        Assert.All(probes, p => Assert.InRange(p.DurationSeconds, 2, 4));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "films"), "*.webm"));
        Assert.Single(log.Messages(LogLevel.Warning), w => w.StartsWith($"Films: no preview clip for \"{gone.Path}\": "));
    }
}
