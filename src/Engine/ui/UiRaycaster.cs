/*
 * Intersects the ray with active root canvases, skips those no nearer than the best hit so far,
 * and searches the rest for a graphic under the point.
 */
namespace Cinesky.Engine;

/// <summary>Finds the front-most graphic that takes pointer events along a ray, over every drawn canvas.</summary>
public static class UiRaycaster
{
    /// <summary>
    /// Null at first on each thread, so Raycast creates it on demand, then reuses it.
    /// </summary>
    [ThreadStatic]
    private static List<DrawItem>? buffer;

    public static UiHit? Raycast(SceneRendering rendering, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var items = buffer ??= [];
        UiHit? best = null;
        foreach (var canvas in rendering.Canvases)
        {
            // At equal distances the canvas met first wins.
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled
                || !canvas.TryGetCanvasPoint(ray, out var point, out var distance)
                || distance > maxDistance || (best != null && distance >= best.Distance)
                || !canvas.FullRect.Contains(point))
            {
                continue;
            }
            CanvasLayout.Collect(canvas, items);
            // Later items are in front, so the first match from the end decides this canvas.
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Graphic.takesPointer && item.Graphic.Contains(item.Rect, point))
                {
                    best = new UiHit(item.Graphic, canvas, point, ray.GetPoint(distance), distance);
                    break;
                }
            }
        }
        items.Clear();
        return best;
    }
}
