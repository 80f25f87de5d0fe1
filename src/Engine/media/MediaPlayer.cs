namespace Cinesky.Engine;

/// <summary>
/// Plays one medium at a time: video, sound, and SRT subtitles whose cue timing is kept here.
/// Decoding is the backend's, made by the <see cref="IMediaBackendFactory"/> of the host's
/// platform services at the first open. Every call is made on the main thread, and listeners
/// hear the events there too, once per frame while the component is active.
/// </summary>
public sealed class MediaPlayer : Component
{
    /// <summary>The largest picture the display needs; larger video is scaled down to fit, keeping its shape.</summary>
    public int maxFrameWidth = 4096;
    public int maxFrameHeight = 4096;

    private readonly List<Action<MediaPlayer, MediaEventType, int>> listeners = [];
    private readonly List<MediaBackendEvent> polled = [];
    private IMediaBackend? backend;
    private SubtitleTrack? subtitles;
    private Task<SubtitleTrack>? subtitleLoad;
    private CancellationTokenSource? subtitleCancel;
    private bool isOpen;

    public MediaPlayerAndroidOptions AndroidOptions { get; } = new();

    /// <summary>The text of the current subtitle cue, formatting tags included; empty between cues.</summary>
    public string SubtitleText { get; private set; } = "";

    /// <summary>The newest video picture, refreshed each frame; null before the first.</summary>
    public VideoFrame? CurrentFrame { get; private set; }

    /// <summary>The current picture as a texture for materials and raw images; a black pixel until the first one.</summary>
    public Texture VideoTexture { get; } = Texture.Solid(1, 1, Color.Black, "video");

    private long textureFrameVersion = -1;

    public bool CanPlay => isOpen && backend is { CanPlay: true };
    public bool IsPaused => !isOpen || backend is not { } b || b.IsPaused;
    public float CurrentTimeMilliseconds => isOpen && backend != null ? (float)backend.TimeMilliseconds : 0f;
    public float DurationMilliseconds => isOpen && backend != null ? (float)backend.DurationMilliseconds : 0f;
    public int VideoWidth => isOpen && backend != null ? backend.VideoWidth : 0;
    public int VideoHeight => isOpen && backend != null ? backend.VideoHeight : 0;

    /// <summary>The sound's volume, 0 to 100, kept from one medium to the next.</summary>
    public int Volume { get; private set; } = 100;

    public bool Muted { get; private set; }

    /// <summary>The subtitle file asked for the open medium, as resolved; null when none was.</summary>
    public string? SubtitleLocation { get; private set; }

    /// <summary>The location of the medium opened last, as handed to the backend; null when closed.</summary>
    public string? OpenLocation { get; private set; }

    public void AddListener(Action<MediaPlayer, MediaEventType, int> listener) => listeners.Add(listener);

    public void RemoveListener(Action<MediaPlayer, MediaEventType, int> listener) => listeners.Remove(listener);

    public int ListenerCount => listeners.Count;

    /// <summary>The subtitle file being read, for tests that wait for it.</summary>
    internal Task? SubtitleLoadTask => subtitleLoad;

    /// <summary>
    /// Starts loading a medium, replacing the one open before (and its subtitles). With auto-play
    /// off it is prepared and stays paused on its first picture until <see cref="Play"/>. The
    /// request headers and the file offset of <see cref="AndroidOptions"/> apply to it.
    /// False when no backend can be had or the options cannot be used; that is also logged.
    /// </summary>
    public bool OpenMedia(MediaLocation location, string path, bool autoPlay = true)
    {
        DropSubtitles();
        var fullPath = Resolve(location, path);
        if (AndroidOptions.FileOffset < 0)
        {
            Log.Error($"Media not opened: the file offset {AndroidOptions.FileOffset} is negative ({fullPath}).");
            return false;
        }
        var player = EnsureBackend();
        if (player == null)
        {
            return false;
        }
        var headers = AndroidOptions.HttpHeaders.Where(UsableHeader).ToArray();
        player.Open(new MediaRequest(fullPath, headers, AndroidOptions.FileOffset, autoPlay, maxFrameWidth, maxFrameHeight));
        isOpen = true;
        OpenLocation = fullPath;
        CurrentFrame = null;
        return true;
    }

    public void CloseMedia()
    {
        DropSubtitles();
        backend?.Close();
        isOpen = false;
        OpenLocation = null;
        CurrentFrame = null;
    }

    public void Play()
    {
        if (isOpen)
        {
            backend?.Play();
        }
    }

    public void Pause()
    {
        if (isOpen)
        {
            backend?.Pause();
        }
    }

    /// <summary>Moves to the start; a playing medium goes on playing, a paused one stays paused.</summary>
    public void Rewind()
    {
        if (isOpen)
        {
            backend?.Rewind();
        }
    }

    public void Seek(double milliseconds)
    {
        if (isOpen)
        {
            backend?.Seek(milliseconds, fast: false);
        }
    }

