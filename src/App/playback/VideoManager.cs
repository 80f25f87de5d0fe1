using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// PLACEHOLDER until playback lands: the menu already calls these operations; they do nothing yet.
/// </summary>
public sealed class VideoManager : Component
{
    /// <summary>Placeholder: will close the film and release its players.</summary>
    public void Dispose()
    {
    }

    /// <summary>Placeholder: will resume the loaded film.</summary>
    public void Play()
    {
    }

    /// <summary>Placeholder: will pause the loaded film.</summary>
    public void Pause()
    {
    }

    /// <summary>Placeholder: will open a stream with its request header, paused.</summary>
    public void LoadStreamSecure(string url, string fileName, HttpHeaderPair header)
    {
    }

    /// <summary>Placeholder: will open a stored film, skipping the bytes ahead of its media, paused.</summary>
    public void LoadHidden(string url, string fileName, long offset)
    {
    }
}
