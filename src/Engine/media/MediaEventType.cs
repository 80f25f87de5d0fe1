namespace Cinesky.Engine;

/// <summary>What a media player reports to its listeners, always on the main thread.</summary>
public enum MediaEventType
{
    /// <summary>The duration and the video size are known.</summary>
    MetaDataReady,

    /// <summary>The medium is prepared: it can play, and a paused open shows its first picture.</summary>
    ReadyToPlay,

    /// <summary>Playback started for the first time since the medium was opened.</summary>
    Started,

    /// <summary>The first picture after playback started has arrived.</summary>
    FirstFrameReady,

    /// <summary>Playback reached the end of the medium.</summary>
    FinishedPlaying,

    /// <summary>The medium could not be opened or decoded; see the error code.</summary>
    Error,

    /// <summary>The current subtitle cue changed; read the player's <c>SubtitleText</c>.</summary>
    SubtitleChange,
}

/// <summary>The error codes that come with <see cref="MediaEventType.Error"/>.</summary>
public static class MediaErrorCode
{
    public const int None = 0;

    /// <summary>The medium was not found or could not be opened.</summary>
    public const int LoadFailed = 1;

    /// <summary>The medium opened but could not be decoded.</summary>
    public const int DecodeFailed = 2;
}
