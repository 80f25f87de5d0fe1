/*
 * Reads this process's resident set size from the Linux proc file system, either once or as a peak
 * that a background thread keeps until it is stopped.
 */
using System.Globalization;

namespace Cinesky.Bench;

/// <summary>This process's resident memory, as the system reports it.</summary>
public static class ResidentMemory
{
    public static double Megabytes()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The kernel gives the figure in kB, so "VmRSS:  204800 kB" becomes 204800 / 1024 = 200.
        return double.Parse(line["VmRSS:".Length..].Replace("kB", "", StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture) / 1024;
    }

    /// <summary>Samples the resident memory every 20 ms until stopped and keeps the highest value.</summary>
    public sealed class PeakSampler : IDisposable
    {
        private readonly Thread thread;
        private volatile bool running = true;
        private double peak;

        public PeakSampler()
        {
            peak = Megabytes();
            thread = new Thread(() =>
            {
                while (running)
                {
                    peak = Math.Max(peak, Megabytes());
                    Thread.Sleep(20);
                }
            }) { IsBackground = true, Name = "RSS sampler" };
            thread.Start();
        }

        public double Stop()
        {
            running = false;
            // Joining first means the thread has made its last write to peak before it is read
            // below; one more reading then covers the time since its last sample.
            thread.Join();
            return Math.Max(peak, Megabytes());
        }

        public void Dispose()
        {
            running = false;
        }
    }
}
