using System.Diagnostics;

namespace Cinesky.Desktop.Tests;

/// <summary>The real program, started as a process.</summary>
public static class ProgramProcess
{
    /// <summary>ALSA_CONFIG_PATH for a device that discards the sound, so the real audio path runs without a sound card.</summary>
    public static readonly string AlsaNull = "/usr/share/alsa/alsa.conf:" + Path.Combine(Repository.Root, "scripts", "alsa-null.conf");

    /// <summary>Runs cinesky with <paramref name="args"/> on an X display; its exit status and everything it printed.</summary>
    /// <param name="limit">How long it may run (default two minutes); a long script on a busy machine needs more.</param>
    public static (int Status, string Output) Run(string display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? limit = null)
    {
        // Verbose: the tests read the program's informational lines, which the terminal otherwise leaves out.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "cinesky.dll"), "--verbose", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        SetEnvironment(start, display, environment);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var allowed = limit ?? TimeSpan.FromMinutes(2);
        if (!process.WaitForExit(allowed))
        {
            process.Kill();
            throw new TimeoutException($"the program did not finish within {allowed.TotalMinutes:0.#} minutes");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The display, the caller's variables, and a small share of the CPU for the software rasterizer.</summary>
    public static void SetEnvironment(ProcessStartInfo start, string display, IReadOnlyDictionary<string, string>? environment)
    {
        start.Environment["DISPLAY"] = display;
        // The software GL starts a drawing thread per core in every program; the window tests run
        // several programs at once, and a few threads each draw their small windows as fast.
        start.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "4";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
    }
}
