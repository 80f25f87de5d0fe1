using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// The pictures between the decoder thread and the main thread. The decoder writes into a
/// buffer that is neither the one the main thread holds nor the newest finished one, then
/// publishes it; the main thread takes the newest finished picture and keeps it untouched until
/// it takes the next.
/// Members without a thread remark run on the main thread.
/// </summary>
internal sealed class FrameBuffers
{
    private const int Count = 4;
    private readonly object gate = new();
    private readonly VideoFrame[] frames = new VideoFrame[Count];
    private int front = -1;
    private int ready = -1;
    private int nextWrite;
    // Counted across all buffers: the first picture in the buffers of a new format (libvlc sets one
    // up after each seek in a stream) still has a newer version than the last one in the old.
    private static long version;

    /// <param name="planar">Pictures kept in the decoder's planes for the window to convert, else as RGBA.</param>
    /// <param name="matrix">How the planes' samples turn into colours.</param>
    public FrameBuffers(int width, int height, bool planar = false, ColourMatrix matrix = ColourMatrix.Bt601)
    {
        Width = width;
        Height = height;
        Planar = planar;
        for (var i = 0; i < Count; i++)
        {
            frames[i] = planar ? new VideoFrame(new PlanarPicture(width, height, matrix)) : new VideoFrame(width, height, new byte[width * height * 4]);
        }
    }

    /// <remarks>Thread: any.</remarks>
    public int Width { get; }
    public int Height { get; }
    public bool Planar { get; }

    /// <summary>Picks a buffer for the decoder to write into: returns its id.</summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    public int BeginWrite()
    {
        lock (gate)
        {
            var index = nextWrite;
            while (index == front || index == ready)
            {
                index = (index + 1) % Count;
            }
            nextWrite = (index + 1) % Count;
            return index;
        }
    }

    /// <summary>The bytes of the buffer with this id, which the decoder is writing.</summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    public byte[] Pixels(int index) => frames[index].Rgba;

    /// <summary>The planes of the buffer with this id, which the decoder is writing; null for RGBA buffers.</summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    public PlanarPicture? Planes(int index) => frames[index].Planes;

    /// <summary>The decoder finished the buffer, the picture of the film's time <paramref name="time"/>: it becomes the newest picture.</summary>
    /// <remarks>Thread: libvlc's decoder thread.</remarks>
    public void Publish(int index, double time = double.NaN)
    {
        lock (gate)
        {
            if (index < 0 || index >= Count || index == front)
            {
                return;
            }
            frames[index].Version = Interlocked.Increment(ref version);
            frames[index].TimeMilliseconds = time;
            ready = index;
        }
    }

    /// <summary>The newest picture for the main thread, or null when none is newer than the one it holds.</summary>
    public VideoFrame? TakeNewest()
    {
        lock (gate)
        {
            if (ready < 0)
            {
                return null;
            }
            front = ready;
            ready = -1;
            return frames[front];
        }
    }
}
