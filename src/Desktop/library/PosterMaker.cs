using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Makes the films' posters, and then their seek-bar preview clips, in the background, one ffmpeg
/// at a time at the lowest priority. A poster is the picture a third into the film, of the left
/// eye where there are two, as the view straight ahead for a 360° or 180° film and as it is for a
/// flat one; a preview clip is the left eye's picture, small, one frame a second. Each is written
/// to a temporary file and renamed into the cache in the data folder (<see cref="Posters"/>,
/// <see cref="PreviewClips"/>), so what shows is whole. A film whose poster or clip fails is
/// logged once and not tried again while the program runs.
/// </summary>
internal sealed class PosterMaker : IDisposable
{
    public const int PosterWidth = 480;
    public const int PosterHeight = 270;
    public const int PreviewWidth = 256;

    private static readonly TimeSpan PosterTimeLimit = TimeSpan.FromSeconds(60);

    private readonly FilmLibrary library;
    private readonly string dataFolder;
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private int made;
    private int previews;

    public PosterMaker(FilmLibrary library, string dataFolder)
    {
        this.library = library;
        this.dataFolder = dataFolder;
        worker = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning).Unwrap();
    }

    /// <summary>How many posters were made since the start.</summary>
    public int Made => Volatile.Read(ref made);

    /// <summary>How many preview clips were made since the start.</summary>
    public int PreviewsMade => Volatile.Read(ref previews);

    private async Task Run()
    {
        var seen = -1;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var version = library.Version;
                if (version == seen)
                {
                    await Task.Delay(500, stop.Token);
                    continue;
                }
                seen = version;
                // Every poster first: they show on the shelves; the clips only once a film plays.
                foreach (var film in library.Films)
                {
                    var layout = library.LayoutOf(film).Layout;
                    var poster = Posters.PathFor(dataFolder, film, layout);
                    if (!File.Exists(poster) && !failed.Contains(poster))
                    {
                        var at = (film.Probe?.DurationSeconds ?? 0) / 3;
                        if (await MakeAsync(film, poster, "poster", PosterTimeLimit,
                            ["-ss", at.ToString("0.###", CultureInfo.InvariantCulture), "-i", "file:" + film.Path, "-frames:v", "1", "-vf", Filter(layout), "-f", "image2", "-c:v", "png"]))
                        {
                            Interlocked.Increment(ref made);
                        }
                    }
                }
                foreach (var film in library.Films)
                {
                    if (library.Version != seen)
                    {
                        break;
                    }
                    var layout = library.LayoutOf(film).Layout;
                    var clip = PreviewClips.PathFor(dataFolder, film, layout);
                    // The clip decodes the whole film: a long one may take a while at the lowest priority.
                    var limit = TimeSpan.FromMinutes(10) + 2 * TimeSpan.FromSeconds(film.Probe?.DurationSeconds ?? 0);
                    if (!File.Exists(clip) && !failed.Contains(clip)
                        && await MakeAsync(film, clip, "preview clip", limit, ["-i", "file:" + film.Path, "-an", "-vf", PreviewFilter(layout),
                            "-c:v", "libvpx", "-b:v", "40k", "-g", "4", "-deadline", "realtime", "-cpu-used", "8", "-f", "webm"]))
                    {
                        Interlocked.Increment(ref previews);
                    }
                }
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Runs ffmpeg with the arguments and the temporary file after them, and renames that into <paramref name="target"/>; answers whether it did.</summary>
    private async Task<bool> MakeAsync(LibraryFilm film, string target, string what, TimeSpan timeLimit, string[] arguments)
    {
        var cancel = stop.Token;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + ".part" + Path.GetExtension(target);
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-v", "error", "-nostdin", "-y" }.Concat(arguments).Append(temp))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            try
            {
                process.PriorityClass = ProcessPriorityClass.Idle;
            }
            catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
            {
                // Ended already, or refused: it runs at normal priority.
            }
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync(cancel);
            _ = process.StandardOutput.ReadToEndAsync(cancel);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeLimit);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                cancel.ThrowIfCancellationRequested();
                Fail(target, film, what, $"ffmpeg took longer than {timeLimit.TotalSeconds:0} s");
                return false;
            }
            var problem = (await errors).Trim();
            if (process.ExitCode != 0 || !File.Exists(temp))
            {
                Fail(target, film, what, problem.Length > 0 ? problem.Replace('\n', ' ') : $"ffmpeg ended with status {process.ExitCode}");
                return false;
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or UnauthorizedAccessException)
        {
            Fail(target, film, what, ex.Message);
            return false;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>The ffmpeg filter that turns a film's picture into its preview clip: the left eye, one frame a second, <see cref="PreviewWidth"/> wide.</summary>
    internal static string PreviewFilter(PictureLayout layout) => Eye(layout) + $"fps=1,scale={PreviewWidth}:-2";

    /// <summary>The ffmpeg filter that turns a film's picture into its poster.</summary>
    internal static string Filter(PictureLayout layout)
    {
        var view = layout.Projection switch
        {
            Projection.Sphere => $"v360=e:flat:h_fov=100:v_fov=64:w={PosterWidth}:h={PosterHeight}",
            Projection.HalfSphere => $"v360=hequirect:flat:h_fov=100:v_fov=64:w={PosterWidth}:h={PosterHeight}",
            _ => $"scale={PosterWidth}:{PosterHeight}:force_original_aspect_ratio=decrease",
        };
        return Eye(layout) + view;
    }

    /// <summary>The crop to the left eye's half of a stereo picture, with its comma; nothing for a mono one.</summary>
    private static string Eye(PictureLayout layout) => layout.Stereo switch
    {
        StereoMode.SideBySide => "crop=iw/2:ih:0:0,",
        StereoMode.TopBottom => "crop=iw:ih/2:0:0,",
        _ => "",
    };

    private void Fail(string target, LibraryFilm film, string what, string reason)
    {
        failed.Add(target);
        Log.Warning($"Films: no {what} for {FilmPaths.ForLog(film.Path)}: {reason}");
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            worker.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Ended by the cancellation.
        }
        stop.Dispose();
    }
}
