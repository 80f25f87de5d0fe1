using System.Diagnostics;
using Cinesky.Engine;

namespace Cinesky.App.Tests;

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
