namespace Cinesky.Engine;

/// <summary>
/// Game time of one host. Time is kept in whole microseconds so that waits and tweens compare
/// exactly: ten frames of 0.1 s are exactly one second, never 0.9999999.
/// The host feeds it the real frame time; nothing in logic reads the wall clock.
/// </summary>
public sealed class Clock
{
    public const long TicksPerSecond = 1_000_000;

    /// <summary>Multiplies real time into game time; 0 freezes scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A real frame longer than this counts as this long, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public long Ticks { get; private set; }
    public long UnscaledTicks { get; private set; }
    public long DeltaTicks { get; private set; }
    public long UnscaledDeltaTicks { get; private set; }
    public long FixedTicks { get; private set; }

    /// <summary>Number of frames begun, 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    public double Time => (double)Ticks / TicksPerSecond;
    public double UnscaledTime => (double)UnscaledTicks / TicksPerSecond;
    public float DeltaTime => (float)DeltaTicks / TicksPerSecond;
    public float UnscaledDeltaTime => (float)UnscaledDeltaTicks / TicksPerSecond;
    public double FixedTime => (double)FixedTicks / TicksPerSecond;

    /// <summary>True while fixed steps run, so <see cref="DeltaTime"/> callers may read the fixed step instead.</summary>
    public bool InFixedStep { get; internal set; }

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    /// <summary>Starts a new frame that took <paramref name="realSeconds"/> of real time.</summary>
    internal void BeginFrame(double realSeconds)
    {
        var clamped = Math.Clamp(realSeconds, 0, MaximumDeltaTime);
        UnscaledDeltaTicks = ToTicks(clamped);
        DeltaTicks = ToTicks(clamped * TimeScale);
        UnscaledTicks += UnscaledDeltaTicks;
        Ticks += DeltaTicks;
        FrameCount++;
    }

    /// <summary>Whether another fixed step is due; advances fixed time when it is.</summary>
    internal bool TakeFixedStep()
    {
        var step = ToTicks(FixedDeltaTime);
        if (step <= 0 || FixedTicks + step > Ticks)
        {
            return false;
        }
        FixedTicks += step;
        return true;
    }
}
