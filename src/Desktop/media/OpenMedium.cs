using System.Collections.Concurrent;
using System.Diagnostics;
using Cinesky.Engine;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// One medium from its open to its close on the backend's player: where it is read from, how far
/// it has come (prepared, started, ended), what the user wants (playing, a seek, an audio track),
/// its pictures and the events that wait for the main thread. Closing drops the whole object, so
/// the next medium starts from nothing and events of this one can never reach it.
///
/// Opening with auto-play off plays the medium muted up to its first picture and pauses there,
/// so the picture shows and the duration is known. A seek while paused mostly brings libvlc's
/// picture of the new place at once; now and then (quick seeks in a stream) it brings none, only
/// the old picture again, until playing resumes: then the medium plays muted up to a picture
/// that differs from the old one and pauses again.
/// No libvlc call is made while holding the lock: libvlc raises events on the thread that makes
/// such a call, and those handlers take it.
/// Members without a thread remark run on the main thread.
/// </summary>
internal sealed class OpenMedium : IDisposable
{
    private static readonly TimeSpan AudioOnlyGrace = TimeSpan.FromMilliseconds(300);

    /// <summary>How long a prepared open waits for the duration after its first picture (HLS tells it late; live streams never).</summary>
    private static readonly TimeSpan DurationGrace = TimeSpan.FromMilliseconds(1500);

    /// <summary>How long a seek while paused waits for libvlc's picture of the new place before playing up to one.</summary>
    private static readonly TimeSpan SeekPictureGrace = TimeSpan.FromMilliseconds(400);

    /// <summary>How long that play goes on at most, should the new place look just like the old (a still scene).</summary>
    private static readonly TimeSpan SeekPictureLimit = TimeSpan.FromMilliseconds(1000);

    private readonly object gate = new();
    private readonly VlcPlayer player;
    private readonly MediaSource? source;
    private readonly ConcurrentQueue<MediaBackendEvent> events = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly SmoothedClock time = new();
    private readonly AudioTrackSelection? audio;

    // Guarded by the lock.
    private bool closed;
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
    private TimeSpan? playingSince;

    // The picture of a seek while paused; main thread only.
    private VideoFrame? shown;
    private byte[] pictureBeforeSeek = [];
    private TimeSpan? pausedSeekAt;
    private TimeSpan? playingToPictureSince;

    /// <summary>A medium whose source is null could not be opened: it holds only its error event.</summary>
    public OpenMedium(VlcPlayer player, MediaRequest request, MediaSource? source)
    {
        this.player = player;
        this.source = source;
        MaxFrameSize = (Math.Max(16, request.MaxFrameWidth), Math.Max(16, request.MaxFrameHeight));
        wantPlaying = request.AutoPlay;
        if (source == null)
        {
            failed = true;
            events.Enqueue(new MediaBackendEvent(MediaEventType.Error, MediaErrorCode.LoadFailed));
        }
        else
        {
            audio = new AudioTrackSelection(request.Location, request.Headers);
        }
    }

    /// <summary>The largest picture the display needs.</summary>
    /// <remarks>Thread: any.</remarks>
    public (int Width, int Height) MaxFrameSize { get; }

    /// <summary>The buffers of the picture format set up last for this medium; null before the first.</summary>
    /// <remarks>Thread: set on libvlc's decoder thread, read on the main thread.</remarks>
    public volatile FrameBuffers? Pictures;

    public MediaSource? Source => source;

