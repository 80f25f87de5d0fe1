using System.Numerics;

namespace Cinesky.Engine;

/// <summary>Something the window draws in the world while the component is enabled on an active object.</summary>
public abstract class Renderer : Component
{
    public Material? material;

    /// <summary>The material's colour times the renderer's own; white without either.</summary>
    public Color DrawColor(Color own) => material == null ? own : material.Color * own;

    protected internal override void OnEnabled() => Host.Rendering.Add(this);

    protected internal override void OnDisabled() => Host.Rendering.Remove(this);
}

public enum MeshShape
{
    Box,
    Sphere,
    Plane,
    Quad,
    Disc,
}

/// <summary>
/// A built-in mesh with its material, one unit in size before the object's scale: a box and a
/// sphere of diameter 1, a plane of 1 x 1 and a disc of diameter 1 lying in XZ facing up, a quad of
/// 1 x 1 in XY facing -Z.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public MeshShape mesh = MeshShape.Box;
}

/// <summary>A polyline of a given width: in the object's space, or in world space when asked.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = [];
    public float width = 0.005f;
    public Color color = Color.White;
    public bool useWorldSpace;

    public IEnumerable<Vector3> WorldPositions() =>
        useWorldSpace ? positions : positions.Select(SceneObject.TransformPoint);
}

/// <summary>A flat picture (a round dot without one) of <see cref="size"/> metres, always facing the viewer.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? sprite;
    public Color color = Color.White;
    public float size = 0.02f;
}
