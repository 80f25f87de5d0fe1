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
        start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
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
}
