using System.Collections;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Shows an image from the web in the raw image on its object: setting <see cref="Url"/> stops any
/// load under way and fetches the new one. An image that fails to load leaves what was shown.
/// </summary>
public sealed class RawWebImageLoader : Component
{
    public FilterMode filterMode = FilterMode.Bilinear;
    public bool mipChain;

    public string Url
    {
        set
        {
            StopAllRoutines();
            StartRoutine(Load(value));
        }
    }

    private IEnumerator Load(string url)
    {
        using var request = HttpGet.Send(url);
        while (!request.IsDone)
        {
            yield return null;
        }
        if (request.Error != null)
        {
            Log.Warning($"Image from {url} not loaded: {request.Error}");
            yield break;
        }
        Texture texture;
        try
        {
            texture = Texture.Decode(request.Data, url);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Image from {url} not shown: {ex.Message}");
            yield break;
        }
        texture.FilterMode = filterMode;
        texture.MipChain = mipChain;
        var image = GetComponent<RawImage>();
        if (image == null)
        {
            Log.Warning($"RawWebImageLoader on '{SceneObject.Path}' has no raw image to show {url} in.");
            yield break;
        }
        image.texture = texture;
    }
}
