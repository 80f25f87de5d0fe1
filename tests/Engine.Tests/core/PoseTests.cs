using System.Numerics;

namespace Cinesky.Engine.Tests.core;

public class PoseTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, -135, 10)]
    [InlineData(-60, 170, -30)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var q = EulerAngles.ToQuaternion(90, 90, 0);
        var composed = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(MathF.Abs(Quaternion.Dot(q, composed)) > 0.9999f);
    }

    [Fact]
    public void WorldPoseComposesThroughParentsAndLookAtFacesTheTarget()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(0, 1, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        var child = new SceneObject("C", parent) { LocalPosition = new Vector3(0, 0, 2) };

        LifecycleTests.AssertNear(new Vector3(2, 1, 0), child.Position);
        LifecycleTests.AssertNear(Vector3.UnitX, child.Forward);
        LifecycleTests.AssertNear(-Vector3.UnitZ, child.Right);

        child.LookAt(new Vector3(2, 1, 5));
        LifecycleTests.AssertNear(Vector3.UnitZ, child.Forward);
        LifecycleTests.AssertNear(Vector3.UnitY, child.Up);

        child.SetParent(null);
        LifecycleTests.AssertNear(new Vector3(2, 1, 0), child.Position);
        LifecycleTests.AssertNear(Vector3.UnitZ, child.Forward);
    }
}
