using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Makes the films' posters in the background, one ffmpeg at a time at the lowest priority: the
/// picture a third into the film, of the left eye where there are two, as the view straight
/// ahead for a 360° or 180° film and as it is for a flat one. Each poster is written to a
/// temporary file and renamed into the cache (<see cref="Posters"/>), so a poster that shows is
/// whole. A film whose poster fails is logged once and not tried again while the program runs.
/// </summary>
internal sealed class PosterMaker : IDisposable
{
    public const int PosterWidth = 480;
    public const int PosterHeight = 270;

    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    private readonly FilmLibrary library;
    private readonly string dataFolder;
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private int made;

    public PosterMaker(FilmLibrary library, string dataFolder)
    {
        this.library = library;
        this.dataFolder = dataFolder;
        worker = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning).Unwrap();
    }

    /// <summary>How many posters were made since the start.</summary>
    public int Made => Volatile.Read(ref made);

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
                foreach (var film in library.Films)
                {
                    var layout = library.LayoutOf(film).Layout;
                    var poster = Posters.PathFor(dataFolder, film, layout);
                    if (!File.Exists(poster) && !failed.Contains(poster))
                    {
                        await MakeAsync(film, layout, poster, stop.Token);
                    }
                }
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private async Task MakeAsync(LibraryFilm film, PictureLayout layout, string poster, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(poster)!);
        var temp = poster + ".part.png";
        var at = (film.Probe?.DurationSeconds ?? 0) / 3;
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            "-v", "error", "-nostdin", "-y", "-ss", at.ToString("0.###", CultureInfo.InvariantCulture), "-i", "file:" + film.Path,
            "-frames:v", "1", "-vf", Filter(layout), "-f", "image2", "-c:v", "png", temp,
        })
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
            limit.CancelAfter(TimeLimit);
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                cancel.ThrowIfCancellationRequested();
                Fail(poster, film, $"ffmpeg took longer than {TimeLimit.TotalSeconds:0} s");
                return;
            }
            var problem = (await errors).Trim();
            if (process.ExitCode != 0 || !File.Exists(temp))
            {
                Fail(poster, film, problem.Length > 0 ? problem.Replace('\n', ' ') : $"ffmpeg ended with status {process.ExitCode}");
                return;
            }
            File.Move(temp, poster, overwrite: true);
            Interlocked.Increment(ref made);
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or UnauthorizedAccessException)
        {
            Fail(poster, film, ex.Message);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>The ffmpeg filter that turns a film's picture into its poster.</summary>
    internal static string Filter(PictureLayout layout)
    {
        var eye = layout.Stereo switch
        {
            StereoMode.SideBySide => "crop=iw/2:ih:0:0,",
            StereoMode.TopBottom => "crop=iw:ih/2:0:0,",
            _ => "",
        };
        var view = layout.Projection switch
        {
            Projection.Sphere => $"v360=e:flat:h_fov=100:v_fov=64:w={PosterWidth}:h={PosterHeight}",
            Projection.HalfSphere => $"v360=hequirect:flat:h_fov=100:v_fov=64:w={PosterWidth}:h={PosterHeight}",
            _ => $"scale={PosterWidth}:{PosterHeight}:force_original_aspect_ratio=decrease",
        };
        return eye + view;
    }

    private void Fail(string poster, LibraryFilm film, string reason)
    {
        failed.Add(poster);
        Log.Warning($"Films: no poster for {FilmPaths.ForLog(film.Path)}: {reason}");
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
