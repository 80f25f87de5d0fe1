using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Cinesky.App;

namespace Cinesky.Bench;

/// <summary>
/// Two phones' worth of play: two clients post 20 tank commands a second each to the arena's inbox
/// while the arena runs at 60 frames a second. For every post: the time and the frames from sending
/// it to its command being applied to the tank (the game's listener has run), and whether each
/// post was answered and its event raised exactly once and in each client's order; the tanks
/// cannot die, so the game never ends and starts over during the run. The same posts to nginx
/// answering 200 give the network's own round trip beside ours.
/// Options: --seconds N (default 30).
/// </summary>
public sealed class ArenaLatencyBenchmark : IBenchmark
{
    private const int Rate = 20;
    private static readonly string[] Commands = ["StartEngineL", "StartEngineR", "StopEngineL", "FireTankGun", "StopEngineR"];

    public string Verb => "arena-latency";
    public string Description => "two phones at 20 commands/s: post to command applied, frames and ms at 60 fps";

    public int Run(string[] args)
    {
        var seconds = args.Length >= 2 && args[0] == "--seconds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        using var nginx = Nginx.AnswerEveryRequest(NginxTuning.ManyClosingClients);
        using var arena = new ArenaRun();
        var sent = new ConcurrentDictionary<string, (long Ticks, int Frame)>();
        var applied = new ConcurrentQueue<(string Id, long Ticks, int Frame)>();
        arena.OnFrameThread(() =>
        {
            var game = arena.Host.FindComponent<GameManager>()!;
            arena.Host.FindComponent<InboxEndpoint>()!.postRequestHandler.AddListener((_, body) =>
            {
                // Listeners run in the order they were added: the game has handled the message when this runs.
                var lines = body.Split('\n');
                if (lines.Length == 3)
                {
                    applied.Enqueue((lines[2], Stopwatch.GetTimestamp(), arena.Host.Clock.FrameCount));
                }
            });
            var joined = game.AddPlayer("Anna") && game.AddPlayer("Ben");
            // The tanks shoot at each other: a game that ended would start the arena over, its inbox
            // on a new port, and the posts after that would go nowhere. The fight is not measured.
            foreach (var tank in new[] { game.player1, game.player2 })
            {
                tank!.GetComponent<Player>()!.lives = int.MaxValue;
            }
            return joined;
        });
        Thread.Sleep(700); // the game runs half a second after the second join
        arena.TakeFrameTimes();

        var roundTrips = new ConcurrentBag<double>();
        var unanswered = 0;
        var clients = new[] { "Anna", "Ben" }.Select(name => new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            var random = new Random(name.Length);
            for (var i = 0; i < seconds * Rate; i++)
            {
                // Anywhere in its 50 ms slot, as a thumb would: a fixed beat would lock onto the frames' phase.
                var due = (i + random.NextDouble()) * 1000.0 / Rate;
                var wait = due - watch.Elapsed.TotalMilliseconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
                var id = $"{name}:{i}";
                sent[id] = (Stopwatch.GetTimestamp(), arena.Frames);
                var start = Stopwatch.GetTimestamp();
                if (!Post.Send(arena.InboxPort, $"{name}\n{Commands[i % Commands.Length]}\n{id}"))
                {
                    Interlocked.Increment(ref unanswered);
                }
                roundTrips.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })).ToList();
        clients.ForEach(c => c.Start());
        clients.ForEach(c => c.Join());
        Thread.Sleep(500);
        var frameTimes = arena.TakeFrameTimes();

        var peerTrips = new List<double>();
        for (var i = 0; i < seconds * Rate; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Post.Send(nginx.Port, $"Anna\nFireTankGun\nAnna:{i}");
            peerTrips.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(1000 / Rate / 2);
        }

        var events = applied.ToArray();
        var millis = events.Select(e => Stopwatch.GetElapsedTime(sent[e.Id].Ticks, e.Ticks).TotalMilliseconds).ToArray();
        var frames = events.Select(e => (double)(e.Frame - sent[e.Id].Frame)).ToArray();
        var answered = unanswered == 0;
        var once = events.Length == sent.Count && events.Select(e => e.Id).Distinct().Count() == sent.Count;
        var inOrder = events.GroupBy(e => e.Id.Split(':')[0])
            .All(g => g.Select(e => int.Parse(e.Id.Split(':')[1], CultureInfo.InvariantCulture)).SequenceEqual(Enumerable.Range(0, seconds * Rate)));

        Console.WriteLine($"2 clients x {Rate} posts/s for {seconds} s: {sent.Count} posts, {events.Length} events raised");
        Console.WriteLine($"every post answered 200: {(answered ? "yes" : $"NO ({unanswered} not)")}; raised exactly once: {(once ? "yes" : "NO")}; in each client's order: {(inOrder ? "yes" : "NO")}");
        Console.WriteLine($"post sent -> command applied: median {P(frames, 0.5):F0} frames / {P(millis, 0.5):F1} ms, p99 {P(frames, 0.99):F0} frames / {P(millis, 0.99):F1} ms, max {millis.Max():F1} ms");
        Console.WriteLine($"post round trip (answer received): ours median {P([.. roundTrips], 0.5):F2} ms p99 {P([.. roundTrips], 0.99):F2} ms; nginx median {P([.. peerTrips], 0.5):F2} ms p99 {P([.. peerTrips], 0.99):F2} ms; ratio of medians {P([.. roundTrips], 0.5) / P([.. peerTrips], 0.5):F2}");
        Console.WriteLine($"frame time while playing: median {P(frameTimes, 0.5):F3} ms, p99 {P(frameTimes, 0.99):F3} ms ({frameTimes.Length} frames)");
        Console.WriteLine("a command waits for the next frame (one action per frame and dispatcher): at 60 fps that is 0 to 16.7 ms, so about 1 frame");
        return answered && once && inOrder ? 0 : 1;
    }

    private static double P(double[] values, double p) => values.Length == 0 ? double.NaN : Measure.Percentile(values, p);
}
