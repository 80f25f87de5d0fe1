namespace Cinesky.Engine;

/// <summary>
/// Shows a media player's picture: makes its video texture the main texture of a material (a
/// panorama sky) and of a raw image, every frame, and can open a medium when it starts.
/// </summary>
public sealed class VideoScreen : Component
{
    public MediaPlayer? player;
    public Material? material;
    public RawImage? rawImage;

    /// <summary>A medium to open when the screen starts; empty: leave the player alone.</summary>
    public string openOnStart = "";
    public MediaLocation location = MediaLocation.RelativeToAssetFolder;
    public bool autoPlay = true;

    protected internal override void OnStarted()
    {
        if (player != null && openOnStart.Length > 0)
        {
            player.OpenMedia(location, openOnStart, autoPlay);
        }
    }

    protected internal override void OnBeforeRender()
    {
        if (player == null)
        {
            return;
        }
        if (material != null)
        {
            material.MainTexture = player.VideoTexture;
        }
        if (rawImage != null)
        {
            rawImage.texture = player.VideoTexture;
        }
    }
}
