using System.Numerics;

namespace Cinesky.Engine;

/// <summary>An axis-aligned box by its centre and size, as a scene gives an area (the arena's stage).</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 min => center - size / 2f;

    public readonly Vector3 max => center + size / 2f;

    public override readonly string ToString() => $"centre {center}, size {size}";
}
