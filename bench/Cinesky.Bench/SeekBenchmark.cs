using System.Diagnostics;
using System.Globalization;

namespace Cinesky.Bench;

/// <summary>
/// The cinema in its window, the local HLS film paused with its player interface up: a click on
/// the seek bar to the first frame that shows the film's new picture, over N seeks to places
/// spread along the bar; median and p95. Where the seek landed is read from the picture the film
/// rests on (its frame code), not from the player's time, which names the place asked for.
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
            var facts = FilmFacts.Read(Path.Combine(content, "assets"), "Film1");
            var times = new List<double>();
            var misses = new List<double>();
            var (unseen, unread) = (0, 0);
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
                // The place a click on the bar asks for: the bar's fraction of the duration, as the seek bar reckons it.
                int? Landed()
                {
                    var frame = cinema.Film.CurrentFrame!;
                    if (frame.Rgba.Length == 0)
                    {
                        throw new InvalidOperationException("the film's pictures come as planes, whose frame code this bench does not read");
                    }
                    return FrameCode.Read(facts, frame.Rgba, frame.Width, frame.Height);
                }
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
                    cinema.Frames(20); // the picture the paused film rests on
                    if (Landed() is { } landed)
                    {
                        misses.Add(Math.Abs(facts.TimeOf(landed) - across * duration));
                    }
                    else
                    {
                        unread++;
                    }
                }
            }
            Console.WriteLine();
            Console.WriteLine($"Seek bar click to the new picture on screen, local HLS film (2048x1024, 2 s segments), {seeks} seeks (load {Shell.Load()}):");
            if (times.Count == 0)
            {
                Console.WriteLine("  no seek showed a new picture");
                return 1;
            }
            Console.WriteLine($"  median {Measure.Percentile(times, 0.5) * 1000:F0} ms, p95 {Measure.Percentile(times, 0.95) * 1000:F0} ms, max {times.Max() * 1000:F0} ms (target: p95 under 300 ms)");
            Console.WriteLine($"  all: {string.Join(", ", times.Select(t => (t * 1000).ToString("F0", CultureInfo.InvariantCulture)))} ms");
            Console.WriteLine($"  seeks without a new picture within 5 s: {unseen}");
            Console.WriteLine(misses.Count == 0 ? "  no landing picture's frame code was read"
                : $"  the picture landed on against the place clicked (frame code): median {Measure.Percentile(misses, 0.5):F0} ms off, "
                + $"at most {misses.Max():F0} ms (target: within 500 ms); pictures unread: {unread}");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
