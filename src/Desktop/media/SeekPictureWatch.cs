using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Tells, for a seek while paused, when a picture of the new place has come: the first picture
/// that differs from the one shown before the seek. libvlc shows the old one again now and then
/// while paused, which is no sign of the seek. Main thread only.
/// </summary>
internal sealed class SeekPictureWatch
{
    private byte[] before = [];
    private long seek;
    private bool waiting;

    public bool Follows(long id) => seek == id;

    public void Begin(long id, VideoFrame? shown)
    {
        var samples = shown != null ? shown.Samples : [];
        if (before.Length != samples.Length)
        {
            before = new byte[samples.Length];
        }
        samples.CopyTo(before);
        (seek, waiting) = (id, true);
    }

    public void Stop() => waiting = false;

    /// <summary>A seek's picture is awaited.</summary>
    public bool Waiting => waiting;

    /// <summary>The seek whose new picture <paramref name="frame"/> is, once; null otherwise.</summary>
    public long? IsNew(VideoFrame frame)
    {
        if (!waiting || frame.Samples.SequenceEqual(before))
        {
            return null;
        }
        waiting = false;
        return seek;
    }
}
