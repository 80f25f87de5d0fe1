using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cinesky.Engine;
using LibVLCSharp.Shared;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// A media player backend on the system's libvlc. Pictures arrive through libvlc's video
/// callbacks, are turned into RGBA, scaled by libvlc to fit the size the display asked for; events arrive on
/// libvlc's threads and wait in a queue for <see cref="Poll"/> on the main thread.
///
/// Opening with auto-play off plays the medium muted up to its first picture and pauses there,
/// so the picture shows and the duration is known. No libvlc call is made while holding the
/// lock: libvlc raises events on the thread that makes such a call, and those handlers take it.
/// </summary>
internal sealed class LibVlcMediaBackend : IMediaBackend
{
    private static readonly TimeSpan MaxTimeStep = TimeSpan.FromMilliseconds(1000);
    private static readonly TimeSpan AudioOnlyGrace = TimeSpan.FromMilliseconds(300);

    /// <summary>How long a prepared open waits for the duration after its first picture (HLS tells it late; live streams never).</summary>
    private static readonly TimeSpan DurationGrace = TimeSpan.FromMilliseconds(1500);

    private readonly object gate = new();
    private readonly LibVLC libvlc;
    private readonly Func<HeaderForwarder> forwarder;
    private readonly VlcPlayer player;
    private readonly ConcurrentQueue<(int Generation, MediaBackendEvent Event)> events = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    // libvlc calls these from its threads: they stay referenced as long as the player lives.
    private readonly VlcPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly VlcPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly VlcPlayer.LibVLCVideoLockCb lockCallback;
    private readonly VlcPlayer.LibVLCVideoDisplayCb displayCallback;
    private readonly VlcPlayer.LibVLCAudioPlayCb? audioPlayCallback;
    private readonly VlcPlayer.LibVLCAudioFlushCb? audioFlushCallback;
    private readonly VlcPlayer.LibVLCAudioDrainCb? audioDrainCallback;
    private readonly IAudioSampleSink? audioSink;

    // The open medium; guarded by the lock.
    private int generation;
    private Media? media;
    private Stream? offsetStream;
    private StreamMediaInput? streamInput;
    private HeaderForwarder.Session? session;
    private volatile FrameBuffers? buffers;

    // Each video format libvlc sets up writes only into the buffers made for it, named by its
    // opaque value: an output of an old size may still be at work when a new one begins.
    private readonly ConcurrentDictionary<IntPtr, FrameBuffers> formats = new();
    private long nextFormat;
    private int maxWidth = 2048;
    private int maxHeight = 2048;
    private bool isOpen;
    private bool wantPlaying;
    private bool sawPicture;
    private bool prepared;
    private bool started;
    private bool firstFrameRaised;
    private bool metaRaised;
    private bool lengthKnown;
    private TimeSpan? waitingForLengthSince;
    private bool ended;
    private bool failed;
    private double? pendingSeek;
    private long lastRawTime = -1;
    private TimeSpan lastRawTimeAt;
    private TimeSpan? playingSince;
    private int wantedAudioTrack = -1;
    private bool audioTracksChanged;
    private Task<IReadOnlyList<AudioRendition>>? renditionRead;

