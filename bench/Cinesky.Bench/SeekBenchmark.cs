using System.Diagnostics;
using System.Globalization;

namespace Cinesky.Bench;

/// <summary>
/// The cinema in its window, the local HLS film paused with its player interface up: a click on
/// the seek bar to the first frame that shows the film's new picture, over N seeks to places
/// spread along the bar; median and p95.
/// Usage: seek [--seeks 20]
/// </summary>
public sealed class SeekBenchmark : IBenchmark
{
    private const string Bar = "Menu/Player/Timeline/Progress/Bar";

    public string Verb => "seek";
    public string Description => "click on the seek bar to the film's new picture on screen (local HLS film), median and p95";

    public int Run(string[] args)
    {
        if (OwnDisplay.RunIfNeeded(Verb, args) is { } status)
        {
            return status;
        }
        var i = Array.IndexOf(args, "--seeks");
        var seeks = i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : 20;
        var temp = Directory.CreateTempSubdirectory("cinesky-bench-").FullName;
        try
        {
            var content = CinemaWindow.MakeContent(temp, "Film1:--look 1 --title 'Harbour Lights'");
            var times = new List<double>();
            var misses = new List<double>();
            var unseen = 0;
            using (var cinema = new CinemaWindow(content))
            {
                cinema.Frames(60);
                cinema.ClickOn("Menu/Main/Shelves/Demo/Tiles/Film1Button");
                cinema.Frames(150);
                cinema.ClickOn("Menu/Film1/Default/StreamButton");
                cinema.MoveAway();
                if (!cinema.FramesUntil(() => cinema.FilmOnScreen && !cinema.Film.IsPaused && cinema.Film.CurrentTimeMilliseconds > 1000, 60))
                {
                    throw new TimeoutException("The film did not play within 60 s.");
                }
                cinema.Click(); // the trigger pauses and shows the player interface
                cinema.Frames(60);
                var duration = cinema.Film.DurationMilliseconds;
                for (var n = 0; n < seeks; n++)
                {
                    // Back and forth across the bar, so each seek lands far from the last.
                    var across = n % 2 == 0 ? 0.05f + 0.4f * n / seeks : 0.95f - 0.4f * n / seeks;
                    cinema.MoveTo(Bar, across);
                    cinema.Frames(15); // the preview shows while the pointer rests on the bar
                    var version = cinema.Film.CurrentFrame!.Version;
                    var watch = Stopwatch.StartNew();
                    cinema.Click();
                    if (!cinema.FramesUntil(() => cinema.Film.CurrentFrame!.Version != version, 5))
                    {
                        Console.WriteLine($"  seek {n + 1} (to {across:P0}) showed no new picture within 5 s");
                        unseen++;
                        continue;
                    }
                    times.Add(watch.Elapsed.TotalSeconds);
                    misses.Add(Math.Abs(cinema.Film.CurrentTimeMilliseconds - across * duration));
                    cinema.Frames(20);
                }
            }
            Console.WriteLine();
            Console.WriteLine($"Seek bar click to the new picture on screen, local HLS film (2048x1024, 2 s segments), {seeks} seeks (load {Shell.Load()}):");
            if (times.Count == 0)
            {
                Console.WriteLine("  no seek showed a new picture");
                return 1;
            }
            Console.WriteLine($"  median {Measure.Percentile(times, 0.5) * 1000:F0} ms, p95 {Measure.Percentile(times, 0.95) * 1000:F0} ms, max {times.Max() * 1000:F0} ms (target: p95 under 500 ms)");
            Console.WriteLine($"  all: {string.Join(", ", times.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture)))} ms");
            Console.WriteLine($"  seeks without a new picture within 5 s: {unseen}");
            Console.WriteLine($"  film time after the seek against the place clicked: median {Measure.Percentile(misses, 0.5):F0} ms off, at most {misses.Max():F0} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
