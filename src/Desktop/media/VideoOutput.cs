using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cinesky.Engine;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// The player's video output: libvlc's video callbacks, which agree on a picture format with the
/// decoder and hand each decoded picture to the open medium's <see cref="FrameBuffers"/>.
/// libvlc hands over each picture at its visible size, scaled only to fit the largest frame the
/// medium's display asked for (at most 4096 a side, the GPUs' texture limit), as planar 4:2:0
/// ("I420"), the decoder's own form. Where the window converts the planes on the GPU they go to
/// it as they are; otherwise the RGBA the window wants is ours (<see cref="YuvToRgba"/>), as
/// libvlc's own conversion to RGB costs several times as much. libvlc does not tell a picture's
/// colour matrix, so it is the one players take for the picture's size.
/// Members without a thread remark run on the main thread.
/// </summary>
internal sealed class VideoOutput
{
    // The largest texture side every GPU the window may meet takes.
    private const int DefaultLimit = 4096;

    private readonly VlcPlayer player;

    private readonly Func<OpenMedium?> receiver;
    private readonly Func<bool> planar;

    // Each format libvlc sets up has its own picture and writes only into the buffers made for
    // it, named by its opaque value: an output of an old size may still be at work when a new
    // one begins. libvlc's memory output keeps one picture (the count the format callback
    // answers), so a format's picture is locked, filled and displayed in turn.
    private readonly ConcurrentDictionary<IntPtr, Format> formats = new();
    private long nextFormat;

    // libvlc calls these from its threads: they stay referenced as long as the player lives.
    private readonly VlcPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly VlcPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly VlcPlayer.LibVLCVideoLockCb lockCallback;
    private readonly VlcPlayer.LibVLCVideoDisplayCb displayCallback;

