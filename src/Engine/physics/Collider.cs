using System.Numerics;

namespace Cinesky.Engine;

/// <summary>A shape on an object that physics queries find while it is enabled on an active object.</summary>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's space.</summary>
    public Vector3 center;

    /// <summary>Whether the shape touches or overlaps a sphere given in world space.</summary>
    public abstract bool Overlaps(Vector3 sphereCenter, float sphereRadius);

    protected internal override void OnEnabled() => Host.Physics.Add(this);

    protected internal override void OnDisabled() => Host.Physics.Remove(this);

    /// <summary>The object's world scale along its own axes (positive), as far as a pose without shear has one.</summary>
    protected Vector3 WorldScale()
    {
        var scale = Vector3.One;
        for (var node = SceneObject; node != null; node = node.Parent)
        {
            scale *= Vector3.Abs(node.LocalScale);
        }
        return scale;
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>, grown by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override bool Overlaps(Vector3 sphereCenter, float sphereRadius)
    {
        var scale = WorldScale();
        var worldRadius = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var reach = worldRadius + sphereRadius;
        return Vector3.DistanceSquared(SceneObject.TransformPoint(center), sphereCenter) <= reach * reach;
    }
}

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
