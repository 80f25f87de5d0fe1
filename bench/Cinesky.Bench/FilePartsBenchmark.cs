using FileUtilities;
using static Cinesky.Bench.LargeFileBench;

namespace Cinesky.Bench;

/// <summary>
/// Split into 64 MiB parts and merge back of a large file (1 GiB by default), against GNU split -b
/// and cat on the same file in the same run; rounds alternate which side goes first.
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
            WarmUp(root, input, expected);
            var ours = new List<(TimeSpan Split, TimeSpan Merge)>();
            var gnu = new List<(TimeSpan Split, TimeSpan Merge)>();
            for (var round = 0; round < rounds; round++)
            {
                var sides = new (Action Run, string Name)[] { (() => ours.Add(RunOurs(input, expected)), "ours"), (() => gnu.Add(RunGnu(root, input, expected)), "gnu") };
                foreach (var side in round % 2 == 0 ? sides : sides.Reverse())
                {
                    side.Run();
                }
                Console.WriteLine($"round {round + 1}: ours split {ours[^1].Split.TotalSeconds:F3} s merge {ours[^1].Merge.TotalSeconds:F3} s; " +
                                  $"GNU split {gnu[^1].Split.TotalSeconds:F3} s cat {gnu[^1].Merge.TotalSeconds:F3} s");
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

    /// <summary>
    /// One untimed round of both sides at full size, so the timed rounds run compiled code on
    /// storage that has been written once (the first writes to a fresh virtual disk are slower).
    /// </summary>
    private static void WarmUp(string root, string input, string expected)
    {
        RunOurs(input, expected);
        RunGnu(root, input, expected);
    }

    private static (TimeSpan, TimeSpan) RunOurs(string input, string expected)
    {
        var parts = Path.Combine(Path.GetDirectoryName(input)!, "film");
        var split = Time(() => new Discompose(3).SplitFileBySizeOfFiles(input, 64, SizeType.MBytes));
        var merge = Time(() => new Compose().MergeFiles(parts, deleteOriginFile: false));
        Check(Path.Combine(parts, "film.mp4"), expected, "ours");
        DeleteFolder(parts);
        return (split, merge);
    }

    private static (TimeSpan, TimeSpan) RunGnu(string root, string input, string expected)
    {
        var parts = Path.Combine(root, "gnu");
        Directory.CreateDirectory(parts);
        var prefix = Quote(Path.Combine(parts, "film."));
        var merged = Path.Combine(parts, "film.mp4");
        var split = Time(() => Shell($"split -b 64M -d -a 3 --additional-suffix=.cup {Quote(input)} {prefix}"));
        var merge = Time(() => Shell($"cat {prefix}*.cup > {Quote(merged)}"));
        Check(merged, expected, "GNU");
        DeleteFolder(parts);
        return (split, merge);
    }

    private static void Check(string merged, string expected, string side)
    {
        if (Sha256(merged) != expected)
        {
            throw new InvalidOperationException($"The {side} merge differs from the original.");
        }
    }

    private static void Report(string what, double ours, double gnu) =>
        Console.WriteLine($"{what,-12} ours {ours:F3} s, GNU {gnu:F3} s, ratio {ours / gnu:F2}x");
}
