/*
 * Checks that a value tweened afresh in every frame, from wherever it then stands, still reaches
 * its target while the earlier tweens run on.
 */
namespace Cinesky.Engine.Tests.Core;

public class TweenRestartTests
{
    private sealed class Restarter : Component
    {
        public float value = 1f;

        protected internal override void OnFrame() => Host.Tweens.Float(() => value, v => value = v, 0.2f, 0.3);
    }

    [Fact]
    public void A_tween_restarted_every_frame_settles_at_its_target_instead_of_holding_the_value()
    {
        using var run = new HeadlessHost(frameSeconds: 0.01);
        var restarter = new SceneObject("Restarter").AddComponent<Restarter>();
        run.Add(restarter.SceneObject);

        run.Step(2);
        Assert.True(restarter.value < 1f);
        // 400 frames of 0.01 s make 4 s, far beyond one tween's 0.3 s.
        run.Step(400);
        Assert.Equal(0.2f, restarter.value, 2);
    }
}
