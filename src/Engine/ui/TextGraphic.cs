namespace Cinesky.Engine;

public enum TextAlign
{
    TopLeft,
    TopCenter,
    TopRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>Text drawn in its rectangle. Text takes no pointer events unless asked to.</summary>
public abstract class TextGraphic : Graphic
{
    public string text = "";
    public float fontSize = 24f;
    public TextAlign alignment = TextAlign.TopLeft;
    public bool wrap = true;
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>A rim of <see cref="outlineColor"/> around every glyph, this many canvas pixels wide; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    protected TextGraphic() => takesPointer = false;

    /// <summary>The runs to draw, each with its own colour (null: the label's) and style.</summary>
    public abstract IReadOnlyList<TextRun> Runs { get; }
}
