using System.Runtime.InteropServices;

namespace Cinesky.Engine;

/// <summary>How a picture's Y, U and V samples turn into red, green and blue (studio range, 16 to 235).</summary>
public enum ColourMatrix
{
    /// <summary>Standard definition's.</summary>
    Bt601,

    /// <summary>High definition's.</summary>
    Bt709,
}

/// <summary>
/// One 4:2:0 picture in memory, as a decoder writes it: a Y plane and U and V planes of half the
/// size each way, rows padded to 32 bytes. The memory is pinned, so its addresses can go to a
/// native decoder, and every plane starts on a 64-byte boundary, as vector code likes it.
/// </summary>
public sealed class PlanarPicture
{
    private const int Alignment = 64;
    private readonly byte[] memory;
    private readonly int[] offsets;

    /// <param name="width">Even, as are all sizes a decoder is asked for.</param>
    /// <param name="height">Even.</param>
    /// <param name="matrix">How its samples turn into colours.</param>
    public PlanarPicture(int width, int height, ColourMatrix matrix = ColourMatrix.Bt601)
    {
        Width = width;
        Height = height;
        Matrix = matrix;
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
    public ColourMatrix Matrix { get; }
    public int LumaPitch { get; }
    public int ChromaPitch { get; }
    public int ChromaLines => Height / 2;
    public int ChromaWidth => Width / 2;

    public Span<byte> Y => memory.AsSpan(offsets[0], LumaPitch * Height);
    public Span<byte> U => memory.AsSpan(offsets[1], ChromaPitch * ChromaLines);
    public Span<byte> V => memory.AsSpan(offsets[2], ChromaPitch * ChromaLines);

    /// <summary>
    /// The matrix players take for a picture that does not name its own: high definition's from
    /// 1280 wide or more than 576 lines on, standard definition's below.
    /// </summary>
    public static ColourMatrix MatrixForSize(int width, int height) =>
        width >= 1280 || height > 576 ? ColourMatrix.Bt709 : ColourMatrix.Bt601;

    /// <summary>Whether the other picture, of the same size, holds the same samples.</summary>
    public bool HoldsTheSame(PlanarPicture other) => Samples.SequenceEqual(other.Samples);

    /// <summary>Copies the samples into another picture of the same size.</summary>
    public void CopyTo(PlanarPicture other) => Samples.CopyTo(other.Samples);

    /// <summary>All three planes and the padding between them, which a decoder leaves as it was.</summary>
    public Span<byte> Samples => memory.AsSpan(offsets[0], offsets[2] - offsets[0] + ChromaPitch * ChromaLines);

    /// <summary>The address of plane 0 (Y), 1 (U) or 2 (V).</summary>
    public IntPtr Address(int plane) => Marshal.UnsafeAddrOfPinnedArrayElement(memory, offsets[plane]);
}
