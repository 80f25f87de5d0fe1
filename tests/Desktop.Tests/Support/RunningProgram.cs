using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cinesky.Desktop.Tests;

/// <summary>
/// The real program started as a process that a test talks to while it runs: it reads the log
/// file in the data folder as it grows (every line lands there, whatever the terminal shows),
/// sends signals, and waits for the end.
/// </summary>
public sealed partial class RunningProgram : IDisposable
{
    private readonly Process process;
    private readonly Task<string> output;
    private readonly Task<string> errors;

    private RunningProgram(Process process, string logPath)
    {
        this.process = process;
        LogPath = logPath;
        output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEndAsync();
    }

    public string LogPath { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>What it printed, once it has ended.</summary>
    public string Output => output.Result + errors.Result;

    /// <summary>Starts cinesky with <paramref name="args"/> (which must hold "--data" <paramref name="dataFolder"/>) on an X display.</summary>
    public static RunningProgram Start(string display, string dataFolder, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        // A test run started in the background inherits SIGINT ignored, as the shell does for background
        // jobs; the program gets it back as a terminal's Ctrl+C would find it.
        var start = new ProcessStartInfo("env", ["--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "cinesky.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        ProgramProcess.SetEnvironment(start, display, environment);
        return new RunningProgram(Process.Start(start)!, Path.Combine(dataFolder, "cinesky.log"));
    }

    /// <summary>The log so far.</summary>
    public string Log()
    {
        try
        {
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Waits until the log holds <paramref name="text"/> <paramref name="times"/> times; fails with the log when it does not come.</summary>
    public void WaitForLog(string text, TimeSpan limit, int times = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Count(Log(), text) < times)
        {
            if (clock.Elapsed > limit || process.HasExited)
            {
                throw new TimeoutException($"the log never held '{text}' {times} time(s) ({(process.HasExited ? "the program ended" : $"{limit.TotalSeconds:0} s")}):\n{Log()}");
            }
            Thread.Sleep(50);
        }
    }

    public static int Count(string log, string text)
    {
        var count = 0;
        for (var at = log.IndexOf(text, StringComparison.Ordinal); at >= 0; at = log.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    /// <summary>Sends a POSIX signal (2 for SIGINT, 15 for SIGTERM).</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Whether it ended within <paramref name="limit"/>.</summary>
    public bool WaitForExit(TimeSpan limit) => process.WaitForExit(limit);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
