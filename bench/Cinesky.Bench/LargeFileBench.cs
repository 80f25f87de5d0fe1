using System.Diagnostics;
using System.Security.Cryptography;

namespace Cinesky.Bench;

/// <summary>What the large-file benchmarks share: a scratch folder, a test file, timing and the peer tools.</summary>
internal static class LargeFileBench
{
    public const long MiB = 1 << 20;

    /// <summary>The file size from "--mib N" (default 1024), and the number of rounds from "--rounds N" (default 3).</summary>
    public static (long Bytes, int Rounds) ParseArgs(string[] args)
    {
        long mib = 1024;
        var rounds = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--mib":
                    mib = long.Parse(args[i + 1]);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[i + 1]);
                    break;
                default:
                    throw new ArgumentException($"Unknown option {args[i]} (--mib N, --rounds N).");
            }
        }
        return (mib * MiB, rounds);
    }

    /// <summary>A fresh folder below the system's temporary folder; the caller deletes it.</summary>
    public static string ScratchFolder(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"cinesky-bench-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Writes pseudo-random bytes; a 1 MiB block repeated with a changing first word, so no two blocks are alike.</summary>
    public static void WriteTestFile(string path, long bytes)
    {
        var block = new byte[MiB];
        new Random(42).NextBytes(block);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long written = 0, n = 0; written < bytes; n++)
        {
            BitConverter.TryWriteBytes(block, n);
            var count = (int)Math.Min(block.Length, bytes - written);
            file.Write(block, 0, count);
            written += count;
        }
    }

    public static string Sha256(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(file));
    }

    /// <summary>Times an action after the system has written out its dirty pages, so neither side pays for the other's writes.</summary>
    public static TimeSpan Time(Action action)
    {
        Shell("sync");
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed;
    }

    /// <summary>Runs a command through bash (for the peers' redirections) and fails on a non-zero exit.</summary>
    public static void Shell(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{command}' failed ({process.ExitCode}): {error}");
        }
    }

    public static string Quote(string path) => "'" + path.Replace("'", "'\\''") + "'";

    public static double Median(IEnumerable<TimeSpan> times)
    {
        var sorted = times.Select(t => t.TotalSeconds).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