    public LibVlcMediaBackend(LibVLC libvlc, Func<HeaderForwarder> forwarder, IAudioSampleSink? audioSink)
    {
        this.libvlc = libvlc;
        this.forwarder = forwarder;
        this.audioSink = audioSink;
        player = new VlcPlayer(libvlc) { EnableHardwareDecoding = false };
        formatCallback = OnVideoFormat;
        cleanupCallback = (ref IntPtr opaque) => formats.TryRemove(opaque, out _);
        lockCallback = OnLockPicture;
        displayCallback = OnDisplayPicture;
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, null, displayCallback);
        if (audioSink != null)
        {
            audioPlayCallback = OnAudioSamples;
            audioFlushCallback = (_, _) => { };
            audioDrainCallback = _ => { };
            player.SetAudioFormat("S16N", 48000, 2);
            player.SetAudioCallbacks(audioPlayCallback, null, null, audioFlushCallback, audioDrainCallback);
        }
        player.LengthChanged += (_, e) => OnLength(e.Length);
        player.Playing += (_, _) => OnPlaying();
        player.EndReached += (_, _) => OnEnded();
        player.EncounteredError += (_, _) => OnError();
        player.ESAdded += (_, e) => OnTracksChanged(e.Type);
        player.ESDeleted += (_, e) => OnTracksChanged(e.Type);
    }

    public bool CanPlay
    {
        get
        {
            lock (gate)
            {
                return isOpen && prepared && !failed;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (gate)
            {
                return !wantPlaying;
            }
        }
    }

    public double TimeMilliseconds
    {
        get
        {
            bool atEnd;
            lock (gate)
            {
                if (!isOpen)
                {
                    return 0;
                }
                atEnd = ended;
            }
            return atEnd ? DurationMilliseconds : SmoothTime(Math.Max(0, player.Time));
        }
    }

    public double DurationMilliseconds
    {
        get
        {
            lock (gate)
            {
                if (!isOpen)
                {
                    return 0;
                }
            }
            return Math.Max(0, player.Length);
        }
    }

    public int VideoWidth => VideoSize().Width;

    public int VideoHeight => VideoSize().Height;

    public void Open(MediaRequest request)
    {
        CloseMedium();
        var (newMedia, stream, input, newSession, problem) = MakeMedia(request);
        int current;
        lock (gate)
        {
            current = generation;
            media = newMedia;
            offsetStream = stream;
            streamInput = input;
            session = newSession;
            maxWidth = Math.Max(16, request.MaxFrameWidth);
            maxHeight = Math.Max(16, request.MaxFrameHeight);
            isOpen = true;
            wantPlaying = request.AutoPlay;
            failed = newMedia == null;
            renditionRead = newMedia != null && LooksLikeHls(request.Location)
                ? ReadRenditions(request.Location, request.Headers)
                : null;
        }
        if (newMedia == null)
        {
            Log.Error($"Media: {problem}");
            events.Enqueue((current, new MediaBackendEvent(MediaEventType.Error, MediaErrorCode.LoadFailed)));
            return;
        }
        Log.Info($"Media: opening {request.Location}{(request.AutoPlay ? "" : " paused")}"
            + (newSession != null ? $" with the request headers {string.Join(", ", request.Headers.Select(h => h.header))}" : "")
            + (request.FileOffset > 0 ? $" from byte {request.FileOffset}" : "") + ".");
        player.Mute = !request.AutoPlay;
        player.Media = newMedia;
        player.Play();
    }

    public void Close() => CloseMedium();

    public void Play()
    {
        bool restart, resume;
        lock (gate)
        {
            if (!isOpen || failed)
            {
                return;
            }
            wantPlaying = true;
            restart = ended;
            resume = prepared && !ended;
        }
        player.Mute = false;
        if (restart)
        {
            Restart();
        }
        else if (resume)
        {
            player.SetPause(false);
            RaiseStartedIfDue();
        }
    }

    public void Pause()
    {
        bool pauseNow;
        lock (gate)
        {
            if (!isOpen)
            {
                return;
            }
            wantPlaying = false;
            pauseNow = prepared && !ended;
        }
        if (pauseNow)
        {
            player.SetPause(true);
        }
    }

    public void Rewind() => Seek(0, fast: false);

    /// <summary>libvlc 3 has one kind of seek; a fast seek is the same call.</summary>
    public void Seek(double milliseconds, bool fast)
    {
        var duration = DurationMilliseconds;
        var target = Math.Max(0, duration > 0 ? Math.Min(milliseconds, duration) : milliseconds);
        bool restart, seekNow;
        lock (gate)
        {
            if (!isOpen || failed)
            {
                return;
            }
            restart = ended;
            seekNow = prepared && !ended;
            if (!seekNow)
            {
                pendingSeek = target;
            }
        }
        if (restart)
        {
            Restart();
        }
        else if (seekNow)
        {
            player.Time = (long)target;
        }
    }

    public void SelectAudioTrack(int index)
    {
        lock (gate)
        {
            wantedAudioTrack = index;
            audioTracksChanged = true;
        }
    }

    public VideoFrame? TakeFrame() => buffers?.TakeNewest();

    public void Poll(ICollection<MediaBackendEvent> into)
    {
        int current;
        lock (gate)
        {
            current = generation;
        }
        while (events.TryDequeue(out var item))
        {
            if (item.Generation == current)
            {
                into.Add(item.Event);
            }
        }
        PrepareAudioOnly(current);
        bool lengthOverdue;
        lock (gate)
        {
            lengthOverdue = waitingForLengthSince is { } since && clock.Elapsed - since >= DurationGrace;
        }
        if (lengthOverdue)
        {
            OnFirstPicture(current);
        }
        ApplyAudioTrack();
    }

    public void Dispose()
    {
        CloseMedium();
        player.Dispose();
    }

    // ----- opening and closing -----

    private (Media?, Stream?, StreamMediaInput?, HeaderForwarder.Session?, string) MakeMedia(MediaRequest request)
    {
        var location = request.Location;
        var isUrl = Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        var path = uri is { IsFile: true } ? uri.LocalPath : location;
        if (request.FileOffset > 0)
        {
            if (isUrl)
            {
                return (null, null, null, null, $"a file offset needs a file on this device, not {location}.");
            }
            try
            {
                var stream = OffsetStream.OpenFile(path, request.FileOffset);
                var input = new StreamMediaInput(stream);
                return (new Media(libvlc, input), stream, input, null, "");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                return (null, null, null, null, $"cannot open {path} from byte {request.FileOffset}: {ex.Message}");
            }
        }
        if (isUrl)
        {
            if (request.Headers.Count == 0)
            {
                return (new Media(libvlc, uri!), null, null, null, "");
            }
            var forwarding = forwarder().Open(uri!, request.Headers);
            return (new Media(libvlc, new Uri(forwarding.Url)), null, null, forwarding, "");
        }
        if (!File.Exists(path))
        {
            return (null, null, null, null, $"no file at {path}.");
        }
        return (new Media(libvlc, path, FromType.FromPath), null, null, null, "");
    }

    private void CloseMedium()
    {
        Media? oldMedia;
        Stream? oldStream;
        StreamMediaInput? oldInput;
        HeaderForwarder.Session? oldSession;
        bool wasOpen;
        lock (gate)
        {
            generation++;
            wasOpen = isOpen;
            (oldMedia, oldStream, oldInput, oldSession) = (media, offsetStream, streamInput, session);
            (media, offsetStream, streamInput, session, renditionRead) = (null, null, null, null, null);
            isOpen = wantPlaying = sawPicture = prepared = started = firstFrameRaised = metaRaised = lengthKnown = ended = failed = false;
            waitingForLengthSince = null;
            pendingSeek = null;
            playingSince = null;
            wantedAudioTrack = -1;
            buffers = null;
        }
        if (wasOpen)
        {
            player.Stop();
        }
        oldMedia?.Dispose();
        oldInput?.Dispose();
        oldStream?.Dispose();
        oldSession?.Dispose();
    }

    /// <summary>After the end libvlc must start over; the first picture then pauses again unless playing is wanted.</summary>
    private void Restart()
    {
        bool mute;
        lock (gate)
        {
            ended = false;
            sawPicture = false;
            mute = !wantPlaying;
        }
        player.Stop();
        player.Mute = mute;
        player.Play();
    }

    // ----- libvlc's threads -----

    private uint OnVideoFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        int limitWidth, limitHeight;
        lock (gate)
        {
            (limitWidth, limitHeight) = (maxWidth, maxHeight);
        }
        var scale = Math.Min(1.0, Math.Min(limitWidth / (double)Math.Max(1, width), limitHeight / (double)Math.Max(1, height)));
        var outWidth = Math.Max(2, (int)Math.Round(width * scale) & ~1);
        var outHeight = Math.Max(2, (int)Math.Round(height * scale) & ~1);
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        width = (uint)outWidth;
        height = (uint)outHeight;
        pitches = (uint)(outWidth * 4);
        lines = (uint)outHeight;
        var current = buffers;
        if (current == null || current.Width != outWidth || current.Height != outHeight)
        {
            current = new FrameBuffers(outWidth, outHeight);
        }
        opaque = (IntPtr)Interlocked.Increment(ref nextFormat);
        formats[opaque] = current;
        buffers = current;
        return 1;
    }

    private IntPtr OnLockPicture(IntPtr opaque, IntPtr planes)
    {
        if (!formats.TryGetValue(opaque, out var target))
        {
            return IntPtr.Zero;
        }
        var id = target.BeginWrite(out var address);
        Marshal.WriteIntPtr(planes, address);
        return id + 1;
    }

    private void OnDisplayPicture(IntPtr opaque, IntPtr picture)
    {
        if (formats.TryGetValue(opaque, out var target) && target.Pixels((int)picture - 1) is { } pixels)
        {
            PixelOrder.BgrxToRgba(pixels);
            target.Publish((int)picture - 1);
        }
        int current;
        bool first;
        lock (gate)
        {
            current = generation;
            first = isOpen && !sawPicture;
            sawPicture = true;
        }
        if (first)
        {
            // Pausing is a libvlc call: not on its own decoder thread.
            ThreadPool.QueueUserWorkItem(_ => OnFirstPicture(current));
        }
        else
        {
            RaiseFirstFrameIfDue(current);
        }
    }

    private void OnFirstPicture(int expected)
    {
        bool pause;
        double? seek;
        lock (gate)
        {
            if (expected != generation)
            {
                return;
            }
            if (!prepared && !lengthKnown)
            {
                waitingForLengthSince ??= clock.Elapsed;
                if (clock.Elapsed - waitingForLengthSince < DurationGrace)
                {
                    return; // OnLength or Poll comes back here
                }
            }
            waitingForLengthSince = null;
            pause = !wantPlaying;
            seek = pendingSeek;
            pendingSeek = null;
        }
        if (pause)
        {
            player.SetPause(true);
        }
        if (seek is { } target)
        {
            player.Time = (long)target;
        }
        MarkPrepared(expected);
        RaiseStartedIfDue();
        RaiseFirstFrameIfDue(expected);
    }

    /// <summary>A medium without video has no first picture: it counts as prepared once it has played a moment.</summary>
    private void PrepareAudioOnly(int current)
    {
        lock (gate)
        {
            if (!isOpen || prepared || sawPicture || playingSince is not { } since || clock.Elapsed - since < AudioOnlyGrace)
            {
                return;
            }
        }
        if (player.VideoTrackCount <= 0)
        {
            lock (gate)
            {
                sawPicture = true;
            }
            OnFirstPicture(current);
        }
    }

    private void MarkPrepared(int expected)
    {
        lock (gate)
        {
            if (expected != generation || prepared)
            {
                return;
            }
            prepared = true;
            if (!metaRaised)
            {
                metaRaised = true;
                events.Enqueue((expected, new MediaBackendEvent(MediaEventType.MetaDataReady)));
            }
            events.Enqueue((expected, new MediaBackendEvent(MediaEventType.ReadyToPlay)));
        }
    }

    private void RaiseStartedIfDue()
    {
        lock (gate)
        {
            if (isOpen && prepared && wantPlaying && !started)
            {
                started = true;
                events.Enqueue((generation, new MediaBackendEvent(MediaEventType.Started)));
            }
        }
    }

    private void RaiseFirstFrameIfDue(int expected)
    {
        lock (gate)
        {
            if (expected == generation && started && !firstFrameRaised)
            {
                firstFrameRaised = true;
                events.Enqueue((expected, new MediaBackendEvent(MediaEventType.FirstFrameReady)));
            }
        }
    }

    private void OnLength(long length)
    {
        int current;
        bool resumePrepare;
        lock (gate)
        {
            if (!isOpen || length <= 0)
            {
                return;
            }
            current = generation;
            lengthKnown = true;
            resumePrepare = waitingForLengthSince != null;
            if (!metaRaised)
            {
                metaRaised = true;
                events.Enqueue((generation, new MediaBackendEvent(MediaEventType.MetaDataReady)));
            }
        }
        if (resumePrepare)
        {
            ThreadPool.QueueUserWorkItem(_ => OnFirstPicture(current));
        }
    }

    private void OnPlaying()
    {
        lock (gate)
        {
            playingSince ??= clock.Elapsed;
        }
        RaiseStartedIfDue();
    }

    private void OnEnded()
    {
        lock (gate)
        {
            if (!isOpen)
            {
                return;
            }
            ended = true;
            wantPlaying = false;
            events.Enqueue((generation, new MediaBackendEvent(MediaEventType.FinishedPlaying)));
        }
    }

    private void OnError()
    {
        lock (gate)
        {
            if (!isOpen)
            {
                return;
            }
            var code = prepared ? MediaErrorCode.DecodeFailed : MediaErrorCode.LoadFailed;
            failed = !prepared;
            events.Enqueue((generation, new MediaBackendEvent(MediaEventType.Error, code)));
        }
    }

    private void OnTracksChanged(TrackType type)
    {
        if (type == TrackType.Audio)
        {
            lock (gate)
            {
                audioTracksChanged = true;
            }
        }
    }

    private void OnAudioSamples(IntPtr data, IntPtr samples, uint count, long pts)
    {
        unsafe
        {
            audioSink!.Write(new ReadOnlySpan<short>((void*)samples, checked((int)count * 2)));
        }
    }

    // ----- audio renditions -----

    /// <summary>Chooses libvlc's track for the wanted rendition once the tracks and the master playlist are known.</summary>
    private void ApplyAudioTrack()
    {
        int wanted;
        Task<IReadOnlyList<AudioRendition>>? read;
        lock (gate)
        {
            if (!isOpen || !audioTracksChanged || wantedAudioTrack < 0)
            {
                return;
            }
            wanted = wantedAudioTrack;
            read = renditionRead;
        }
        if (read is { IsCompleted: false })
        {
            return;
        }
        var renditions = read is { IsCompletedSuccessfully: true } ? read.Result : [];
        var languages = (player.Media?.Tracks ?? []).Where(t => t.TrackType == TrackType.Audio)
            .GroupBy(t => t.Id).ToDictionary(g => g.Key, g => g.First().Language ?? "");
        var tracks = player.AudioTrackDescription
            .Select(d => new AudioTrackMatcher.VlcAudioTrack(d.Id, d.Name ?? "", languages.GetValueOrDefault(d.Id, "")))
            .ToList();
        if (tracks.Count(t => t.Id >= 0) == 0)
        {
            return;
        }
        lock (gate)
        {
            audioTracksChanged = false;
        }
        var id = AudioTrackMatcher.Find(wanted, renditions, tracks);
        if (id == null)
        {
            Log.Warning($"Media: there is no audio track {wanted} (tracks: {string.Join(", ", tracks.Where(t => t.Id >= 0).Select(t => t.Name))}).");
            return;
        }
        if (player.AudioTrack != id.Value)
        {
            player.SetAudioTrack(id.Value);
        }
    }

    private static bool LooksLikeHls(string location)
    {
        var path = Uri.TryCreate(location, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : location;
        return path.EndsWith(".m3u8", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".m3u", StringComparison.OrdinalIgnoreCase);
    }

    private static Task<IReadOnlyList<AudioRendition>> ReadRenditions(string location, IReadOnlyList<HttpHeader> headers) =>
        Task.Run<IReadOnlyList<AudioRendition>>(async () =>
        {
            try
            {
                var text = await MediaTextReader.ReadAsync(location, headers);
                return HlsPlaylist.AudioRenditions(text);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or UnauthorizedAccessException or TaskCanceledException)
            {
                Log.Warning($"Media: the master playlist {location} could not be read for its audio renditions: {ex.Message}");
                return [];
            }
        });

    /// <summary>
    /// libvlc updates its time in steps of a few hundred milliseconds; while playing, the time
    /// between two steps runs on the wall clock, so subtitle cues change on time.
    /// </summary>
    private double SmoothTime(long raw)
    {
        var now = clock.Elapsed;
        bool running;
        lock (gate)
        {
            running = wantPlaying && prepared && !ended;
        }
        if (raw != lastRawTime || !running || !player.IsPlaying)
        {
            lastRawTime = raw;
            lastRawTimeAt = now;
            return raw;
        }
        return raw + Math.Min((now - lastRawTimeAt).TotalMilliseconds, MaxTimeStep.TotalMilliseconds);
    }

    private (int Width, int Height) VideoSize()
    {
        lock (gate)
        {
            if (!isOpen)
            {
                return (0, 0);
            }
        }
        uint width = 0, height = 0;
        return player.Size(0, ref width, ref height) ? ((int)width, (int)height) : (0, 0);
    }
}
