using Cinesky.Desktop.Tests.Downloads;
using static Cinesky.Bench.LargeFileBench;

namespace Cinesky.Bench;

/// <summary>
/// The download service's long proof against the misbehaving test server: transfers in a row
/// (200 by default), each dropped zero to three times at random offsets. Every completed file
/// must be byte-identical and no film's name may ever hold a part of it. Its peer is the file
/// itself: the bytes the server sent against the bytes the files hold.
/// </summary>
public sealed class DownloadDropsBenchmark : IBenchmark
{
    public string Verb => "download-drops";

    public string Description => "200 transfers from a server that drops them at random offsets: whole files only [--rounds N] [--kib N] [--seed N]";

    public int Run(string[] args)
    {
        var (rounds, kib, seed) = (200, 1024, 16);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1]);
            switch (args[i])
            {
                case "--rounds": rounds = value; break;
                case "--kib": kib = value; break;
                case "--seed": seed = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]} (--rounds N, --kib N, --seed N).");
            }
        }
        var folder = ScratchFolder("download-drops");
        try
        {
            var r = DropRounds.Run(folder, rounds, kib * 1024, seed);
            foreach (var problem in r.Problems)
            {
                Console.WriteLine(problem);
            }
            Console.WriteLine($"download-drops  {r.Completed}/{r.Rounds} completed, {r.Identical} byte-identical, {r.Drops} drops, "
                + $"a part under a film's name seen {r.PartialSeen} times, partial files left {r.PartialLeft}; "
                + $"body bytes sent {r.BodyBytes / (double)r.FileBytes:F4}x the files, {r.Elapsed.TotalSeconds:F1} s ({kib} KiB files, seed {seed})");
            return r.Problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            DeleteFolder(folder);
        }
    }
}
