namespace Cinesky.App;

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
