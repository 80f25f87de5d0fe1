using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Cinesky.Desktop;

/// <summary>
/// The player's video output: libvlc's video callbacks, which agree on a picture format with the
/// decoder and hand each decoded picture to the open medium's <see cref="FrameBuffers"/>.
/// libvlc converts to 32-bit BGRX ("RV32"), scaled to fit the largest frame the medium's display
/// asked for; the red-blue swap to RGBA is ours, as it costs far less than libvlc's own RGBA.
/// Members without a thread remark run on the main thread.
/// </summary>
internal sealed class VideoOutput
{
    private const int DefaultLimit = 2048;

    private readonly Func<OpenMedium?> receiver;

    // Each format libvlc sets up writes only into the buffers made for it, named by its opaque
    // value: an output of an old size may still be at work when a new one begins.
    private readonly ConcurrentDictionary<IntPtr, (OpenMedium? Medium, FrameBuffers Buffers)> formats = new();
    private long nextFormat;

    // libvlc calls these from its threads: they stay referenced as long as the player lives.
    private readonly VlcPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly VlcPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly VlcPlayer.LibVLCVideoLockCb lockCallback;
    private readonly VlcPlayer.LibVLCVideoDisplayCb displayCallback;

    /// <param name="receiver">The medium open now, which the pictures of a new format go to.</param>
    public VideoOutput(VlcPlayer player, Func<OpenMedium?> receiver)
    {
        this.receiver = receiver;
        formatCallback = OnFormat;
        cleanupCallback = (ref IntPtr opaque) => formats.TryRemove(opaque, out _);
        lockCallback = OnLock;
        displayCallback = OnDisplay;
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, null, displayCallback);
    }

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var medium = receiver();
        var (limitWidth, limitHeight) = medium?.MaxFrameSize ?? (DefaultLimit, DefaultLimit);
        var scale = Math.Min(1.0, Math.Min(limitWidth / (double)Math.Max(1, width), limitHeight / (double)Math.Max(1, height)));
        var outWidth = Math.Max(2, (int)Math.Round(width * scale) & ~1);
        var outHeight = Math.Max(2, (int)Math.Round(height * scale) & ~1);
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        width = (uint)outWidth;
        height = (uint)outHeight;
        pitches = (uint)(outWidth * 4);
        lines = (uint)outHeight;
        var buffers = medium?.Pictures;
        if (buffers == null || buffers.Width != outWidth || buffers.Height != outHeight)
        {
            buffers = new FrameBuffers(outWidth, outHeight);
        }
        if (medium != null)
        {
            medium.Pictures = buffers;
        }
        opaque = (IntPtr)Interlocked.Increment(ref nextFormat);
        formats[opaque] = (medium, buffers);
        return 1;
    }

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        if (!formats.TryGetValue(opaque, out var format))
        {
            return IntPtr.Zero;
        }
        var id = format.Buffers.BeginWrite(out var address);
        Marshal.WriteIntPtr(planes, address);
        return id + 1;
    }

    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        if (!formats.TryGetValue(opaque, out var format))
        {
            return;
        }
        var id = (int)picture - 1;
        if (format.Buffers.Pixels(id) is { } pixels)
        {
            PixelOrder.BgrxToRgba(pixels);
            format.Buffers.Publish(id);
        }
        format.Medium?.OnPicture();
    }
}
