namespace Cinesky.Engine;

/// <summary>The player options named after the headset's platform: request headers and the file offset.</summary>
public sealed class MediaPlayerAndroidOptions
{
    /// <summary>Headers that go with every HTTP request for the medium: playlists, keys and segments.</summary>
    public List<HttpHeader> HttpHeaders { get; } = [];

    /// <summary>The medium begins this many bytes into the file (a prefix ahead of the media is skipped).</summary>
    public int FileOffset { get; set; }
}
