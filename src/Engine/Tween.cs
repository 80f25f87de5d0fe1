using System.Numerics;

namespace Cinesky.Engine;

public delegate float Easing(float t);

public static class Ease
{
    public static readonly Easing Linear = t => t;
    public static readonly Easing OutQuad = t => 1f - (1f - t) * (1f - t);
    public static readonly Easing InOutQuad = t => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
}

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

/// <summary>
/// The tweens of one host, applied in the order they were started, so when two tweens move the same
/// value in one frame the newer one's value is what remains. A new tween never cancels another.
/// </summary>
public sealed class TweenRunner
{
    private readonly Clock clock;
    private List<Tween> active = [];

    internal TweenRunner(Clock clock) => this.clock = clock;

    public int Count => active.Count;

    /// <summary>Starts a tween now; a duration of 0 or less applies the target at once.</summary>
    public T Start<T>(T tween) where T : Tween
    {
        tween.StartTicks = clock.Ticks;
        tween.CaptureStart();
        if (tween.DurationTicks <= 0)
        {
            tween.Advance(clock.Ticks);
        }
        else
        {
            active.Add(tween);
        }
        return tween;
    }

    public Tween<float> Float(Func<float> get, Action<float> set, float target, double seconds, SceneObject? owner = null) =>
        Start(new Tween<float>(get, set, target, Lerp.Float) { DurationTicks = Clock.ToTicks(seconds), Owner = owner });

    public Tween<Vector4> Vector(Func<Vector4> get, Action<Vector4> set, Vector4 target, double seconds, SceneObject? owner = null) =>
        Start(new Tween<Vector4>(get, set, target, Vector4.Lerp) { DurationTicks = Clock.ToTicks(seconds), Owner = owner });

    public Tween<Vector3> Vector(Func<Vector3> get, Action<Vector3> set, Vector3 target, double seconds, SceneObject? owner = null) =>
        Start(new Tween<Vector3>(get, set, target, Vector3.Lerp) { DurationTicks = Clock.ToTicks(seconds), Owner = owner });

    internal void ApplyAll()
    {
        if (active.Count == 0)
        {
            return;
        }
        var now = clock.Ticks;
        var batch = active;
        active = [];
        var survivors = new List<Tween>(batch.Count);
        foreach (var tween in batch)
        {
            if (tween.Advance(now))
            {
                survivors.Add(tween);
            }
        }
        // Tweens started by completion handlers during the pass are newer than every survivor.
        survivors.AddRange(active);
        active = survivors;
    }
}

public static class Lerp
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
}
