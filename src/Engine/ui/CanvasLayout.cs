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
