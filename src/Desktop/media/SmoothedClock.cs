namespace Cinesky.Desktop;

/// <summary>
/// libvlc updates its time in steps of a few hundred milliseconds; while playing, the time
/// between two steps runs on the wall clock, so subtitle cues change on time.
/// </summary>
internal sealed class SmoothedClock
{
    private static readonly TimeSpan MaxStep = TimeSpan.FromMilliseconds(1000);

    private long lastRaw = -1;
    private TimeSpan lastRawAt;

    /// <param name="raw">libvlc's time in milliseconds.</param>
    /// <param name="running">Whether the medium plays on, so its time may run ahead of libvlc's last step.</param>
    /// <param name="now">The wall clock.</param>
    public double Read(long raw, bool running, TimeSpan now)
    {
        if (raw != lastRaw || !running)
        {
            lastRaw = raw;
            lastRawAt = now;
            return raw;
        }
        return raw + Math.Min((now - lastRawAt).TotalMilliseconds, MaxStep.TotalMilliseconds);
    }
}
