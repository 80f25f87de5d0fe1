/*
 * Runs an Xvfb process for as long as the object lives: the constructor starts it and blocks until
 * it has printed its display number, and Dispose kills it.
 */
using System.Diagnostics;

namespace Cinesky.TestSupport;

/// <summary>A virtual X display of our own for the window tests and benchmarks, on a display number Xvfb picks.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process process;

    public Xvfb()
    {
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1600x1000x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("Xvfb is not installed (Debian: xvfb; scripts/setup.sh installs it).", ex);
        }
        // Standard error is read and dropped, because a full pipe would block Xvfb.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Waits at most 20 seconds, then throws TimeoutException. If Xvfb exits first the line is
        // null, which fails the parse below.
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var number))
        {
            throw new InvalidOperationException($"Xvfb did not report a display (got '{line}').");
        }
        // A reported 99 becomes ":99", the form the DISPLAY variable takes.
        Display = ":" + number;
    }

    public string Display { get; }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
