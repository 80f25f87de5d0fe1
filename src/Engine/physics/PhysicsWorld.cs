using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// The physics of one scene, small and deterministic, with no solver: nothing pushes anything.
/// <list type="bullet">
/// <item><see cref="Rigidbody"/>: a body that the game places with <see cref="Rigidbody.MovePosition"/>
/// and <see cref="Rigidbody.MoveRotation"/> (at once, since there is nothing to resolve), and whose
/// linear and angular velocity move it at every fixed step, after the components' OnFixedStep.</item>
/// <item><see cref="SphereCollider"/> and <see cref="BoxCollider"/>: shapes on an object, live while
/// enabled on an active object. An object without one is never found by a query.</item>
/// <item><see cref="OverlapSphere"/>: every live collider that touches a sphere, in the order the
/// colliders became live, so the same scene gives the same answer every run.</item>
/// </list>
/// Shapes follow their object's world pose and scale; a box under a parent that is both rotated and
/// unevenly scaled (a sheared box) is measured as if it were not sheared.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The live colliders that touch or overlap the sphere, in the order they became live.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius)
    {
        var found = new List<Collider>();
        foreach (var collider in colliders)
        {
            if (collider.Overlaps(center, radius))
            {
                found.Add(collider);
            }
        }
        return found;
    }

    /// <summary>One fixed step of <paramref name="seconds"/>: every live body moves by its velocities.</summary>
    internal void Step(float seconds)
    {
        foreach (var body in bodies.ToArray())
        {
            body.Integrate(seconds);
        }
    }

    internal void Add(Collider collider)
    {
        if (!colliders.Contains(collider))
        {
            colliders.Add(collider);
        }
    }

    internal void Remove(Collider collider) => colliders.Remove(collider);

    internal void Add(Rigidbody body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody body) => bodies.Remove(body);
}
