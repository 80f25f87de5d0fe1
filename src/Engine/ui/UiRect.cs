using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// The layout rectangle of a UI object inside its parent's rectangle (canvas pixels, y down).
/// The anchors are fractions of the parent (0,0 its top-left, 1,1 its bottom-right); equal anchors
/// pin a point, different ones stretch. <see cref="size"/> is added to the anchors' span and
/// <see cref="position"/> moves the <see cref="pivot"/> away from its anchor point.
/// The defaults place a 100 x 100 rectangle with its top-left corner at the parent's.
/// An object without one fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.Zero;
    public Vector2 pivot = Vector2.Zero;
    public Vector2 position = Vector2.Zero;
    public Vector2 size = new(100f, 100f);

    public Rect Resolve(Rect parent)
    {
        var a0 = new Vector2(parent.X + parent.Width * anchorMin.X, parent.Y + parent.Height * anchorMin.Y);
        var a1 = new Vector2(parent.X + parent.Width * anchorMax.X, parent.Y + parent.Height * anchorMax.Y);
        var extent = a1 - a0 + size;
        var pivotPoint = Vector2.Lerp(a0, a1, pivot) + position;
        var topLeft = pivotPoint - extent * pivot;
        return new Rect(topLeft.X, topLeft.Y, extent.X, extent.Y);
    }

    /// <summary>Sets the rectangle to a fixed place and size in the parent, from its top-left corner.</summary>
    public void Place(float x, float y, float width, float height)
    {
        anchorMin = anchorMax = pivot = Vector2.Zero;
        position = new Vector2(x, y);
        size = new Vector2(width, height);
    }

    /// <summary>Makes the rectangle fill its parent, less <paramref name="inset"/> pixels on each side.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = pivot = Vector2.Zero;
        anchorMax = Vector2.One;
        position = new Vector2(inset, inset);
        size = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The rectangle of any object below a canvas, in its root canvas's pixels.</summary>
    public static Rect CanvasRectOf(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            return canvas.FullRect;
        }
        if (obj.Parent == null)
        {
            return new Rect(0, 0, 0, 0);
        }
        var parent = CanvasRectOf(obj.Parent);
        return obj.GetComponent<UiRect>() is { } rect ? rect.Resolve(parent) : parent;
    }
}