    /// <param name="receiver">The medium open now, which the pictures of a new format go to.</param>
    /// <param name="planar">Whether the window takes the planes themselves, asked at each new format.</param>
    public VideoOutput(VlcPlayer player, Func<OpenMedium?> receiver, Func<bool> planar)
    {
        this.player = player;
        this.receiver = receiver;
        this.planar = planar;
        formatCallback = OnFormat;
        cleanupCallback = (ref IntPtr opaque) => formats.TryRemove(opaque, out _);
        lockCallback = OnLock;
        displayCallback = OnDisplay;
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, null, displayCallback);
    }

    private sealed record Format(OpenMedium? Medium, PlanarPicture Picture, FrameBuffers Buffers)
    {
        // A paused player shows its picture again and again: the last one shown while paused,
        // to tell a new picture (a seek's) from the same one once more; made once, kept.
        public PlanarPicture? ShownWhilePaused;
        public bool HoldsShown;
    }

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var medium = receiver();
        // libvlc offers the decoder's buffer (1922 lines for a 1920-line film, say): answered with
        // it, libvlc would scale the picture by those two lines. The track's own size is copied.
        (width, height, var frameMilliseconds) = VisibleSize(width, height);
        if (medium != null && frameMilliseconds > 0)
        {
            medium.Clock.FrameMilliseconds = frameMilliseconds;
        }
        var (limitWidth, limitHeight) = medium?.MaxFrameSize ?? (DefaultLimit, DefaultLimit);
        (limitWidth, limitHeight) = (Math.Min(limitWidth, DefaultLimit), Math.Min(limitHeight, DefaultLimit));
        var scale = Math.Min(1.0, Math.Min(limitWidth / (double)Math.Max(1, width), limitHeight / (double)Math.Max(1, height)));
        var outWidth = Math.Max(2, (int)Math.Round(width * scale) & ~1);
        var outHeight = Math.Max(2, (int)Math.Round(height * scale) & ~1);
        var matrix = PlanarPicture.MatrixForSize(outWidth, outHeight);
        var picture = new PlanarPicture(outWidth, outHeight, matrix);
        var asPlanes = planar();
        Marshal.Copy("I420"u8.ToArray(), 0, chroma, 4);
        width = (uint)outWidth;
        height = (uint)outHeight;
        // pitches and lines are libvlc's arrays of one value per plane.
        (pitches, Unsafe.Add(ref pitches, 1), Unsafe.Add(ref pitches, 2)) = ((uint)picture.LumaPitch, (uint)picture.ChromaPitch, (uint)picture.ChromaPitch);
        (lines, Unsafe.Add(ref lines, 1), Unsafe.Add(ref lines, 2)) = ((uint)outHeight, (uint)picture.ChromaLines, (uint)picture.ChromaLines);
        var buffers = medium?.Pictures;
        if (buffers == null || buffers.Width != outWidth || buffers.Height != outHeight || buffers.Planar != asPlanes)
        {
            buffers = new FrameBuffers(outWidth, outHeight, asPlanes, matrix);
        }
        if (medium != null)
        {
            medium.Pictures = buffers;
        }
        var id = (IntPtr)Interlocked.Increment(ref nextFormat);
        opaque = id;
        formats[id] = new Format(medium, picture, buffers);
        // libvlc's cleanup does not always name the format it ends (a stream sets up a new one
        // at every seek), so all but the newest two, one of which may still be at work, go here.
        foreach (var old in formats.Keys.Where(key => key < id - 1))
        {
            formats.TryRemove(old, out _);
        }
        return 1;
    }

    /// <summary>The video track's size where it lies within the offered buffer, else the buffer's; and its frame's length (0 if not known).</summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private (uint Width, uint Height, double FrameMilliseconds) VisibleSize(uint width, uint height)
    {
        foreach (var track in player.Media?.Tracks ?? [])
        {
            if (track.TrackType == LibVLCSharp.Shared.TrackType.Video && track.Data.Video.Width is > 0 and var w && w <= width
                && track.Data.Video.Height is > 0 and var h && h <= height)
            {
                var video = track.Data.Video;
                return (w, h, video.FrameRateNum > 0 && video.FrameRateDen > 0 ? 1000.0 * video.FrameRateDen / video.FrameRateNum : 0);
            }
        }
        return (width, height, 0);
    }

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        if (!formats.TryGetValue(opaque, out var format))
        {
            return IntPtr.Zero;
        }
        for (var plane = 0; plane < 3; plane++)
        {
            Marshal.WriteIntPtr(planes, plane * IntPtr.Size, format.Picture.Address(plane));
        }
        return IntPtr.Zero;
    }

    /// <summary>
    /// True for the picture shown last once more, as a paused player shows it; a picture that plays
    /// is always new, so only paused ones are compared (and kept for the next comparison).
    /// </summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private static bool IsShownAlready(Format format)
    {
        if (format.Medium is not { IsPaused: true })
        {
            format.HoldsShown = false;
            return false;
        }
        if (format.HoldsShown && format.ShownWhilePaused!.HoldsTheSame(format.Picture))
        {
            return true;
        }
        format.ShownWhilePaused ??= new PlanarPicture(format.Picture.Width, format.Picture.Height);
        format.Picture.CopyTo(format.ShownWhilePaused);
        format.HoldsShown = true;
        return false;
    }

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        if (!formats.TryGetValue(opaque, out var format))
        {
            return;
        }
        // The medium hears of every picture libvlc shows, the same one again too; only a new one
        // is converted and handed to the window.
        if (!IsShownAlready(format))
        {
            // Stamped first: libvlc hands the picture over when it is due.
            var time = format.Medium?.Clock.StampNew() ?? double.NaN;
            var id = format.Buffers.BeginWrite();
            if (format.Buffers.Planes(id) is { } planes)
            {
                format.Picture.CopyTo(planes);
            }
            else
            {
                YuvToRgba.Convert(format.Picture, format.Buffers.Pixels(id));
            }
            format.Buffers.Publish(id, time);
        }
        format.Medium?.OnPicture();
    }
}
