/*
 * Plays the tank arena without a window and checks movement, ammunition, hits and the end of a
 * round against simulated time. A test starts a game through the rig, puts the tanks at known
 * positions and headings, acts on a tank directly, then steps frames and reads the scene back.
 * Time moves just when the rig is told to step, so the expected distances and delays follow from
 * frame counts. xUnit builds a new instance for each test, so a rig is never shared between them.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Arena;

/// <summary>Tanks, shells and explosions on the fixed step (0.02 s, one a frame).</summary>
[Collection(DispatcherQueue.Name)]
public sealed class TankTests : IDisposable
{
    private readonly ArenaRig rig = new();

    /// <summary>
    /// Fifty frames of 0.02 s make one second, so the expected numbers equal the speeds. Headings
    /// are read as 0 to 360, so a left turn of 60° from 0 is expected as 300.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 10f, 0f)]    // straight ahead at 10 units a second
    [InlineData(true, false, 0f, 0f, 60f)]   // the left engine turns right at 60° a second
    [InlineData(false, true, 0f, 0f, 300f)]  // the right engine turns left
    [InlineData(false, false, 0f, 0f, 0f)]   // both off: the tank stands
    public void The_engines_drive_the_tank(bool left, bool right, float dx, float dz, float heading)
    {
        var (tank, _) = rig.StartGame();
        ArenaRig.Place(tank, 0, -5, 0);
        var body = tank.GetComponent<Rigidbody>()!;
        if (!left && !right)
        {
            // A push from outside: stopping zeroes it at once.
            body.velocity = new Vector3(3, 0, 0);
            body.angularVelocity = new Vector3(0, 30, 0);
        }
        tank.engineL = left;
        tank.engineR = right;

        rig.Headless.Step(50);

        Assert.Equal(dx, tank.SceneObject.Position.X, 3);
        Assert.Equal(-5f + dz, tank.SceneObject.Position.Z, 3);
        Assert.Equal(heading, tank.SceneObject.EulerAnglesWorld.Y, 1);
        if (!left && !right)
        {
            Assert.Equal((Vector3.Zero, Vector3.Zero), (body.velocity, body.angularVelocity));
        }
    }

    [Fact]
    public void A_tank_driven_against_the_stage_edge_stays_on_the_edge_line()
    {
        var (tank, _) = rig.StartGame();
        // Heading 90 points along +X. A free second at 10 units a second would carry the tank from
        // 8 to 18; it must end at exactly 10, with Z still 3.
        ArenaRig.Place(tank, 8, 3, 90);
        tank.StartEngineL();
        tank.StartEngineR();

        rig.Headless.Step(50);

        Assert.Equal(new Vector3(10, 0, 3), tank.SceneObject.Position);
    }

    [Fact]
    public void The_gun_holds_three_shells_and_each_comes_back_seven_seconds_after_its_shot()
    {
        var (tank, _) = rig.StartGame();
        ArenaRig.Place(tank, -9, -9, 180); // aimed off the stage, away from the other tank
        ArenaRig.Place(rig.Tank("Ben"), 9, 9, 0);

        tank.FireTankGun();
        rig.Headless.AdvanceSeconds(1);
        tank.FireTankGun();
        tank.FireTankGun();
        Assert.Equal(0, tank.ammo);
        // A fourth shot from the empty gun must neither push ammo below zero nor add a shell. The
        // count is 2 because the first shell's one second of flight is already over.
        tank.FireTankGun();
        Assert.Equal(0, tank.ammo);
        Assert.Equal(2, rig.Shells.Count());

        // The clock now stands at 6.9 s, then at 7.1 s and 8.1 s. The shot at 0 s returns between
        // the first two; the two fired at 1 s return together at 8 s, so ammo goes from 1 to 3.
        rig.Headless.AdvanceSeconds(5.9);
        Assert.Equal(0, tank.ammo);
        rig.Headless.AdvanceSeconds(0.2);
        Assert.Equal(1, tank.ammo);
        rig.Headless.AdvanceSeconds(1);
        Assert.Equal(3, tank.ammo);
    }

    [Fact]
    public void A_shell_fired_along_the_heading_that_hits_nothing_is_gone_after_a_second_ten_units_on()
    {
        var (tank, _) = rig.StartGame();
        ArenaRig.Place(tank, 0, 0, 90);
        ArenaRig.Place(rig.Tank("Ben"), 0, 9, 0);
        tank.FireTankGun();
        var shell = Assert.Single(rig.Shells);
        var nozzle = tank.nozzle!.Position;
        Assert.Equal(90f, shell.SceneObject.EulerAnglesWorld.Y, 3);

        var last = nozzle;
        var frames = 0;
        while (!shell.IsDestroyed)
        {
            // The position must be taken before the step, because the step may destroy the shell.
            // It is therefore the place one frame before the end, which is why the distance below
            // may fall a little short of ten.
            last = shell.SceneObject.Position;
            rig.Headless.Step();
            frames++;
        }

        // One second is 50 frames; a frame either way is allowed for the order of firing and
        // stepping.
        Assert.InRange(frames, 49, 51);
        Assert.InRange(Vector3.Distance(nozzle, last), 9.5f, 10.2f);
        Assert.Equal(nozzle.Z, last.Z, 3);
        Assert.Empty(rig.Explosions);
    }

    [Fact]
    public void A_hit_costs_a_life_and_bursts_into_a_sphere_that_grows_to_two_and_a_half_in_a_quarter_second()
    {
        var (anna, ben) = rig.StartGame();
        ArenaRig.Place(anna, 0, -5, 0);
        ArenaRig.Place(ben, 0, 2, 0);

        anna.FireTankGun();
        rig.Headless.StepUntil(() => rig.Explosions.Any(), "the shell hits", 100);
        var sphere = rig.Explosions.Single();
        Assert.Equal(2, ben.lives);
        Assert.Equal(Bullet.ExplosionColor, sphere.GetComponent<MeshRenderer>()!.material!.Color);
        Assert.Equal(0.599f, Bullet.ExplosionColor.G, 3);
        Assert.Equal(0.010f, Bullet.ExplosionColor.B, 3);
        // Without a collider the growing sphere cannot touch the tank itself, so one hit costs one
        // life; the last assertion checks this again after the burst.
        Assert.Null(sphere.GetComponent<Collider>());

        var scales = new List<float>();
        while (!sphere.IsDestroyed)
        {
            scales.Add(sphere.LocalScale.X);
            rig.Headless.Step();
        }

        Assert.Equal(0f, scales[0]);
        // The last sample is from the frame before the sphere goes, so it may lie below the full
        // 2.5.
        Assert.InRange(scales[^1], 2.2f, 2.6f);
        // Comparing the samples with their sorted copy proves that the sphere never shrinks.
        Assert.Equal(scales.Order(), scales);
        Assert.InRange(scales.Count, 12, 14); // 0.25 s of frames of 0.02 s
        Assert.Empty(rig.Shells);
        Assert.Equal(2, ben.lives);
    }

    [Fact]
    public void Three_hits_remove_a_tank_the_winner_is_named_half_a_second_later_and_the_arena_starts_over_five_seconds_after()
    {
        var (anna, ben) = rig.StartGame();
        ArenaRig.Place(anna, 0, -5, 0);
        ArenaRig.Place(ben, 0, 2, 0);
        var game = rig.Game;

        anna.FireTankGun();
        rig.Headless.AdvanceSeconds(0.1);
        anna.FireTankGun();
        rig.Headless.AdvanceSeconds(0.1);
        anna.FireTankGun();
        rig.Headless.StepUntil(() => ben.IsDestroyed, "the third hit removes the tank", 100);
        Assert.False(game.isGameRunning);
        Assert.False(rig.GameOverText.SceneObject.ActiveSelf);

        // Half a second is bracketed: still hidden at 0.48 s, shown at 0.52 s.
        rig.Headless.AdvanceSeconds(0.48);
        Assert.False(rig.GameOverText.SceneObject.ActiveSelf);
        rig.Headless.AdvanceSeconds(0.04);
        Assert.True(rig.GameOverText.SceneObject.ActiveSelf);
        Assert.Equal("Anna wins!", rig.GameOverText.text);

        // Continues from 0.52 s to 5.42 s and then 5.62 s, around the restart at 5.5 s, which is
        // five seconds after the name appears.
        rig.Headless.AdvanceSeconds(4.9);
        Assert.Same(game, rig.Game);
        rig.Headless.AdvanceSeconds(0.2);
        // Starting over yields a different game object, so the rig's game must be read again
        // rather than taken from the local variable. The server has to keep running through the
        // restart.
        Assert.NotSame(game, rig.Game);
        Assert.Null(rig.Game.player1);
        Assert.True(rig.Lobby.ActiveSelf);
        Assert.DoesNotContain(rig.Host.Roots, r => r.GetComponent<Player>() != null);
        Assert.True(rig.Inbox.Server!.IsRunning);
    }

    [Fact]
    public void A_shell_that_runs_out_of_time_while_it_bursts_leaves_no_sphere()
    {
        var (anna, ben) = rig.StartGame();
        ArenaRig.Place(anna, 0, -5, 0);
        ArenaRig.Place(ben, 0, 6, 0); // hit at 0.85 s: the burst outlasts the shell's second
        anna.FireTankGun();

        // The burst would last from 0.85 s to 1.10 s, but the shell's time ends at 1 s. By 1.5 s
        // both moments have passed, so a sphere left behind would still be found.
        rig.Headless.AdvanceSeconds(1.5);

        Assert.Equal(2, ben.lives);
        Assert.Empty(rig.Explosions);
        Assert.Empty(rig.Shells);
    }

    public void Dispose() => rig.Dispose();
}
