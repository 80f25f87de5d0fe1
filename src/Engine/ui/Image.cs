namespace Cinesky.Engine;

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
