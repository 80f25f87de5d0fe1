namespace Cinesky.Engine;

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
