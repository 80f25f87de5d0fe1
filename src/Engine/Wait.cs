namespace Cinesky.Engine;

/// <summary>What a stepped routine yields to suspend itself. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Scaled game seconds, resumed in the routine pass of the first later frame at or past the time.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(Clock.ToTicks(seconds), scaled: true);

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(Clock.ToTicks(seconds), scaled: false);

    /// <summary>After this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>After the next fixed step has run.</summary>
    public static readonly Wait NextFixedStep = new FixedStepWait();

    /// <summary>Until another routine has ended, and at once when it already has.</summary>
    public static Wait For(Routine routine) => new RoutineWait(routine);

    internal sealed class SecondsWait(long ticks, bool scaled) : Wait
    {
        public long Ticks { get; } = ticks;
        public bool Scaled { get; } = scaled;
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class FixedStepWait : Wait;

    internal sealed class RoutineWait(Routine routine) : Wait
    {
        public Routine Routine { get; } = routine;
    }
}
