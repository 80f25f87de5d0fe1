namespace Cinesky.Engine;

/// <summary>A graphic to draw, its rectangle in root-canvas pixels and the alpha of all the opacity groups above it.</summary>
public readonly record struct DrawItem(Graphic Graphic, Rect Rect, float Alpha);

/// <summary>
/// Lays out one root canvas: its drawn graphics in drawing order (parents before children, earlier
/// siblings first, so later ones lie on top), skipping inactive objects, disabled graphics and
/// everything below a disabled canvas. The opacity groups on the objects above the root canvas
/// count as well as those below it, so fading a menu's root object fades every panel in it.
/// </summary>
public static class CanvasLayout
{
    public static void Collect(Canvas root, List<DrawItem> items)
    {
        items.Clear();
        if (root.IsActiveAndEnabled)
        {
            var above = root.SceneObject.Parent is { } parent ? OpacityGroup.AlphaOf(parent) : 1f;
            Walk(root.SceneObject, root.FullRect, above, items, isRoot: true);
        }
    }

    private static void Walk(SceneObject node, Rect parentRect, float alpha, List<DrawItem> items, bool isRoot)
    {
        var rect = parentRect;
        foreach (var component in node.Components)
        {
            switch (component)
            {
                case Canvas canvas when !isRoot && !canvas.IsActiveAndEnabled:
                    return;
                case UiRect layout when !isRoot:
                    rect = layout.Resolve(parentRect);
                    break;
                case OpacityGroup { Enabled: true } group:
                    alpha *= Math.Clamp(group.alpha, 0f, 1f);
                    break;
            }
        }
        foreach (var component in node.Components)
        {
            if (component is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                items.Add(new DrawItem(graphic, rect, alpha));
            }
        }
        foreach (var child in node.Children)
        {
            if (child.ActiveSelf)
            {
                Walk(child, rect, alpha, items, isRoot: false);
            }
        }
    }
}

/// <summary>Finds the front-most graphic that takes pointer events along a ray, over every drawn canvas.</summary>
public static class UiRaycaster
{
    [ThreadStatic]
    private static List<DrawItem>? buffer;

    public static UiHit? Raycast(SceneRendering rendering, Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var items = buffer ??= [];
        UiHit? best = null;
        foreach (var canvas in rendering.Canvases)
        {
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled
                || !canvas.TryGetCanvasPoint(ray, out var point, out var distance)
                || distance > maxDistance || (best != null && distance >= best.Distance)
                || !canvas.FullRect.Contains(point))
            {
                continue;
            }
            CanvasLayout.Collect(canvas, items);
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
