using FileUtilities;
using static Cinesky.Bench.LargeFileBench;

namespace Cinesky.Bench;

/// <summary>
/// Split into 64 MiB parts and merge back of a large file (1 GiB by default), against GNU split -b
/// and cat on the same file in the same run. Each round both split the same input; then both merge
/// the same parts (ours in even rounds, GNU's in odd ones), so neither reads files that the other never
/// reads: how a file was written sets how it lies in the page cache (in what size of blocks), and that
/// sets what copying it costs. The parts are read once before either merge, and within a round the
/// sides take turns going first.
/// </summary>
public sealed class FilePartsBenchmark : IBenchmark
{
    public string Verb => "fileparts";

    public string Description => "split into 64 MiB parts and merge of a 1 GiB file vs GNU split -b and cat [--mib N] [--rounds N]";

    public int Run(string[] args)
    {
        var (bytes, rounds) = ParseArgs(args);
        var root = ScratchFolder("fileparts");
        try
        {
            var input = Path.Combine(root, "film.mp4");
            WriteTestFile(input, bytes);
            var expected = Sha256(input);
            // One untimed round, so the timed ones run compiled code on storage that has been written once.
            RunRound(root, input, expected, 0);
            var ours = new List<(TimeSpan Split, TimeSpan Merge)>();
            var gnu = new List<(TimeSpan Split, TimeSpan Merge)>();
            for (var round = 0; round < rounds; round++)
            {
                var (oursSplit, gnuSplit, oursMerge, gnuMerge) = RunRound(root, input, expected, round);
                ours.Add((oursSplit, oursMerge));
                gnu.Add((gnuSplit, gnuMerge));
                Console.WriteLine($"round {round + 1} ({(round % 2 == 0 ? "ours" : "GNU")} first, merging {(round % 2 == 0 ? "our" : "GNU's")} parts): " +
                                  $"ours split {oursSplit.TotalSeconds:F3} s merge {oursMerge.TotalSeconds:F3} s; " +
                                  $"GNU split {gnuSplit.TotalSeconds:F3} s cat {gnuMerge.TotalSeconds:F3} s");
            }
            Report("split", Median(ours.Select(t => t.Split)), Median(gnu.Select(t => t.Split)));
            Report("merge", Median(ours.Select(t => t.Merge)), Median(gnu.Select(t => t.Merge)));
            Report("split+merge", Median(ours.Select(t => t.Split + t.Merge)), Median(gnu.Select(t => t.Split + t.Merge)));
            Console.WriteLine($"file {bytes / MiB} MiB, 64 MiB parts, median of {rounds} rounds");
            return 0;
        }
        finally
        {
            DeleteFolder(root);
        }
    }

    /// <summary>Both splits, then both merges of one side's parts; the side that goes first and the parts merged alternate with the round.</summary>
    private static (TimeSpan OursSplit, TimeSpan GnuSplit, TimeSpan OursMerge, TimeSpan GnuMerge) RunRound(string root, string input, string expected, int round)
    {
        var oursFirst = round % 2 == 0;
        var ourParts = Path.Combine(root, "film");
        var gnuParts = Path.Combine(root, "gnu");
        var catOutput = Path.Combine(root, "cat");
        TimeSpan oursSplit = default, gnuSplit = default, oursMerge = default, gnuMerge = default;
        InTurn(oursFirst,
            () => oursSplit = Time(() => new Discompose(3).SplitFileBySizeOfFiles(input, 64, SizeType.MBytes)),
            () => gnuSplit = Time(() => GnuSplit(input, gnuParts)));
        var parts = oursFirst ? ourParts : gnuParts;
        // Read once untimed: the first read of a file just written costs more than the next (the page cache moves
        // its pages to the list of pages in use), and it fell on whichever merge went first.
        ReadThrough(parts);
        var merged = Path.Combine(parts, "film.mp4");
        var catMerged = Path.Combine(catOutput, "film.mp4");
        Directory.CreateDirectory(catOutput);
        // Each merged file is checked and deleted before the other merge, so both find as much free memory for theirs.
        InTurn(oursFirst,
            () =>
            {
                oursMerge = Time(() => new Compose().MergeFiles(parts, deleteOriginFile: false));
                CheckAndDelete(merged, expected, "ours");
            },
            () =>
            {
                gnuMerge = Time(() => Shell($"cat {Quote(Path.Combine(parts, "film."))}*.cup > {Quote(catMerged)}"));
                CheckAndDelete(catMerged, expected, "GNU");
            });
        DeleteFolder(ourParts);
        DeleteFolder(gnuParts);
        DeleteFolder(catOutput);
        return (oursSplit, gnuSplit, oursMerge, gnuMerge);
    }

    private static void ReadThrough(string folder)
    {
        foreach (var part in Directory.GetFiles(folder, "*.cup"))
        {
            using var file = File.OpenRead(part);
            file.CopyTo(Stream.Null, 1 << 20);
        }
    }

    private static void InTurn(bool oursFirst, Action ours, Action gnu)
    {
        (oursFirst ? ours : gnu)();
        (oursFirst ? gnu : ours)();
    }

    /// <summary>GNU split with our part names (film.000.mp4.cup, ...), so either side's merge takes either side's parts.</summary>
    private static void GnuSplit(string input, string folder)
    {
        Directory.CreateDirectory(folder);
        Shell($"split -b 64M -d -a 3 --additional-suffix=.mp4.cup {Quote(input)} {Quote(Path.Combine(folder, "film."))}");
    }

    private static void CheckAndDelete(string merged, string expected, string side)
    {
        if (Sha256(merged) != expected)
        {
            throw new InvalidOperationException($"The {side} merge differs from the original.");
        }
        File.Delete(merged);
    }

    private static void Report(string what, double ours, double gnu) =>
        Console.WriteLine($"{what,-12} ours {ours:F3} s, GNU {gnu:F3} s, ratio {ours / gnu:F2}x");
}
