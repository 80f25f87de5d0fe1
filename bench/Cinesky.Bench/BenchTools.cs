using System.Diagnostics;
using System.Globalization;
using Cinesky.TestSupport;

namespace Cinesky.Bench;

/// <summary>Commands run through bash.</summary>
internal static class Shell
{
    /// <summary>cvlc refuses to run as root; there it runs as the unprivileged user "nobody".</summary>
    public static readonly string Cvlc = Environment.UserName == "root"
        ? "env HOME=/tmp setpriv --reuid=nobody --regid=nogroup --clear-groups cvlc"
        : "cvlc";

    /// <summary>Runs <paramref name="command"/> and returns what it printed; a failure is an error with its output.</summary>
    public static string Run(string command)
    {
        using var process = Process.Start(new ProcessStartInfo("bash", ["-c", command]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{command}' failed ({process.ExitCode}): {errors.Result}{text}");
        }
        return text;
    }

    /// <summary>The user and system CPU seconds of a command and its children, and its wall time.</summary>
    public static (double Cpu, double Wall) Timed(string command)
    {
        var watch = Stopwatch.StartNew();
        // "times" prints the shell's own user/sys times, then its children's.
        var times = Run($"{command} >/dev/null 2>&1; times");
        var children = times.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ');
        return (ShellTime(children[0]) + ShellTime(children[1]), watch.Elapsed.TotalSeconds);
    }

    /// <summary>The machine's load averages, to read the figures beside.</summary>
    public static string Load() => File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b)
        + $" on {Environment.ProcessorCount} CPUs";

    /// <summary>"1m2.345s" → 62.345.</summary>
    private static double ShellTime(string text)
    {
        var m = text.IndexOf('m');
        return double.Parse(text[..m], CultureInfo.InvariantCulture) * 60 + double.Parse(text[(m + 1)..].TrimEnd('s'), CultureInfo.InvariantCulture);
    }
}

/// <summary>Runs a benchmark again in a child process on an Xvfb display of its own when there is no display.</summary>
internal static class OwnDisplay
{
    public static int? RunIfNeeded(string verb, string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        using var xvfb = new Xvfb();
        var self = new ProcessStartInfo("dotnet") { ArgumentList = { typeof(OwnDisplay).Assembly.Location, verb } };
        foreach (var arg in args)
        {
            self.ArgumentList.Add(arg);
        }
        self.Environment["DISPLAY"] = xvfb.Display;
        using var child = Process.Start(self)!;
        child.WaitForExit();
        return child.ExitCode;
    }
}

/// <summary>The CPU seconds this process's threads of one kind have used so far, read from /proc.</summary>
internal static class ThreadCpu
{
    private const double TicksPerSecond = 100; // the kernel's clock ticks for /proc, the same on every Linux

    /// <summary>The user and system time of the live threads whose name begins with <paramref name="namePrefix"/>.</summary>
    public static double Of(string namePrefix)
    {
        var ticks = 0L;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(namePrefix, StringComparison.Ordinal))
                {
                    continue;
                }
                // The fields after the name in parentheses, from the state on: user time is the 12th, system time the 13th.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return ticks / TicksPerSecond;
    }
}