    public bool CanPlay
    {
        get
        {
            lock (gate)
            {
                return prepared && !failed;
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

    public double TimeMilliseconds(double duration)
    {
        if (source == null)
        {
            return 0;
        }
        bool atEnd, running;
        lock (gate)
        {
            atEnd = ended;
            running = wantPlaying && prepared && !ended;
        }
        if (atEnd)
        {
            return duration;
        }
        return time.Read(Math.Max(0, player.Time), running && player.IsPlaying, clock.Elapsed);
    }

    public void Play()
    {
        bool restart, resume;
        lock (gate)
        {
            if (failed)
            {
                return;
            }
            wantPlaying = true;
            restart = ended;
            resume = prepared && !ended;
        }
        (pausedSeekAt, playingToPictureSince) = (null, null);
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
            wantPlaying = false;
            pauseNow = prepared && !ended;
        }
        if (pauseNow && playingToPictureSince == null) // that one pauses at its picture
        {
            player.SetPause(true);
        }
    }

    /// <summary>libvlc 3 has one kind of seek; a fast seek is the same call.</summary>
    public void Seek(double target)
    {
        bool restart, seekNow, paused;
        lock (gate)
        {
            if (failed)
            {
                return;
            }
            restart = ended;
            seekNow = prepared && !ended;
            paused = !wantPlaying;
            if (!seekNow)
            {
                pendingSeek = target;
            }
        }
        if (seekNow && paused)
        {
            AwaitSeekPicture();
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

    public void SelectAudioTrack(int index) => audio?.Select(index);

    /// <summary>Moves this medium's events into <paramref name="into"/> and does the work that waits on time or tracks.</summary>
    public void Poll(ICollection<MediaBackendEvent> into)
    {
        while (events.TryDequeue(out var e))
        {
            into.Add(e);
        }
        if (source == null)
        {
            return;
        }
        PrepareAudioOnly();
        bool lengthOverdue;
        lock (gate)
        {
            lengthOverdue = waitingForLengthSince is { } since && clock.Elapsed - since >= DurationGrace;
        }
        if (lengthOverdue)
        {
            FinishPreparing();
        }
        audio!.Apply(player);
    }

    /// <summary>The newest picture for the main thread, or null when none is newer than the one it holds.</summary>
    public VideoFrame? TakeFrame()
    {
        var frame = Pictures?.TakeNewest();
        if (frame != null)
        {
            shown = frame;
            if (pausedSeekAt != null && !frame.Rgba.AsSpan().SequenceEqual(pictureBeforeSeek))
            {
                StopAwaitingSeekPicture();
            }
        }
        // Only once the picture that came is known: libvlc may go on playing for a while when told
        // to pause right after it was told to play.
        PlayToSeekPictureIfOverdue();
        return frame;
    }

    /// <summary>From now on nothing of this medium touches the player.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
        }
    }

    public void Dispose() => source?.Dispose();

    // ----- libvlc's threads -----

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    public void OnPicture()
    {
        bool first;
        lock (gate)
        {
            first = !closed && !sawPicture;
            sawPicture = true;
        }
        if (first)
        {
            // Pausing is a libvlc call: not on its own decoder thread.
            ThreadPool.QueueUserWorkItem(_ => FinishPreparing());
        }
        else
        {
            RaiseFirstFrameIfDue();
        }
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    public void OnLength(long length)
    {
        bool resumePrepare;
        lock (gate)
        {
            if (length <= 0)
            {
                return;
            }
            lengthKnown = true;
            resumePrepare = waitingForLengthSince != null;
            RaiseMetaDataOnce();
        }
        if (resumePrepare)
        {
            ThreadPool.QueueUserWorkItem(_ => FinishPreparing());
        }
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    public void OnPlaying()
    {
        lock (gate)
        {
            playingSince ??= clock.Elapsed;
        }
        RaiseStartedIfDue();
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    public void OnEnded()
    {
        lock (gate)
        {
            ended = true;
            wantPlaying = false;
            events.Enqueue(new MediaBackendEvent(MediaEventType.FinishedPlaying));
        }
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    public void OnError()
    {
        lock (gate)
        {
            var code = prepared ? MediaErrorCode.DecodeFailed : MediaErrorCode.LoadFailed;
            failed = !prepared;
            events.Enqueue(new MediaBackendEvent(MediaEventType.Error, code));
        }
    }

    /// <remarks>Thread: libvlc's event thread.</remarks>
    public void OnTracksChanged() => audio?.OnTracksChanged();

    // ----- the course of preparing -----

    /// <summary>
    /// After the first picture (and the duration, or its grace): pauses unless playing is wanted,
    /// makes a seek that waited, and reports the medium prepared.
    /// </summary>
    /// <remarks>Thread: a pool worker, or the main thread from <see cref="Poll"/>.</remarks>
    private void FinishPreparing()
    {
        bool pause;
        double? seek;
        lock (gate)
        {
            if (closed)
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
        MarkPrepared();
        RaiseStartedIfDue();
        RaiseFirstFrameIfDue();
    }

    /// <summary>A medium without video has no first picture: it counts as prepared once it has played a moment.</summary>
    private void PrepareAudioOnly()
    {
        lock (gate)
        {
            if (prepared || sawPicture || playingSince is not { } since || clock.Elapsed - since < AudioOnlyGrace)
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
            FinishPreparing();
        }
    }

    // ----- the picture of a seek while paused (main thread) -----

    /// <summary>Keeps the picture shown now: libvlc shows it again now and then while paused, which is no sign of the seek.</summary>
    /// <remarks>The main thread's picture stays untouched until it takes the next.</remarks>
    private void AwaitSeekPicture()
    {
        var pixels = shown?.Rgba ?? [];
        if (pictureBeforeSeek.Length != pixels.Length)
        {
            pictureBeforeSeek = new byte[pixels.Length];
        }
        pixels.CopyTo(pictureBeforeSeek, 0);
        pausedSeekAt = clock.Elapsed;
    }

    private void PlayToSeekPictureIfOverdue()
    {
        bool paused;
        lock (gate)
        {
            paused = !wantPlaying && !ended;
        }
        if (!paused)
        {
            (pausedSeekAt, playingToPictureSince) = (null, null);
        }
        else if (playingToPictureSince is { } since && clock.Elapsed - since >= SeekPictureLimit)
        {
            StopAwaitingSeekPicture();
        }
        else if (playingToPictureSince == null && pausedSeekAt is { } seekAt && clock.Elapsed - seekAt >= SeekPictureGrace)
        {
            Log.Info("Media: no picture of the new place yet; playing muted up to one.");
            playingToPictureSince = clock.Elapsed;
            player.Mute = true;
            player.SetPause(false);
        }
    }

    private void StopAwaitingSeekPicture()
    {
        var pauseAgain = playingToPictureSince != null;
        (pausedSeekAt, playingToPictureSince) = (null, null);
        bool stillPaused;
        lock (gate)
        {
            stillPaused = !wantPlaying && !ended && !closed;
        }
        if (pauseAgain && stillPaused)
        {
            player.SetPause(true);
        }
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

    // ----- events, in the order MediaEventType documents -----

    /// <remarks>Thread: any.</remarks>
    private void MarkPrepared()
    {
        lock (gate)
        {
            if (closed || prepared)
            {
                return;
            }
            prepared = true;
            RaiseMetaDataOnce();
            events.Enqueue(new MediaBackendEvent(MediaEventType.ReadyToPlay));
        }
    }

    /// <remarks>Thread: any.</remarks>
    private void RaiseStartedIfDue()
    {
        lock (gate)
        {
            if (prepared && wantPlaying && !started)
            {
                started = true;
                events.Enqueue(new MediaBackendEvent(MediaEventType.Started));
            }
        }
    }

    /// <remarks>Thread: any.</remarks>
    private void RaiseFirstFrameIfDue()
    {
        lock (gate)
        {
            if (started && !firstFrameRaised)
            {
                firstFrameRaised = true;
                events.Enqueue(new MediaBackendEvent(MediaEventType.FirstFrameReady));
            }
        }
    }

    /// <summary>Called holding the lock.</summary>
    private void RaiseMetaDataOnce()
    {
        if (!metaRaised)
        {
            metaRaised = true;
            events.Enqueue(new MediaBackendEvent(MediaEventType.MetaDataReady));
        }
    }
}
