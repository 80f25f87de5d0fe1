namespace Cinesky.Engine;

/// <summary>
/// A media backend for tests: no decoding; it keeps the state that the calls imply, records
/// every call, and raises the events a test scripts. <see cref="Advance"/> moves the clock of a
/// playing medium.
/// </summary>
public sealed class ScriptedMediaBackend : IMediaBackend
{
    private readonly Queue<MediaBackendEvent> pending = new();

    public List<string> Calls { get; } = [];
    public MediaRequest? Request { get; private set; }
    public int AudioTrack { get; private set; } = -1;
    public bool IsDisposed { get; private set; }
    public int Volume { get; private set; } = 100;
    public bool Muted { get; private set; }

    public bool CanPlay { get; set; }
    public bool IsPaused { get; set; } = true;
    public double TimeMilliseconds { get; set; }
    public double DurationMilliseconds { get; set; }
    public int VideoWidth { get; set; }
    public int VideoHeight { get; set; }
    public VideoFrame? Frame { get; set; }

    public void Open(MediaRequest request)
    {
        Calls.Add($"Open {request.Location} autoPlay={request.AutoPlay} offset={request.FileOffset} headers={string.Join("|", request.Headers)}");
        Request = request;
        pending.Clear();
        CanPlay = false;
        IsPaused = !request.AutoPlay;
        TimeMilliseconds = 0;
        AudioTrack = -1;
    }

    public void Close()
    {
        Calls.Add("Close");
        Request = null;
        CanPlay = false;
        IsPaused = true;
        TimeMilliseconds = 0;
    }

    public void Play()
    {
        Calls.Add("Play");
        IsPaused = false;
    }

    public void Pause()
    {
        Calls.Add("Pause");
        IsPaused = true;
    }

    public void Rewind()
    {
        Calls.Add("Rewind");
        TimeMilliseconds = 0;
    }

    public void Seek(double milliseconds, bool fast)
    {
        Calls.Add($"{(fast ? "SeekFast" : "Seek")} {milliseconds}");
        // Before the duration is known the seek waits for it, as a real backend's does.
        TimeMilliseconds = DurationMilliseconds > 0 ? Math.Clamp(milliseconds, 0, DurationMilliseconds) : Math.Max(0, milliseconds);
    }

    public void SelectAudioTrack(int index)
    {
        Calls.Add($"AudioTrack {index}");
        AudioTrack = index;
    }

    public void SetVolume(int volume, bool muted)
    {
        Calls.Add($"Volume {volume}{(muted ? " muted" : "")}");
        (Volume, Muted) = (volume, muted);
    }

    public VideoFrame? TakeFrame() => Frame;

    public void Poll(ICollection<MediaBackendEvent> events)
    {
        while (pending.TryDequeue(out var e))
        {
            events.Add(e);
        }
    }

    /// <summary>Queues an event for the player's next frame.</summary>
    public void Raise(MediaEventType type, int errorCode = MediaErrorCode.None) => pending.Enqueue(new MediaBackendEvent(type, errorCode));

    /// <summary>The usual course of a prepared open: meta data, then ready to play.</summary>
    public void Prepare(double durationMilliseconds, int width = 2048, int height = 1024)
    {
        DurationMilliseconds = durationMilliseconds;
        VideoWidth = width;
        VideoHeight = height;
        CanPlay = true;
        Raise(MediaEventType.MetaDataReady);
        Raise(MediaEventType.ReadyToPlay);
    }

    /// <summary>The usual course once a prepared medium plays: started, then its first picture.</summary>
    public void ShowFirstFrame()
    {
        Raise(MediaEventType.Started);
        Raise(MediaEventType.FirstFrameReady);
    }

    /// <summary>The medium plays to its end: the clock stops at the duration, paused, and it reports the end.</summary>
    public void PlayToEnd()
    {
        TimeMilliseconds = DurationMilliseconds;
        IsPaused = true;
        Raise(MediaEventType.FinishedPlaying);
    }

    /// <summary>Moves the clock of a playing medium, stopping at its end.</summary>
    public void Advance(double milliseconds)
    {
        if (!IsPaused && Request != null)
        {
            TimeMilliseconds = Math.Min(TimeMilliseconds + milliseconds, DurationMilliseconds);
        }
    }

    public void Dispose()
    {
        Calls.Add("Dispose");
        IsDisposed = true;
    }
}

/// <summary>Hands out scripted backends and keeps them, newest last, for the test to drive.</summary>
public sealed class ScriptedMediaBackendFactory : IMediaBackendFactory
{
    public List<ScriptedMediaBackend> Created { get; } = [];

    public IMediaBackend Create()
    {
        var backend = new ScriptedMediaBackend();
        Created.Add(backend);
        return backend;
    }
}
