/*
 * Blends linearly without clamping t: from 2 to 4, 1.5 gives 5.
 */
namespace Cinesky.Engine;

public static class Lerp
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
}
