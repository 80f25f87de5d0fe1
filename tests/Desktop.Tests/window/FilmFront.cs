using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// The demo films' front as a shot of the window shows it when the viewer faces it: a
/// spring-green tile 15° to the left of straight ahead and a cyan one 15° to the right, a little
/// above the horizon.
/// </summary>
internal static class FilmFront
{
    public static readonly Vector3 Left = Direction(-15, 17.5f);
    public static readonly Vector3 Right = Direction(15, 17.5f);

    /// <summary>The shot shows the front's tiles at the window pixels where <see cref="Left"/> and <see cref="Right"/> land.</summary>
    public static bool Shows(Texture shot, Vector2 left, Vector2 right) =>
        Hue(shot.GetPixel((int)left.X, (int)left.Y)) is >= 135 and <= 165 && Hue(shot.GetPixel((int)right.X, (int)right.Y)) is >= 165 and <= 195;

    private static Vector3 Direction(float yaw, float pitch)
    {
        var (y, p) = (yaw * MathF.PI / 180f, pitch * MathF.PI / 180f);
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    /// <summary>The hue in degrees, or -1 for a grey.</summary>
    private static float Hue(Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        if (max - min < 0.05f)
        {
            return -1;
        }
        var h = max == c.R ? (c.G - c.B) / (max - min) : max == c.G ? 2 + (c.B - c.R) / (max - min) : 4 + (c.R - c.G) / (max - min);
        return (h * 60 + 360) % 360;
    }
}
