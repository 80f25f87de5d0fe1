using System.Numerics;

namespace Cinesky.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override bool Overlaps(Vector3 sphereCenter, float sphereRadius)
    {
        // In the box's own frame (rotation only, scale folded into the extents) the closest point is a clamp.
        var half = Vector3.Abs(size) * WorldScale() / 2f;
        var rotation = SceneObject.Rotation;
        var local = Vector3.Transform(sphereCenter - SceneObject.TransformPoint(center), Quaternion.Inverse(rotation));
        var closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, closest) <= sphereRadius * sphereRadius;
    }
}
