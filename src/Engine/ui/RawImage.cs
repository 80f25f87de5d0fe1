namespace Cinesky.Engine;

/// <summary>Any texture, such as a video frame, stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
}
