/*
 * Maps progress from 0 to 1 onto curves that keep both end points.
 */
namespace Cinesky.Engine;

public static class Ease
{
    public static readonly Easing Linear = t => t;
    public static readonly Easing OutQuad = t => 1f - (1f - t) * (1f - t);
    public static readonly Easing InOutQuad = t => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
}
