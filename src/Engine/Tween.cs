namespace Cinesky.Engine;

public delegate float Easing(float t);

/// <summary>
/// A value animation on scaled game time. The start value is read when the tween starts; each
/// frame's tween pass sets the value for the time elapsed since then; the frame in which the
/// duration has passed sets the target exactly and completes the tween.
/// </summary>
public abstract class Tween
{
    internal long StartTicks { get; set; }
    internal long DurationTicks { get; init; }

    /// <summary>The tween ends without completing once this object is destroyed.</summary>
    public SceneObject? Owner { get; init; }

    public Easing Easing { get; set; } = Ease.Linear;

    public bool IsDone { get; private set; }

    public bool IsCompleted { get; private set; }

    public event Action? Completed;

    /// <summary>Stops the tween where it is; no completion.</summary>
    public void Kill() => IsDone = true;

    internal abstract void CaptureStart();

    internal abstract void Apply(float fraction);

    /// <summary>Applies the value for time <paramref name="now"/>; false once the tween is over.</summary>
    internal bool Advance(long now)
    {
        if (IsDone || Owner is { IsDestroyed: true })
        {
            IsDone = true;
            return false;
        }
        var elapsed = now - StartTicks;
        if (DurationTicks <= 0 || elapsed >= DurationTicks)
        {
            Apply(1f);
            Finish();
            return false;
        }
        // Nothing has elapsed yet: the value is still the captured start, unless an older tween
        // moved it in this pass, and that move stands (a tween restarted every frame then still
        // settles at its target instead of holding the value).
        if (elapsed > 0)
        {
            Apply(Easing((float)elapsed / DurationTicks));
        }
        return true;
    }

    private void Finish()
    {
        IsDone = true;
        IsCompleted = true;
        try
        {
            Completed?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween completion handler failed");
        }
    }
}

public sealed class Tween<T>(Func<T> get, Action<T> set, T target, Func<T, T, float, T> lerp) : Tween
{
    private T start = default!;

    public T Target { get; } = target;

    internal override void CaptureStart() => start = get();

    internal override void Apply(float fraction) => set(fraction >= 1f ? Target : lerp(start, Target, fraction));
}
