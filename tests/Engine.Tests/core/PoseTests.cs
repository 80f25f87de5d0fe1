/*
 * Checks the conversion between Euler angles in degrees and quaternions, and how world poses
 * follow from parents. Rotations are compared by the absolute dot product, because q and -q are
 * the same rotation.
 */
using System.Numerics;

namespace Cinesky.Engine.Tests.Core;

public class PoseTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, -135, 10)]
    [InlineData(-60, 170, -30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compares rotations, not angles, since different angle triples can describe one rotation.
        // A dot product above 0.9999 allows a difference of about 1.6 degrees.
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Euler_angles_apply_Z_then_X_then_Y()
    {
        var q = EulerAngles.ToQuaternion(90, 90, 0);
        // Concatenate applies its first argument first, so this is X, then Y.
        var composed = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(MathF.Abs(Quaternion.Dot(q, composed)) > 0.9999f);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_look_at_faces_the_target()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(0, 1, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        var child = new SceneObject("C", parent) { LocalPosition = new Vector3(0, 0, 2) };

        // The parent's yaw turns the local offset (0, 0, 2) into (2, 0, 0); its position adds (0,
        // 1, 0).
        LifecycleTests.AssertNear(new Vector3(2, 1, 0), child.Position);
        LifecycleTests.AssertNear(Vector3.UnitX, child.Forward);
        LifecycleTests.AssertNear(-Vector3.UnitZ, child.Right);

        child.LookAt(new Vector3(2, 1, 5));
        LifecycleTests.AssertNear(Vector3.UnitZ, child.Forward);
        LifecycleTests.AssertNear(Vector3.UnitY, child.Up);

        // Detaching keeps the world pose; a kept local position would give (0, 0, 2).
        child.SetParent(null);
        LifecycleTests.AssertNear(new Vector3(2, 1, 0), child.Position);
        LifecycleTests.AssertNear(Vector3.UnitZ, child.Forward);
    }
}
