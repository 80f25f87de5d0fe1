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

/// <summary>An audio rendition of a film, one per language.</summary>
public struct SubManifestAudio
{
    public string language;
    public string path;
    public string manifest;

    public SubManifestAudio()
    {
        language = "";
        path = "";
        manifest = "";
    }
}
