using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// A drawing surface for UI in the world. A root canvas (one with no canvas above it) is a
/// rectangle of <see cref="width"/> x <see cref="height"/> pixels shown <see cref="worldWidth"/>
/// metres wide, centred on its object in the object's XY plane; its face looks along -Z, so an
/// object whose forward axis points away from the viewer faces them. A canvas below another one
/// draws onto that surface and only groups its objects, so its drawing can be switched off.
/// Disabling a canvas switches its drawing (and that of everything below it) off while its
/// object stays active; disabled canvases take no pointer events.
/// </summary>
public sealed class Canvas : Component
{
    public int width = 800;
    public int height = 600;
    public float worldWidth = 1.6f;

    public float WorldHeight => width > 0 ? worldWidth * height / width : 0f;

    public Rect FullRect => new(0, 0, width, height);

    /// <summary>No canvas above this one: it is a surface of its own.</summary>
    public bool IsRoot => SceneObject.Parent?.FindInParents<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var above = SceneObject.Parent?.FindInParents<Canvas>(); above != null; above = above.SceneObject.Parent?.FindInParents<Canvas>())
            {
                root = above;
            }
            return root;
        }
    }

    /// <summary>Enabled on an active object, and so is every canvas above it.</summary>
    public bool IsDrawn
    {
        get
        {
            for (Canvas? c = this; c != null; c = c.SceneObject.Parent?.FindInParents<Canvas>())
            {
                if (!c.IsActiveAndEnabled)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>A point in this (root) canvas's pixels, in world space.</summary>
    public Vector3 CanvasToWorld(Vector2 pixel) => SceneObject.TransformPoint(ToLocal(pixel));

    /// <summary>
    /// Where a ray meets the plane of this root canvas, in its pixels (also outside the canvas).
    /// With <paramref name="frontOnly"/> a ray that comes from behind the canvas does not meet it.
    /// </summary>
    public bool TryGetCanvasPoint(Ray ray, out Vector2 pixel, out float distance, bool frontOnly = true)
    {
        pixel = default;
        distance = 0f;
        var normal = SceneObject.Forward;
        var facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f || (frontOnly && facing < 0f))
        {
            return false;
        }
        distance = Vector3.Dot(SceneObject.Position - ray.Origin, normal) / facing;
        if (distance < 0f || width <= 0 || height <= 0)
        {
            return false;
        }
        var local = SceneObject.InverseTransformPoint(ray.GetPoint(distance));
        pixel = new Vector2((local.X / worldWidth + 0.5f) * width, (0.5f - local.Y / WorldHeight) * height);
        return true;
    }

    private Vector3 ToLocal(Vector2 pixel) =>
        new((pixel.X / width - 0.5f) * worldWidth, (0.5f - pixel.Y / height) * WorldHeight, 0f);

    protected internal override void OnEnabled() => Host.Rendering.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Remove(this);
}
