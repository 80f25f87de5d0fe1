using Cinesky.Engine;
using Image = Cinesky.Engine.Image;
using Texture = Cinesky.Engine.Texture;

namespace Cinesky.Desktop;

/// <summary>
/// Everything the drawing of one graphic on its canvas reads, compared field by field: while the
/// looks of a canvas's graphics stay equal from one frame to the next, its painted texture is
/// still right. A texture counts by its version, text by its runs (replaced whole when the text
/// changes) and its layout settings.
/// </summary>
internal readonly record struct GraphicLook(
    Graphic Graphic,
    Rect Rect,
    float Alpha,
    Color Color,
    Color Tint,
    Texture? Texture = null,
    int TextureVersion = 0,
    bool Filled = false,
    FillMethod FillMethod = FillMethod.Horizontal,
    float FillAmount = 0f,
    float CornerRadius = 0f,
    IReadOnlyList<TextRun>? Runs = null,
    float FontSize = 0f,
    FontStyle FontStyle = FontStyle.Normal,
    TextAlign Alignment = TextAlign.TopLeft,
    bool Wrap = false,
    float OutlineWidth = 0f,
    Color OutlineColor = default)
{
    public static GraphicLook Of(DrawItem item)
    {
        var look = new GraphicLook(item.Graphic, item.Rect, item.Alpha, item.Graphic.color, item.Graphic.Tint);
        return item.Graphic switch
        {
            Image image => look with
            {
                Texture = image.texture,
                TextureVersion = image.texture?.Version ?? 0,
                Filled = image.filled,
                FillMethod = image.fillMethod,
                FillAmount = image.fillAmount,
                CornerRadius = image.cornerRadius,
            },
            RawImage raw => look with { Texture = raw.texture, TextureVersion = raw.texture?.Version ?? 0 },
            TextGraphic label => look with
            {
                Runs = label.Runs,
                FontSize = label.fontSize,
                FontStyle = label.fontStyle,
                Alignment = label.alignment,
                Wrap = label.wrap,
                OutlineWidth = label.outlineWidth,
                OutlineColor = label.outlineColor,
            },
            _ => look,
        };
    }
}
