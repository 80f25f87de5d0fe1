using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Cinesky.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Cinesky.Desktop;

/// <summary>
/// Draws a root canvas into a texture of its pixel size: its graphics in drawing order, each in
/// its colour, tint and opacity. The texture holds premultiplied colour, so translucent controls
/// on a transparent canvas keep their true opacity when the canvas is placed in the world.
/// </summary>
internal sealed class CanvasPainter(TextureCache textures, TextLayout text) : IDisposable
{
    private readonly Dictionary<Canvas, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> items = [];

    public Texture2D Paint(Canvas canvas)
    {
        var target = Target(canvas);
        CanvasLayout.Collect(canvas, items);
        BeginTextureMode(target);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var item in items)
        {
            Draw(item);
        }
        EndBlendMode();
        EndTextureMode();
        return target.Texture;
    }

    /// <summary>Releases the textures of canvases no longer drawn.</summary>
    public void Keep(IEnumerable<Canvas> drawn)
    {
        var keep = drawn.ToHashSet();
        foreach (var canvas in targets.Keys.Where(c => !keep.Contains(c)).ToList())
        {
            UnloadRenderTexture(targets[canvas]);
            targets.Remove(canvas);
        }
    }

    public void Dispose()
    {
        foreach (var target in targets.Values)
        {
            UnloadRenderTexture(target);
        }
        targets.Clear();
    }

    private RenderTexture2D Target(Canvas canvas)
    {
        var (w, h) = (Math.Clamp(canvas.width, 1, 8192), Math.Clamp(canvas.height, 1, 8192));
        if (targets.TryGetValue(canvas, out var existing))
        {
            if (existing.Texture.Width == w && existing.Texture.Height == h)
            {
                return existing;
            }
            UnloadRenderTexture(existing);
        }
        var target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targets[canvas] = target;
        return target;
    }

    private void Draw(DrawItem item)
    {
        var color = item.Graphic.DrawnColor(item.Alpha);
        if (color.A <= 0f || !IsFinite(item.Rect))
        {
            return;
        }
        var rl = Gl.ToRl(color);
        var r = item.Rect;
        switch (item.Graphic)
        {
            case Image image:
                DrawImage(image, r, rl);
                break;
            case RawImage raw when raw.texture != null:
                var texture = textures.Get(raw.texture);
                DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToRect(r), Vector2.Zero, 0, rl);
                break;
            case RawImage:
                DrawRectangleRec(ToRect(r), rl);
                break;
            case TextGraphic label:
                foreach (var placed in text.Layout(label, r))
                {
                    var c = placed.Color is { } own ? Gl.ToRl(Faded(own * label.Tint, item.Alpha)) : rl;
                    DrawTextEx(placed.Font, placed.Text, placed.Position, placed.Size, 0, c);
                }
                break;
        }
    }

    private void DrawImage(Image image, Rect r, Raylib_cs.Color color)
    {
        if (image.filled && image.fillMethod == FillMethod.Radial)
        {
            var radius = Math.Min(r.Width, r.Height) / 2f;
            DrawCircleSector(r.Center, radius, -90f, -90f + 360f * image.fillAmount, 64, color);
            return;
        }
        var (u0, v0, u1, v1) = (0f, 0f, 1f, 1f);
        if (image.filled && image.fillMethod == FillMethod.Horizontal)
        {
            r = r with { Width = r.Width * image.fillAmount };
            u1 = image.fillAmount;
        }
        else if (image.filled)
        {
            var height = r.Height * image.fillAmount;
            r = r with { Y = r.Bottom - height, Height = height };
            v0 = 1f - image.fillAmount;
        }
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        if (image.texture != null)
        {
            var texture = textures.Get(image.texture);
            var source = new Rectangle(u0 * texture.Width, v0 * texture.Height, (u1 - u0) * texture.Width, (v1 - v0) * texture.Height);
            DrawTexturePro(texture, source, ToRect(r), Vector2.Zero, 0, color);
        }
        else if (image.cornerRadius > 0)
        {
            var roundness = Math.Clamp(image.cornerRadius * 2f / Math.Min(r.Width, r.Height), 0f, 1f);
            DrawRectangleRounded(ToRect(r), roundness, 8, color);
        }
        else
        {
            DrawRectangleRec(ToRect(r), color);
        }
    }

    private static Cinesky.Engine.Color Faded(Cinesky.Engine.Color c, float alpha) => c with { A = c.A * alpha };

    private static Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static bool IsFinite(Rect r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);
}
