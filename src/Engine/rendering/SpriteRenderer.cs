namespace Cinesky.Engine;

/// <summary>A flat picture (a round dot without one) of <see cref="size"/> metres, always facing the viewer.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? sprite;
    public Color color = Color.White;
    public float size = 0.02f;
}
