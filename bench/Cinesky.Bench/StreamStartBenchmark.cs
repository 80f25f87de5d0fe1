using System.Diagnostics;
using System.Globalization;
using Cinesky.App;

namespace Cinesky.Bench;

/// <summary>
/// The cinema in its window: from the press of Stream on the locally served film (HLS from the
/// cinema's playlist server over loopback) to its first picture in the video texture, and to
/// the first frame whose sky shows it (after the menu's hand-over fades), median of N; against
/// cvlc opening the same URL to its first picture (its own start-up and exit taken off).
/// Usage: stream-start [--runs 5]
/// </summary>
public sealed class StreamStartBenchmark : IBenchmark
{
    public string Verb => "stream-start";
    public string Description => "press of Stream to the film's first picture on screen in the cinema window, against cvlc opening the URL";

    public int Run(string[] args)
    {
        if (OwnDisplay.RunIfNeeded(Verb, args) is { } status)
        {
            return status;
        }
        var runs = int.Parse(Option(args, "--runs", "5"), CultureInfo.InvariantCulture);
        var temp = Directory.CreateTempSubdirectory("cinesky-bench-").FullName;
        try
        {
            var content = CinemaWindow.MakeContent(temp, "Film1:--look 1 --title 'Harbour Lights'");
            var (decoded, shown, peer) = (new List<double>(), new List<double>(), new List<double>());
            using (var cinema = new CinemaWindow(content))
            {
                cinema.Frames(60);
                var url = cinema.Host.Find("Menu/Film1")!.GetComponent<DataManager>()!.urlStream;
                for (var i = 0; i < runs; i++)
                {
                    cinema.ClickOn("Menu/Main/Shelves/Demo/Tiles/Film1Button");
                    cinema.Frames(150);
                    cinema.MoveTo("Menu/Film1/Default/StreamButton");
                    cinema.Frames(6);
                    var watch = Stopwatch.StartNew();
                    cinema.Click();
                    cinema.MoveAway();
                    if (!cinema.FramesUntil(() => cinema.Film.CurrentFrame != null, 30))
                    {
                        throw new TimeoutException("The film showed no picture within 30 s.");
                    }
                    decoded.Add(watch.Elapsed.TotalSeconds);
                    cinema.FramesUntil(() => cinema.FilmOnScreen, 30);
                    shown.Add(watch.Elapsed.TotalSeconds);
                    // cvlc reads the same playlists from the same server, which runs while the film panel is up.
                    peer.Add(MediaBenchmark.FirstPictureCvlc(url));
                    cinema.Frames(60);
                    cinema.Back();
                    cinema.Frames(60);
                    cinema.Back();
                    cinema.Frames(150);
                    cinema.ClickOn("Menu/Film1/Default/BackButton");
                    cinema.Frames(150);
                }
            }
            Console.WriteLine();
            Console.WriteLine($"Press of Stream to the first film picture, local HLS film (2048x1024), median of {runs} (load {Shell.Load()}):");
            Report("ours, picture in the video texture", decoded);
            Report("ours, picture on the sky (after the hand-over fades)", shown);
            Report("cvlc, open to first picture", peer);
            Console.WriteLine($"  ratio ours/cvlc, first picture: {Median(decoded) / Median(peer):F2}; on the sky: {Median(shown) / Median(peer):F2}");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    private static void Report(string what, List<double> seconds) =>
        Console.WriteLine($"  {what,-54} {Median(seconds) * 1000,6:F0} ms  ({string.Join(", ", seconds.Select(s => (s * 1000).ToString("F0", CultureInfo.InvariantCulture)))})");

    private static double Median(List<double> values) => Measure.Percentile(values, 0.5);

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
