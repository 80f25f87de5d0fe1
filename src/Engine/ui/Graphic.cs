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

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A coloured rectangle, optionally textured, of which a part may be filled (progress bars and circles).</summary>
public sealed class Image : Graphic
{
    public Texture? texture;

    /// <summary>Radius of rounded corners in pixels; 0 for square ones.</summary>
    public float cornerRadius;
    public bool filled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    private float fill = 1f;

    /// <summary>The filled fraction, 0 to 1, from the left, the bottom, or clockwise from the top.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>Any texture, such as a video frame, stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
}
