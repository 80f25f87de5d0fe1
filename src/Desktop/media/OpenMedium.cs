using System.Collections.Concurrent;
using System.Diagnostics;
using Cinesky.Engine;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// One medium from its open to its close, as the main thread sees it: its calls go to the
/// medium's <see cref="MediumCourse"/> as commands for the thread that owns the player, and what
/// it reads comes from the one snapshot it takes per frame (<see cref="Poll"/>), with its own
/// calls that the snapshot does not include yet laid over it. Closing drops the whole object,
/// so the next medium starts from nothing and events of this one can never reach it.
/// Members without a thread remark run on the main thread.
/// </summary>
internal sealed class OpenMedium
{
    private readonly PlayerOwner owner;
    private readonly MediumCourse? course;
    private readonly ConcurrentQueue<MediaBackendEvent> events = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly SmoothedClock time = new();
    private readonly SeekPictureWatch seekPicture = new();

    /// <remarks>Thread: written on the owner thread, read on the main thread.</remarks>
    private volatile MediumSnapshot latest;

    private MediumSnapshot view;
    private long sent;
    private (bool Playing, long Id) wanted;
    private (double Target, long Id) seek;
    private VideoFrame? shown;
    private int pictureNoticePending;

    /// <summary>A medium whose source is null could not be opened: it holds only its error event.</summary>
    public OpenMedium(PlayerOwner owner, VlcPlayer player, MediaRequest request, MediaSource? source)
    {
        this.owner = owner;
        MaxFrameSize = (Math.Max(16, request.MaxFrameWidth), Math.Max(16, request.MaxFrameHeight));
        wanted = (request.AutoPlay, 0);
        if (source == null)
        {
            view = latest = MediumSnapshot.Failed;
            events.Enqueue(new MediaBackendEvent(MediaEventType.Error, MediaErrorCode.LoadFailed));
        }
        else
        {
            view = latest = MediumSnapshot.Opening(request.AutoPlay);
            course = new MediumCourse(player, request, source, this);
            owner.Open(course);
        }
    }

    /// <summary>The largest picture the display needs.</summary>
    /// <remarks>Thread: any.</remarks>
    public (int Width, int Height) MaxFrameSize { get; }

    /// <summary>The film's time of each picture libvlc shows of this medium.</summary>
    /// <remarks>Thread: any.</remarks>
    public PictureClock Clock { get; } = new();

    /// <summary>The buffers of the picture format set up last for this medium; null before the first.</summary>
    /// <remarks>Thread: set on libvlc's decoder thread, read on the main thread.</remarks>
    public volatile FrameBuffers? Pictures;

    private bool Gone => course == null || view.State is MediumState.Failed or MediumState.Closed;

    public bool CanPlay => view.Prepared && view.State != MediumState.Failed;

    public bool IsPaused => wanted.Id > view.Applied ? !wanted.Playing : !view.Playing;

    public double TimeMilliseconds
    {
        get
        {
            // Until a picture of the place sought shows, the time is that place.
            if (seek.Id > view.Applied || !Clock.SoughtShown || seekPicture.Waiting)
            {
                return seek.Target;
            }
            if (view.State == MediumState.Ended)
            {
                return view.Duration;
            }
            // The picture on screen tells its own time; libvlc's time trails it in a stream. Without
            // pictures (sound alone) libvlc's time runs on between its steps.
            return shown?.TimeMilliseconds is { } picture && !double.IsNaN(picture) ? picture : time.Read(view.Time, view.Running, clock.Elapsed);
        }
    }

    public double DurationMilliseconds => view.Duration;

    public (int Width, int Height) VideoSize => (view.VideoWidth, view.VideoHeight);

    public void Play()
    {
        if (!Gone)
        {
            seekPicture.Stop();
            wanted = (true, Send((c, id) => c.Play()));
        }
    }

    public void Pause()
    {
        if (!Gone)
        {
            wanted = (false, Send((c, id) => c.Pause()));
        }
    }

    public void Seek(double target)
    {
        if (Gone)
        {
            return;
        }
        var paused = IsPaused;
        var id = Send((c, id) => c.Seek(target, id));
        seek = (target, id);
        if (paused)
        {
            // The picture shown now: libvlc shows it again now and then while paused, which is no sign of the seek.
            seekPicture.Begin(id, shown);
        }
    }

    public void SelectAudioTrack(int index) => Send((c, _) => c.SelectAudioTrack(index));

    public void SetVolume(int volume, bool muted) => Send((c, _) => c.SetVolume(volume, muted));

    /// <summary>Moves this medium's events into <paramref name="into"/> and takes the snapshot for this frame.</summary>
    public void Poll(ICollection<MediaBackendEvent> into)
    {
        while (events.TryDequeue(out var e))
        {
            into.Add(e);
        }
        // Taken after the events: a snapshot is published before the events of its step.
        view = latest;
    }

    /// <summary>The newest picture for the main thread, or null when none is newer than the one it holds.</summary>
    public VideoFrame? TakeFrame()
    {
        var frame = Pictures?.TakeNewest();
        if (view.SeekAwait != 0 && !seekPicture.Follows(view.SeekAwait))
        {
            seekPicture.Begin(view.SeekAwait, shown); // a seek that waited for the medium to be ready
        }
        if (frame != null)
        {
            if (seekPicture.IsNew(frame) is { } seekId)
            {
                Send((c, _) => c.SeekPictureShown(seekId));
            }
            shown = frame;
        }
        return frame;
    }

    /// <summary>From now on nothing of this medium touches the player; the owner thread releases its source.</summary>
    public void Close() => Send((c, _) => c.Close());

    /// <summary>Keeps the owner's newest snapshot and the events raised up to it.</summary>
    /// <remarks>Thread: the owner thread.</remarks>
    public void Publish(MediumSnapshot snapshot, IEnumerable<MediaBackendEvent> raised)
    {
        latest = snapshot;
        foreach (var e in raised)
        {
            events.Enqueue(e);
        }
    }

    /// <summary>One more picture: the owner hears of it, once for all that come before it looks.</summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    public void OnPicture()
    {
        if (course != null && Interlocked.Exchange(ref pictureNoticePending, 1) == 0)
        {
            owner.Post(course, c =>
            {
                Volatile.Write(ref pictureNoticePending, 0);
                c.OnPicture();
            });
        }
    }

    /// <summary>Posts a command for this medium's course, named by a number that grows with each.</summary>
    private long Send(Action<MediumCourse, long> command)
    {
        var id = ++sent;
        if (course != null)
        {
            owner.Post(course, c =>
            {
                command(c, id);
                c.Acknowledge(id);
            });
        }
        return id;
    }
}
