/*
 * Checks overlap queries and rigid body motion in the physics world of a headless host. Each test
 * adds objects through Add, attaches a collider or body, then queries World or steps the host and
 * compares. xUnit builds a new instance for each test case, so no object or step carries over, and
 * Dispose ends that case's host.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost headless = new(0.02);

    private PhysicsWorld World => headless.Host.Physics;

    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.25f, true)]     // centre inside
    [InlineData(0.74f, 0f, 0f, 0.5f, 0.25f, true)]  // just within reach
    [InlineData(0.76f, 0f, 0f, 0.5f, 0.25f, false)] // just beyond
    [InlineData(0f, 1.2f, 0f, 0.5f, 0.25f, true)]   // the object's scale 2 doubles the radius
    public void A_sphere_collider_is_found_within_its_radius_plus_the_query(float x, float y, float z, float radius, float query, bool found)
    {
        // The rows have no scale column, so y above 1 selects scale 2: the radius becomes 0.5 x 2
        // = 1 and the reach 1.25, which takes in 1.2. At scale 1 the reach is 0.75.
        var ball = Add("Ball", new Vector3(0, 0, 0), scale: y > 1f ? 2f : 1f).AddComponent(new SphereCollider { radius = radius });

        var hits = World.OverlapSphere(new Vector3(x, y, z), query);

        Assert.Equal(found, hits.Contains(ball));
    }

    [Theory]
    [InlineData(0f, 1.2f, true)]   // on the long side of a box 4 long, 2 wide, turned by 90°: 1 + 0.25 reach
    [InlineData(0f, 1.3f, false)]
    [InlineData(2.2f, 0f, true)]   // its length now lies along x
    [InlineData(2.3f, 0f, false)]
    [InlineData(2.2f, 1.2f, false)] // off the corner (2, 1) by more than 0.25
    public void A_box_collider_turns_and_scales_with_its_object(float x, float z, bool found)
    {
        var obj = Add("Box", new Vector3(0, 0, 0));
        obj.LocalEulerAngles = new Vector3(0, 90, 0);
        obj.LocalScale = new Vector3(1, 1, 2);
        // Size times scale is 2 wide and 4 long; the turn about Y puts the length on x, so the
        // half extents are 2 on x and 1 on z. From (2.2, 1.2) the corner is about 0.28 away.
        var box = obj.AddComponent(new BoxCollider { size = new Vector3(2, 1, 2) });

        Assert.Equal(found, World.OverlapSphere(new Vector3(x, 0, z), 0.25f).Contains(box));
    }

    [Fact]
    public void An_overlap_lists_colliders_in_the_order_they_became_live_and_skips_inactive_ones()
    {
        var c = Add("C", Vector3.Zero).AddComponent<SphereCollider>();
        var a = Add("A", Vector3.Zero).AddComponent<BoxCollider>();
        var hidden = Add("Hidden", Vector3.Zero);
        hidden.AddComponent<SphereCollider>();
        Add("Plain", Vector3.Zero); // no collider
        hidden.SetActive(false);
        var b = Add("B", Vector3.Zero).AddComponent<SphereCollider>();

        Assert.Equal([c, a, b], World.OverlapSphere(Vector3.Zero, 0.1f));
        // Becoming live again counts as new, so a goes behind b although it was added earlier.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal([c, b, a], World.OverlapSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void Velocities_move_a_body_at_each_fixed_step_and_zeroed_they_stop_it()
    {
        var body = Add("Body", Vector3.Zero).AddComponent(new Rigidbody { velocity = new Vector3(1, 0, 0), angularVelocity = new Vector3(0, 90, 0) });

        // Velocity is in world axes: the body turns by 90° on the way and still ends at x = 1,
        // where a velocity turning with it would give about 0.64.
        headless.Step(50); // one second of fixed steps of 0.02 s
        Assert.Equal(1f, body.Position.X, 3);
        Assert.Equal(90f, body.SceneObject.EulerAnglesWorld.Y, 1);

        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        headless.Step(50);
        Assert.Equal(1f, body.Position.X, 3);
        Assert.Equal(90f, body.SceneObject.EulerAnglesWorld.Y, 1);
    }

    [Fact]
    public void Moving_a_body_places_it_at_once()
    {
        var body = Add("Body", Vector3.Zero).AddComponent<Rigidbody>();

        // No step runs before the assertions, so both calls must write the pose themselves rather
        // than wait for the next fixed step.
        body.MovePosition(new Vector3(3, 0, 4));
        body.MoveRotation(EulerAngles.ToQuaternion(0, 45, 0));

        Assert.Equal(new Vector3(3, 0, 4), body.SceneObject.Position);
        Assert.Equal(45f, body.SceneObject.EulerAnglesWorld.Y, 3);
    }

    public void Dispose() => headless.Dispose();

    private SceneObject Add(string name, Vector3 position, float scale = 1f) =>
        headless.Add(new SceneObject(name) { LocalPosition = position, LocalScale = Vector3.One * scale });
}