    /// <summary>Seeks to the nearest key frame; the picture of a paused medium follows.</summary>
    public void SeekFast(double milliseconds)
    {
        if (isOpen)
        {
            backend?.Seek(milliseconds, fast: true);
        }
    }

    /// <summary>Selects audio track <paramref name="index"/> (0-based, in the medium's own order); may come right after open.</summary>
    public void SetAudioTrack(int index)
    {
        if (isOpen)
        {
            backend?.SelectAudioTrack(index);
        }
    }

    /// <summary>Sets the volume (clamped to 0..100) and mute, for the medium open now and every later one.</summary>
    public void SetVolume(int volume, bool muted)
    {
        (Volume, Muted) = (Math.Clamp(volume, 0, 100), muted);
        backend?.SetVolume(Volume, Muted);
    }

    /// <summary>
    /// Loads subtitles from an SRT file in the background for the open medium. From then on a
    /// <see cref="MediaEventType.SubtitleChange"/> is raised whenever the current cue changes.
    /// A file that cannot be read is logged and leaves the medium without subtitles.
    /// </summary>
    public bool EnableSubtitles(MediaLocation location, string path)
    {
        DropSubtitles();
        SubtitleLocation = Resolve(location, path);
        subtitleCancel = new CancellationTokenSource();
        subtitleLoad = SubtitleLoader.LoadAsync(SubtitleLocation, AndroidOptions.HttpHeaders.Where(UsableHeader).ToArray(), subtitleCancel.Token);
        return true;
    }

    public void DisableSubtitles() => DropSubtitles();

    protected internal override void OnFrame()
    {
        if (backend == null)
        {
            return;
        }
        polled.Clear();
        backend.Poll(polled);
        if (isOpen)
        {
            if (backend.TakeFrame() is { } frame && (frame != CurrentFrame || frame.Version != textureFrameVersion))
            {
                CurrentFrame = frame;
                textureFrameVersion = frame.Version;
                // The backend leaves the frame it handed over alone until it hands over the next.
                if (frame.Planes != null)
                {
                    VideoTexture.UsePlanes(frame.Planes);
                }
                else
                {
                    VideoTexture.UsePixels(frame.Rgba, frame.Width, frame.Height);
                }
            }
        }
        foreach (var e in polled)
        {
            Raise(e.Type, e.ErrorCode);
        }
        UpdateSubtitles();
    }

    protected internal override void OnDestroyed()
    {
        DropSubtitles();
        backend?.Dispose();
        backend = null;
        isOpen = false;
    }

    private void UpdateSubtitles()
    {
        if (subtitleLoad is { IsCompleted: true } load)
        {
            subtitleLoad = null;
            if (load.IsCompletedSuccessfully)
            {
                subtitles = load.Result;
                foreach (var problem in subtitles.Problems)
                {
                    Log.Warning($"Subtitles {SubtitleLocation}: {problem} (block skipped).");
                }
            }
            else if (!load.IsCanceled)
            {
                Log.Warning($"Subtitles not loaded from {SubtitleLocation}: {load.Exception?.GetBaseException().Message}");
            }
        }
        if (subtitles == null || !isOpen)
        {
            return;
        }
        var text = subtitles.TextAt(backend!.TimeMilliseconds);
        if (text != SubtitleText)
        {
            SubtitleText = text;
            Raise(MediaEventType.SubtitleChange, MediaErrorCode.None);
        }
    }

    private void Raise(MediaEventType type, int errorCode)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(this, type, errorCode);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Media event listener for {type.Name()} failed");
            }
        }
    }

    /// <summary>A new medium starts without subtitles; the text is cleared without an event.</summary>
    private void DropSubtitles()
    {
        subtitleCancel?.Cancel();
        subtitleCancel?.Dispose();
        subtitleCancel = null;
        subtitleLoad = null;
        subtitles = null;
        SubtitleLocation = null;
        SubtitleText = "";
    }

    private IMediaBackend? EnsureBackend()
    {
        if (backend != null)
        {
            return backend;
        }
        var factory = Host.Services.Find<IMediaBackendFactory>();
        if (factory == null)
        {
            Log.Error($"Media not opened: no media backend is registered ({this}).");
            return null;
        }
        backend = factory.Create();
        if (Volume != 100 || Muted)
        {
            backend.SetVolume(Volume, Muted); // a new backend starts at full volume
        }
        return backend;
    }

    private string Resolve(MediaLocation location, string path) => location switch
    {
        MediaLocation.RelativeToAssetFolder => Path.Combine(Host.Paths.AssetPath, path.TrimStart('/', '\\')),
        _ => path,
    };

    /// <summary>A header whose name or value could break out of its request line is dropped, not sent.</summary>
    private static bool UsableHeader(HttpHeader h)
    {
        var usable = h.header.Length > 0
            && h.header.All(c => c > ' ' && c < 127 && !"()<>@,;:\\\"/[]?={}".Contains(c))
            && !h.value.Any(c => c is '\r' or '\n' or '\0');
        if (!usable)
        {
            Log.Warning($"Request header '{h.header}' not sent: its name or value is not a valid header.");
        }
        return usable;
    }
}
