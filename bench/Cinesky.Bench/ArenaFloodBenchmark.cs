using System.Diagnostics;
using System.Globalization;
using Cinesky.App;

namespace Cinesky.Bench;

/// <summary>
/// A flood: 8 clients post tank commands to the arena's inbox as fast as they can for 5 seconds,
/// while the arena runs at 60 frames a second; then the same against nginx answering each POST
/// with 200. Prints posts answered per second (and the ratio), the arena's frame time during the
/// flood, and afterwards the dispatcher queue's length, the memory it holds and how long it takes
/// to drain at one action per frame.
/// Options: --seconds N (default 5), --clients N (default 8).
/// </summary>
public sealed class ArenaFloodBenchmark : IBenchmark
{
    public string Verb => "arena-flood";
    public string Description => "8 clients posting as fast as they can: answers/s vs nginx, frame time, queue backlog";

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 5);
        var clients = Option(args, "--clients", 8);
        using var nginx = Nginx.AnswerEveryRequest(NginxTuning.ManyClosingClients);
        var peer = Flood(nginx.Port, clients, seconds);

        using var arena = new ArenaRun();
        arena.OnFrameThread(() => arena.Host.FindComponent<GameManager>()!.AddPlayer("Anna") && arena.Host.FindComponent<GameManager>()!.AddPlayer("Ben"));
        Thread.Sleep(700);
        arena.TakeFrameTimes();
        var before = arena.OnFrameThread(() => { GC.Collect(); GC.WaitForPendingFinalizers(); return GC.GetTotalMemory(true); });
        var ours = Flood(arena.InboxPort, clients, seconds);
        var frameTimes = arena.TakeFrameTimes();
        var (queued, held) = arena.OnFrameThread(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return (Dispatcher.QueueLength, GC.GetTotalMemory(true) - before);
        });

        // Drain as fast as frames can run, and say what it takes at 60 a second.
        arena.Paced = false;
        var watch = Stopwatch.StartNew();
        var startFrame = arena.Frames;
        while (Dispatcher.QueueLength > 0)
        {
            Thread.Sleep(10);
        }
        var drainFrames = arena.Frames - startFrame;
        var drainMillis = watch.Elapsed.TotalMilliseconds;
        var drainTimes = arena.TakeFrameTimes();

        Console.WriteLine($"{clients} clients, {seconds} s each run, one POST per connection");
        Console.WriteLine($"{"",-22}{"nginx",12}{"arena",12}{"ratio",8}");
        Console.WriteLine($"{"answered 200 per s",-22}{peer.PerSecond,12:F0}{ours.PerSecond,12:F0}{ours.PerSecond / peer.PerSecond,8:F2}");
        Console.WriteLine($"{"failed posts",-22}{peer.Failed,12}{ours.Failed,12}");
        Console.WriteLine($"frame time during the flood: median {P(frameTimes, 0.5):F3} ms, p99 {P(frameTimes, 0.99):F3} ms, max {frameTimes.Max():F3} ms ({frameTimes.Length} frames, {frameTimes.Length / (double)seconds:F1} per s)");
        Console.WriteLine($"after the flood: {queued} actions queued, {held / 1024.0 / 1024.0:F1} MiB held ({(queued > 0 ? held / (double)queued : 0):F0} bytes each)");
        Console.WriteLine($"drain: one action a frame, so {queued} frames = {queued / 60.0:F0} s at 60 fps; frames run back to back drained it in {drainMillis / 1000:F1} s ({drainFrames} frames, median {P(drainTimes, 0.5):F3} ms)");
        Console.WriteLine($"the backlog grows by about {(ours.PerSecond - 60):F0} actions a second of flood: the queue takes one action per frame, the posts come {ours.PerSecond / 60:F0}x faster");
        return 0;
    }

    private sealed record FloodResult(long Answered, long Failed, double PerSecond);

    private static FloodResult Flood(int port, int clients, int seconds)
    {
        long answered = 0, failed = 0;
        var until = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
        {
            var body = (c % 2 == 0 ? "Anna" : "Ben") + "\n" + (c % 4 < 2 ? "StartEngineL" : "StopEngineL");
            while (Stopwatch.GetTimestamp() < until)
            {
                if (Post.Send(port, body))
                {
                    Interlocked.Increment(ref answered);
                }
                else
                {
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToList();
        var watch = Stopwatch.StartNew();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return new FloodResult(answered, failed, answered / watch.Elapsed.TotalSeconds);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static double P(double[] values, double p) => values.Length == 0 ? double.NaN : Measure.Percentile(values, p);
}
