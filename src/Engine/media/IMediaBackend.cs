namespace Cinesky.Engine;

/// <summary>
/// Decoding and display of one media player: the platform part behind <see cref="MediaPlayer"/>.
/// Every member is called on the main thread. Work on other threads (decoding, network) reports
/// through <see cref="Poll"/>, which the player calls once per frame.
/// </summary>
public interface IMediaBackend : IDisposable
{
    /// <summary>Starts loading a medium in the background, replacing any medium open before.</summary>
    void Open(MediaRequest request);

    void Close();

    void Play();

    void Pause();

    /// <summary>Moves to the start without changing play or pause.</summary>
    void Rewind();

    /// <summary>Seeks to a time in milliseconds; a fast seek may land on a nearby key frame.</summary>
    void Seek(double milliseconds, bool fast);

    /// <summary>Selects the audio track by 0-based index; may be called before the medium is ready.</summary>
    void SelectAudioTrack(int index);

    /// <summary>
    /// The sound's volume, 0 (silent) to 100 (as the film carries it), and mute, for the medium open
    /// now and every later one. A new backend plays at 100, unmuted.
    /// </summary>
    void SetVolume(int volume, bool muted);

    bool CanPlay { get; }
    bool IsPaused { get; }
    double TimeMilliseconds { get; }
    double DurationMilliseconds { get; }
    int VideoWidth { get; }
    int VideoHeight { get; }

    /// <summary>The newest picture, or null before the first; stable until the next call.</summary>
    VideoFrame? TakeFrame();

    /// <summary>Moves the events that arrived since the last call into <paramref name="events"/>, in order.</summary>
    void Poll(ICollection<MediaBackendEvent> events);
}

/// <summary>Makes one backend per media player; registered in the host's platform services.</summary>
public interface IMediaBackendFactory
{
    IMediaBackend Create();
}

/// <summary>
/// What to open: an absolute path or URL, the request headers, the byte offset into the file,
/// whether to play at once, and the largest picture the display needs (larger video is scaled down).
/// </summary>
public sealed record MediaRequest(
    string Location,
    IReadOnlyList<HttpHeader> Headers,
    int FileOffset,
    bool AutoPlay,
    int MaxFrameWidth,
    int MaxFrameHeight);

public readonly record struct MediaBackendEvent(MediaEventType Type, int ErrorCode = MediaErrorCode.None);
