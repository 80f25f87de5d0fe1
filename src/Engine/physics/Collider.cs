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
