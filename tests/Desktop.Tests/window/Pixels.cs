/*
 * Counts or compares screenshot pixels one by one inside a window rectangle, and writes a point in
 * the form the input scripts take.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>Pixel counts over a window rectangle of a screenshot.</summary>
internal static class Pixels
{
    public static int Count(Texture t, (Vector2 Min, Vector2 Max) area, Func<Color, bool> wanted)
    {
        var n = 0;
        // Corners are cut to whole pixels and clamped to the picture, with the far edge left out,
        // so a rectangle wholly outside it counts 0.
        for (var y = Math.Max(0, (int)area.Min.Y); y < Math.Min(t.Height, (int)area.Max.Y); y++)
        {
            for (var x = Math.Max(0, (int)area.Min.X); x < Math.Min(t.Width, (int)area.Max.X); x++)
            {
                n += wanted(t.GetPixel(x, y)) ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>
    /// Bounds come from a alone, so both shots should have the same size.
    /// </summary>
    public static int Differing(Texture a, Texture b, (Vector2 Min, Vector2 Max)? area = null)
    {
        var (min, max) = area ?? (Vector2.Zero, new Vector2(a.Width, a.Height));
        var n = 0;
        for (var y = Math.Max(0, (int)min.Y); y < Math.Min(a.Height, (int)max.Y); y++)
        {
            for (var x = Math.Max(0, (int)min.X); x < Math.Min(a.Width, (int)max.X); x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                // The three channel changes are summed: more than 0.1 means about 26 levels of 255
                // in all.
                n += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 0.1f ? 1 : 0;
            }
        }
        return n;
    }

    public static string Px(Vector2 p) => $"{p.X:0} {p.Y:0}";
}
