/*
 * Checks how float tweens share a value, when they read their start and what ends them. A headless
 * host with a fixed 0.1 s frame drives them, so each expected number is a linear share of elapsed
 * time over duration. The tweens write to a captured local, which the test reads after stepping.
 */
namespace Cinesky.Engine.Tests.Core;

public class TweenTests
{
    [Fact]
    public void A_new_tween_never_cancels_a_running_one_and_the_newest_is_applied_last()
    {
        using var run = new HeadlessHost(frameSeconds: 0.1);
        var value = 0f;
        var first = run.Host.Tweens.Float(() => value, v => value = v, 1f, 1.0);
        run.Step(2);                                                          // first at 0.2
        var second = run.Host.Tweens.Float(() => value, v => value = v, 0f, 0.4); // starts from 0.2

        // In this frame the first tween writes 0.3, then the second writes 0.2 × 3/4 = 0.15 over
        // it.
        run.Step();
        Assert.False(first.IsDone);
        Assert.Equal(0.15f, value, 4);                                        // newest wins: 0.2 → 0 at 1/4

        run.Step(3);
        Assert.True(second.IsCompleted);
        Assert.Equal(0f, value, 4);

        // The first tween kept advancing underneath: seven of its ten frames have passed, hence
        // 0.7.
        run.Step();                                                           // only the first remains
        Assert.Equal(0.7f, value, 4);
    }

    [Fact]
    public void The_start_value_is_captured_when_the_tween_starts_and_duration_zero_applies_at_once()
    {
        using var run = new HeadlessHost(frameSeconds: 0.1);
        var value = 5f;
        var completed = 0;
        var instant = run.Host.Tweens.Float(() => value, v => value = v, 2f, 0);
        Assert.Equal(2f, value);
        Assert.True(instant.IsCompleted);

        var tween = run.Host.Tweens.Float(() => value, v => value = v, 4f, 0.2);
        tween.Completed += () => completed++;
        value = 100f; // changed after the start: the tween still runs from 2
        // Half of the 0.2 s takes 2 → 4 to 3; a start read only now, from 100, would give 52.
        run.Step();
        Assert.Equal(3f, value, 4);
        run.Step();
        Assert.Equal(4f, value);
        Assert.True(tween.IsCompleted);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tweens_run_on_scaled_time_and_end_with_their_owner()
    {
        using var run = new HeadlessHost(frameSeconds: 0.1);
        var owner = run.Add(new SceneObject("Owner"));
        var value = 0f;
        run.Clock.TimeScale = 0f;
        var tween = run.Host.Tweens.Float(() => value, v => value = v, 1f, 0.5, owner);
        run.Step(3);
        Assert.Equal(0f, value);

        run.Clock.TimeScale = 1f;
        run.Step();
        Assert.Equal(0.2f, value, 4);

        run.Host.Destroy(owner);
        // This last pass still moves the value from 0.2 to 0.4. After it the tween is done but not
        // completed, as it did not reach 1.
        run.Step(); // the destruction lands after this frame's tween pass
        var atDestruction = value;
        run.Step(10);
        Assert.True(tween.IsDone);
        Assert.False(tween.IsCompleted);
        Assert.Equal(0.4f, atDestruction, 4);
        Assert.Equal(atDestruction, value);
    }
}
