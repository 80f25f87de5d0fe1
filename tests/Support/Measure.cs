using System.Diagnostics;

namespace Cinesky.TestSupport;

/// <summary>Timing helpers for the benchmarks: warm up, repeat, take the median or a percentile.</summary>
public static class Measure
{
    /// <summary>Median seconds of <paramref name="runs"/> timed calls, after <paramref name="warmups"/> untimed ones.</summary>
    public static double Median(Action action, int runs = 21, int warmups = 3)
    {
        for (var i = 0; i < warmups; i++)
        {
            action();
        }
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            samples[i] = watch.Elapsed.TotalSeconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        var sorted = samples.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
