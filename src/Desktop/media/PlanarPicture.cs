using System.Runtime.InteropServices;

namespace Cinesky.Desktop;

/// <summary>
/// One 4:2:0 picture in memory for libvlc to write: a Y plane and U and V planes of half the size
/// each way, rows padded to 32 bytes. The memory is pinned, so its addresses can go to libvlc,
/// and every plane starts on a 64-byte boundary, as libvlc's scaler needs for its vector code.
/// </summary>
internal sealed class PlanarPicture
{
    private const int Alignment = 64;
    private readonly byte[] memory;
    private readonly int[] offsets;

    /// <param name="width">Even, as are all sizes libvlc is asked for.</param>
    /// <param name="height">Even.</param>
    public PlanarPicture(int width, int height)
    {
        Width = width;
        Height = height;
        LumaPitch = (width + 31) & ~31;
        ChromaPitch = (width / 2 + 31) & ~31;
        var chromaBytes = (ChromaPitch * (height / 2) + Alignment - 1) & ~(Alignment - 1);
        var lumaBytes = (LumaPitch * height + Alignment - 1) & ~(Alignment - 1);
        memory = GC.AllocateArray<byte>(lumaBytes + 2 * chromaBytes + Alignment, pinned: true);
        var misalignment = (int)(Marshal.UnsafeAddrOfPinnedArrayElement(memory, 0) % Alignment);
        var start = misalignment == 0 ? 0 : Alignment - misalignment;
        offsets = [start, start + lumaBytes, start + lumaBytes + chromaBytes];
    }

    public int Width { get; }
    public int Height { get; }
    public int LumaPitch { get; }
    public int ChromaPitch { get; }
    public int ChromaLines => Height / 2;

    public Span<byte> Y => memory.AsSpan(offsets[0], LumaPitch * Height);
    public Span<byte> U => memory.AsSpan(offsets[1], ChromaPitch * ChromaLines);
    public Span<byte> V => memory.AsSpan(offsets[2], ChromaPitch * ChromaLines);

    /// <summary>Whether the other picture, of the same size, holds the same samples.</summary>
    public bool HoldsTheSame(PlanarPicture other) => Samples.SequenceEqual(other.Samples);

    /// <summary>Copies the samples into another picture of the same size.</summary>
    public void CopyTo(PlanarPicture other) => Samples.CopyTo(other.Samples);

    // All three planes and the padding between them, which libvlc leaves as it was.
    private Span<byte> Samples => memory.AsSpan(offsets[0], offsets[2] - offsets[0] + ChromaPitch * ChromaLines);

    /// <summary>The address of plane 0 (Y), 1 (U) or 2 (V).</summary>
    public IntPtr Address(int plane) => Marshal.UnsafeAddrOfPinnedArrayElement(memory, offsets[plane]);
}
