namespace Cinesky.App;

/// <summary>A video rendition of a film: its segment folder below the asset folder and its media playlist template.</summary>
public struct SubManifestVideo
{
    public string path;
    public string manifest;

    public SubManifestVideo()
    {
        path = "";
        manifest = "";
    }
}
