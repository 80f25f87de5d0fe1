/*
 * Plays two-tank games on a headless rig to check how a match ends: which text each combination of
 * fallen tanks gives, and where a shell's explosion appears. Time moves only when the rig is
 * advanced, so the damage is dealt first and the outcome read after 0.6 seconds.
 */
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>Who the game over names, and where a hit bursts.</summary>
[Collection(DispatcherQueue.Name)]
public sealed class GameOverTests : IDisposable
{
    private readonly ArenaRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(false, true, "Anna wins!")]
    [InlineData(true, false, "Ben wins!")]
    [InlineData(true, true, "Nobody wins!")]
    public void The_tank_left_is_named_the_winner(bool annaFalls, bool benFalls, string text)
    {
        var (anna, ben) = rig.StartGame();

        foreach (var (tank, falls) in new[] { (anna, annaFalls), (ben, benFalls) })
        {
            if (falls)
            {
                // With one life left a single Damage call destroys the tank. In the third case
                // both fall before time moves on, so nobody is left to name.
                tank.lives = 1;
                tank.Damage();
            }
        }
        rig.Headless.AdvanceSeconds(0.6);

        Assert.Equal(text, rig.GameOverText.text);
        Assert.True(rig.GameOverText.SceneObject.ActiveSelf);
        Assert.Equal((annaFalls, benFalls), (anna.IsDestroyed, ben.IsDestroyed));
    }

    [Fact]
    public void A_hit_bursts_where_the_shell_met_the_tank()
    {
        var (anna, ben) = rig.StartGame();
        ArenaRig.Place(anna, 3, -5, 0);
        ArenaRig.Place(ben, 3, 2, 0);

        anna.FireTankGun();
        rig.Headless.StepUntil(() => rig.Explosions.Any(), "the shell hits", 100);

        var burst = rig.Explosions.Single().Position;
        Assert.Equal(3f, burst.X, 1);
        Assert.InRange(burst.Z, 0f, 2f);
    }
}
