using System.Numerics;

namespace Cinesky.Engine;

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
