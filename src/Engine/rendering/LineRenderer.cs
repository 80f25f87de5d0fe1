using System.Numerics;

namespace Cinesky.Engine;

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
