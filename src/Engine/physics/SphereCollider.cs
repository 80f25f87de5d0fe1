using System.Numerics;

namespace Cinesky.Engine;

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
