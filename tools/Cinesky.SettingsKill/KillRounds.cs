/*
 * Crash-tests one settings file that carries over from round to round. In each round RunAndKill
 * starts a child process that reports the begin and end of its saves on standard output, and kills
 * it; the numbers read there decide which values CheckFile accepts. The store is opened in this
 * process only after that check, since opening may remove the temporary file being looked for. A
 * bad settings file is collected as a failure, while trouble with running the writer is thrown and
 * ends the run.
 */
using System.Diagnostics;
using System.Text.Json;
using Cinesky.Engine;

namespace Cinesky.SettingsKill;

/// <summary>What the kill rounds found.</summary>
public sealed record KillResult(int Rounds, int KillsDuringSave, int NewerValueKept, int TemporaryFilesRemoved, IReadOnlyList<string> Failures)
{
    public override string ToString() =>
        $"settings under kill -9: {Rounds} rounds, {KillsDuringSave} kills between a save's start and its end, " +
        $"{NewerValueKept} files holding the value of the save cut, {Rounds - NewerValueKept} the value before it, " +
        $"{TemporaryFilesRemoved} temporary files of a cut save removed on opening, {Failures.Count} failures" +
        string.Concat(Failures.Select(f => "\n  " + f));
}

/// <summary>
/// Starts the writer, kills it (SIGKILL) at a random moment of its loop, and checks that the
/// settings file parses and holds the value of the last save begun or the one before it, with the
/// other key intact; then that opening the store removes a temporary file the cut save left.
/// </summary>
public static class KillRounds
{
    /// <summary>
    /// Bounds only the wait for the first save to begin, which includes the start of the child's
    /// runtime.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public static KillResult Run(string folder, int rounds, int seed, TextWriter progress)
    {
        var path = Path.Combine(folder, SettingsStore.FileName);
        // The seed repeats the sequence of delays, not the exact point of a save at which a kill
        // lands.
        var random = new Random(seed);
        var failures = new List<string>();
        var killsDuringSave = 0;
        var temporaryFilesRemoved = 0;
        var newerValueKept = 0;
        var saved = 0; // the number of the save the file held after the last round
        // Each round adds at most one failure, so the run stops early after ten bad rounds.
        for (var round = 1; round <= rounds && failures.Count < 10; round++)
        {
            var (lastBegun, lastDone) = RunAndKill(folder, TimeSpan.FromMilliseconds(random.Next(0, 50)));
            // Begin 7 with done 6 means the writer died before it reported save 7 as finished.
            if (lastBegun > lastDone)
            {
                killsDuringSave++;
            }
            // With save 7 begun the file may hold 6 or 7, as the kill can land before or after the
            // new value is in place. If no begin was read, the file must still hold what the last
            // round found.
            var allowed = lastBegun == 0 ? [saved] : new[] { lastBegun - 1, lastBegun };
            var problem = CheckFile(path, allowed, out var found);
            if (found == lastBegun)
            {
                newerValueKept++;
            }
            // Looked at only when the file passed, because found is then a value the reopened
            // store can be compared with.
            if (problem == null && File.Exists(path + ".tmp"))
            {
                temporaryFilesRemoved++;
                var reopened = SettingsStore.Open(path);
                if (File.Exists(path + ".tmp"))
                {
                    problem = "opening the store left the temporary file of the cut save";
                }
                else if (SettingsWriter.NumberOf(reopened.GetString(SettingsWriter.Key)) is var n && (n ?? 0) != found)
                {
                    // A null n counts as 0 in this comparison, matching the 0 CheckFile gives for
                    // a file without the key.
                    problem = $"the reopened store holds save {n}, the file held save {found}";
                }
            }
            if (problem != null)
            {
                failures.Add($"round {round} (seed {seed}, last save begun {lastBegun}, done {lastDone}): {problem}");
            }
            saved = found;
            if (round % 100 == 0)
            {
                progress.WriteLine($"round {round}: save {saved}, {killsDuringSave} kills during a save, {failures.Count} failures");
            }
        }
        return new KillResult(rounds, killsDuringSave, newerValueKept, temporaryFilesRemoved, failures);
    }

