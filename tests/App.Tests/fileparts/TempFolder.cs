using System.Diagnostics;
using Cinesky.Engine;

namespace Cinesky.App.Tests;

/// <summary>A fresh folder per test, removed afterwards, with helpers for test files and GNU tools.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "cinesky-parts-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string name) => Path.Combine(Root, name);

    /// <summary>A file of pseudo-random bytes, the same for the same size.</summary>
    public byte[] WriteFile(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(PathOf(name), bytes);
        return bytes;
    }

    /// <summary>Runs a program and answers its standard output as bytes; fails the test on a non-zero exit.</summary>
    public static byte[] Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {error.Result}");
        return output.ToArray();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file; the system cleans the temporary folder.
        }
    }
}

public static class HostWaits
{
    /// <summary>
    /// Runs frames until the condition holds, throwing with <paramref name="description"/> (the
    /// event waited for) when the wall-clock limit passes first: for work on real threads and
    /// sockets, which engine frames alone do not advance.
    /// </summary>
    public static void StepUntilReal(this HeadlessHost host, Func<bool> condition, string description, double timeoutSeconds = 10)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Never happened within {timeoutSeconds} s: {description}.");
            }
            host.Step();
            Thread.Sleep(1);
        }
    }
}
