using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>A two-axis handler; a placeholder nothing uses: it reads nothing and its value is (0, 0).</summary>
public sealed class AxisHandler2D : InputHandler
{
    public Vector2 GetValue(XRController controller) => Vector2.Zero;
}