    /// <summary>Runs the writer until its first save has begun, waits, kills it; answers the last save begun and done.</summary>
    private static (int LastBegun, int LastDone) RunAndKill(string folder, TimeSpan delay)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, dotnet
        // is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Runs this same assembly again in its write mode. ArgumentList quotes each entry, so a
        // folder with spaces stays one argument.
        foreach (var argument in new[] { typeof(SettingsWriter).Assembly.Location, "write", folder })
        {
            start.ArgumentList.Add(argument);
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        var lastBegun = 0;
        var lastDone = 0;
        var firstBegun = new ManualResetEventSlim();
        // Reads on another thread while this one waits and sleeps, until the pipe closes with the
        // child's end.
        var reading = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                var (word, number) = (line.Split(' ')[0], int.Parse(line.Split(' ')[1]));
                if (word == "begin")
                {
                    Volatile.Write(ref lastBegun, number);
                    firstBegun.Set();
                }
                else
                {
                    Volatile.Write(ref lastDone, number);
                }
            }
        });
        try
        {
            // If the output has already ended, the writer is gone, and the exit code check below
            // gets to judge it instead of a misleading timeout.
            if (!firstBegun.Wait(StartLimit) && !reading.IsCompleted)
            {
                throw new TimeoutException($"The writer began no save within {StartLimit.TotalSeconds} s.");
            }
            Thread.Sleep(delay); // the kill lands at a random moment of the loop
        }
        finally
        {
            // In the finally block, so a timeout leaves no writer running. Waiting for the exit
            // keeps the child from changing the file while it is checked, and ExitCode needs it.
            child.Kill(); // SIGKILL
            child.WaitForExit();
        }
        // Lines written before the kill may still be in the pipe; returning without them would
        // give numbers that are too low and reject a correct file.
        reading.Wait();
        // A killed process has a nonzero exit code, so 0 means the writer finished before the kill
        // reached it.
        if (child.ExitCode == 0)
        {
            throw new InvalidOperationException("The writer ended by itself: " + (reading.Exception?.Message ?? "no error"));
        }
        return (lastBegun, lastDone);
    }

    /// <summary>Null when the file parses and holds an allowed save and the fixed key; else what is wrong.</summary>
    private static string? CheckFile(string path, int[] allowed, out int found)
    {
        // Stays 0 on each path that reads no save number, including a file that does not parse.
        found = 0;
        if (!File.Exists(path))
        {
            return "the settings file is gone";
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            if (!root.TryGetProperty(SettingsWriter.FixedKey, out var fixedValue) || fixedValue.GetString() != SettingsWriter.FixedValue)
            {
                return $"the key {SettingsWriter.FixedKey} is lost";
            }
            // A missing key is no error by itself: found stays 0, which passes when save 1 was the
            // last begun, as 0 and 1 are then allowed.
            if (root.TryGetProperty(SettingsWriter.Key, out var value))
            {
                // NumberOf gives null for text that is not one whole save, so a torn value is
                // reported here even though the JSON around it parses.
                if (SettingsWriter.NumberOf(value.GetString() ?? "") is not { } n)
                {
                    return "the value is a mix of saves: " + Shorten(value.GetString());
                }
                found = n;
            }
            return allowed.Contains(found) ? null : $"the file holds save {found}, expected one of {string.Join(", ", allowed)}";
        }
        catch (JsonException ex)
        {
            return "the settings file does not parse: " + ex.Message;
        }
    }

    /// <summary>
    /// Keeps a failure message short: 41 characters or more become the first 40 and three dots.
    /// </summary>
    private static string Shorten(string? text) => text == null ? "null" : text.Length <= 40 ? text : text[..40] + "...";
}
