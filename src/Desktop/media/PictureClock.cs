using System.Diagnostics;

namespace Cinesky.Desktop;

/// <summary>
/// The film's time of each picture as libvlc shows it. libvlc tells no picture's own time, and
/// its player time is an estimate from what it has read, less what it holds in its buffers: in a
/// stream it trails the picture on screen by a few hundred milliseconds and jumps back and forth.
/// But libvlc hands each picture over when it is due, so while the film plays the pictures keep
/// pace with the wall clock: a picture's time is the time of the last known picture plus the wall
/// time since, in whole frames, less the time it stood paused. Known are the first picture (time
/// 0), the first after a seek (the frame of the place sought: libvlc's seeks are precise) and the
/// first after a wait for data (the one after the last shown), and the one after each of those:
/// the wall clock is reckoned from that second one, as libvlc shows the first at once, before it
/// is due.
/// </summary>
/// <remarks>Thread: any; the stamps are taken on libvlc's video thread, the rest on the owner thread.</remarks>
internal sealed class PictureClock
{
    private readonly object gate = new();
    private readonly Stopwatch wall = Stopwatch.StartNew();

    // What the next new picture is: the first (0), a seek's (its target), or the one after the last (NaN).
    private double? next = 0;
    private bool followsKnown;
    private double anchorTime;
    private TimeSpan anchorWall;
    private double last = double.NaN;
    private TimeSpan? pausedAt;
    private bool soughtShown = true;

    /// <summary>The length of one frame in milliseconds; 0 while not known.</summary>
    public double FrameMilliseconds { get; set; }

    /// <summary>The time of the newest picture stamped; NaN before the first.</summary>
    public double Last
    {
        get
        {
            lock (gate)
            {
                return last;
            }
        }
    }

    /// <summary>The medium starts again from its beginning (an open, a restart after the end).</summary>
    public void Restarted()
    {
        lock (gate)
        {
            (next, pausedAt) = (0, null);
        }
    }

    /// <summary>Whether a picture came since the last seek (and so the picture of its place).</summary>
    public bool SoughtShown
    {
        get
        {
            lock (gate)
            {
                return soughtShown;
            }
        }
    }

    /// <summary>The next new picture is the one of the place sought (libvlc's seeks are precise), the frame that holds that time.</summary>
    public void Sought(double target)
    {
        lock (gate)
        {
            (next, soughtShown) = (target, false);
        }
    }

    /// <summary>libvlc is told to pause: its clock stands from about now.</summary>
    public void Paused()
    {
        lock (gate)
        {
            pausedAt ??= wall.Elapsed;
        }
    }

    /// <summary>libvlc is told to play on: its clock goes on from where it stood, its pictures due that much later.</summary>
    public void Resumed()
    {
        lock (gate)
        {
            if (pausedAt is { } since)
            {
                anchorWall += wall.Elapsed - since;
                pausedAt = null;
            }
        }
    }

    /// <summary>libvlc's clock was set anew (after a wait for data): the next new picture follows the last one shown.</summary>
    public void Interrupted()
    {
        lock (gate)
        {
            next ??= double.NaN;
        }
    }

    /// <summary>The time of a new picture shown now.</summary>
    /// <remarks>Thread: libvlc's video thread.</remarks>
    public double StampNew()
    {
        var now = wall.Elapsed;
        lock (gate)
        {
            if (next is { } known)
            {
                last = double.IsNaN(known) ? (double.IsNaN(last) ? 0 : last + FrameMilliseconds) : InWholeFrames(known, Math.Floor);
                (next, followsKnown, soughtShown) = (null, true, true);
                return last;
            }
            if (followsKnown)
            {
                (anchorTime, anchorWall, followsKnown) = (last + FrameMilliseconds, now, false);
            }
            // Paused, libvlc shows its picture again now and then, and hands over what was on its
            // way when the pause came: none of them lies past the moment of the pause.
            var at = pausedAt is { } paused && paused < now ? paused : now;
            var time = anchorTime + InWholeFrames((at - anchorWall).TotalMilliseconds, at < now ? Math.Floor : Math.Round);
            last = pausedAt != null && !double.IsNaN(last) ? Math.Max(last, time) : time;
            return last;
        }
    }

    private double InWholeFrames(double milliseconds, Func<double, double> rounding) =>
        FrameMilliseconds > 0 ? rounding(milliseconds / FrameMilliseconds) * FrameMilliseconds : milliseconds;
}
