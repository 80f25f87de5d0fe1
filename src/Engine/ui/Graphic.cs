using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// Something drawn on a canvas in its object's layout rectangle. Its drawn colour is
/// <see cref="color"/> times <see cref="Tint"/> (the state colour a control gives its target
/// graphic), with the alpha of the opacity groups above it.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Takes pointer events (hides what lies behind it from the pointer).</summary>
    public bool takesPointer = true;

    public Color Tint { get; set; } = Color.White;

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => SceneObject.FindInParents<Canvas>();

    public Rect Rect => UiRect.CanvasRectOf(SceneObject);

    /// <summary>Enabled on an active object under a canvas that is drawn.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Canvas is { IsDrawn: true };

    public Color DrawnColor(float groupAlpha)
    {
        var c = color * Tint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Whether a canvas point within its rectangle hits this graphic.</summary>
    public virtual bool Contains(Rect rect, Vector2 point) => rect.Contains(point);
}
