using System.Numerics;
using System.Runtime.InteropServices;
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
/// A canvas whose graphics look as they did when it was last painted keeps its texture as it is.
/// </summary>
internal sealed class CanvasPainter(TextureCache textures, TextLayout text) : IDisposable
{
    private readonly Dictionary<Canvas, PaintedCanvas> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> items = [];

    /// <summary>How many times a canvas texture was painted anew; a change means the frame shows something new.</summary>
    public long Repaints { get; private set; }

    /// <summary>The canvas's texture, painted anew if its graphics changed; null when none of them shows.</summary>
    public Texture2D? Paint(Canvas canvas)
    {
        CanvasLayout.Collect(canvas, items);
        if (!items.Exists(Shows))
        {
            // A panel faded out still covers its place: drawing its empty picture there costs as much as a full one.
            return null;
        }
        var painted = Target(canvas);
        if (!painted.TakeLook(items))
        {
            return painted.Target.Texture;
        }
        Repaints++;
        BeginTextureMode(painted.Target);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var item in items)
        {
            Draw(item);
        }
        EndBlendMode();
        EndTextureMode();
        return painted.Target.Texture;
    }

    /// <summary>Releases the textures of canvases no longer drawn.</summary>
    public void Keep(IEnumerable<Canvas> drawn)
    {
        var keep = drawn.ToHashSet();
        foreach (var canvas in targets.Keys.Where(c => !keep.Contains(c)).ToList())
        {
            UnloadRenderTexture(targets[canvas].Target);
            targets.Remove(canvas);
        }
    }

    public void Dispose()
    {
        foreach (var painted in targets.Values)
        {
            UnloadRenderTexture(painted.Target);
        }
        targets.Clear();
    }

    private PaintedCanvas Target(Canvas canvas)
    {
        var (w, h) = (Math.Clamp(canvas.width, 1, 8192), Math.Clamp(canvas.height, 1, 8192));
        if (targets.TryGetValue(canvas, out var existing))
        {
            if (existing.Target.Texture.Width == w && existing.Target.Texture.Height == h)
            {
                return existing;
            }
            UnloadRenderTexture(existing.Target);
        }
        var target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var painted = new PaintedCanvas(target);
        targets[canvas] = painted;
        return painted;
    }

    private static bool Shows(DrawItem item) =>
        item.Alpha > 0f && (item.Graphic is TextGraphic || item.Graphic.DrawnColor(item.Alpha).A > 0f);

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
                var runs = text.Layout(label, r);
                if (label.outlineWidth > 0f)
                {
                    DrawOutline(runs, label.outlineWidth, Gl.ToRl(Faded(label.outlineColor, item.Alpha)));
                }
                foreach (var placed in runs)
                {
                    var c = placed.Color is { } own ? Gl.ToRl(Faded(own * label.Tint, item.Alpha)) : rl;
                    DrawTextEx(placed.Font, placed.Text, placed.Position, placed.Size, 0, c);
                }
                break;
        }
    }

    /// <summary>The text drawn in the outline's colour at sixteen places around where it goes, so its glyphs stand out on any picture.</summary>
    private static void DrawOutline(IEnumerable<PlacedText> runs, float width, Raylib_cs.Color color)
    {
        foreach (var placed in runs)
        {
            for (var i = 0; i < 16; i++)
            {
                var angle = i * MathF.PI / 8f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * width;
                DrawTextEx(placed.Font, placed.Text, placed.Position + offset, placed.Size, 0, color);
            }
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

    /// <summary>A canvas's texture and the looks of the graphics it was last painted with.</summary>
    private sealed class PaintedCanvas(RenderTexture2D target)
    {
        private List<GraphicLook> shown = [];
        private List<GraphicLook> next = [];
        private bool painted;

        public RenderTexture2D Target { get; } = target;

        /// <summary>Notes how the graphics look now; true when the texture shows something else and must be painted again.</summary>
        public bool TakeLook(List<DrawItem> items)
        {
            next.Clear();
            foreach (var item in items)
            {
                next.Add(GraphicLook.Of(item));
            }
            if (painted && CollectionsMarshal.AsSpan(next).SequenceEqual(CollectionsMarshal.AsSpan(shown)))
            {
                return false;
            }
            (shown, next) = (next, shown);
            painted = true;
            return true;
        }
    }
}
