using System.Diagnostics;

namespace Cinesky.Desktop.Tests;

/// <summary>The repository this test run was built from, and the real program started from it as a process.</summary>
public static class ProgramProcess
{
    public static readonly string Repository = FindRepository();

    /// <summary>Runs cinesky with <paramref name="args"/> on an X display; its exit status and everything it printed.</summary>
    public static (int Status, string Output) Run(string display, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "cinesky.dll"), .. args])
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
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new TimeoutException("the program did not finish within two minutes");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cinesky.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
