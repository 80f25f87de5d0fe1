using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>
/// Turns a planar 4:2:0 picture (a full-size Y plane, U and V at half the size each way) into RGBA
/// with the picture's studio-range matrix (BT.601 or BT.709). A chroma row lies between its two picture rows, so each row takes three
/// quarters of its own chroma row and a quarter of the nearest other one; across, a chroma
/// sample serves two pixels. Fixed point with 6 fractional bits; with AVX2, 32 pixels a step.
/// </summary>
internal static class YuvToRgba
{
    // Y is 1.164 in both matrices (times 64: 74.5, as 74 and a half).
    private const int YFactor = 74;

    /// <summary>
    /// A matrix's chroma factors, times 64: V to red, U and V to green, U to blue. The products
    /// fit 16 bits; the sums saturate, which the final clamp to 0..255 turns into the right value anyway.
    /// </summary>
    private readonly record struct Factors(short VToRed, short UToGreen, short VToGreen, short UToBlue)
    {
        // BT.601: 1.596, 0.392, 0.813, 2.017.
        public static readonly Factors Bt601 = new(102, 25, 52, 129);

        // BT.709: 1.793, 0.213, 0.533, 2.112.
        public static readonly Factors Bt709 = new(115, 14, 34, 135);

        public static Factors Of(ColourMatrix matrix) => matrix == ColourMatrix.Bt709 ? Bt709 : Bt601;
    }

    // Large pictures are converted in bands on several cores, so one picture takes less than
    // its frame's time and the decoder, which waits for it, drops none.
    private const int BandRows = 256;

    public static void Convert(PlanarPicture picture, byte[] rgba)
    {
        var factors = Factors.Of(picture.Matrix);
        var bands = (picture.Height + BandRows - 1) / BandRows;
        if (bands <= 1)
        {
            ConvertRows(picture, rgba, 0, picture.Height, factors);
            return;
        }
        Parallel.For(0, bands, band => ConvertRows(picture, rgba, band * BandRows, Math.Min(picture.Height, (band + 1) * BandRows), factors));
    }

    private static void ConvertRows(PlanarPicture picture, Span<byte> rgba, int from, int to, Factors factors)
    {
        var width = picture.Width;
        var chromaWidth = (width + 1) / 2;
        for (var row = from; row < to; row++)
        {
            var own = row / 2;
            var other = Math.Clamp(row % 2 == 0 ? own - 1 : own + 1, 0, picture.ChromaLines - 1);
            var y = picture.Y.Slice(row * picture.LumaPitch, width);
            var u = picture.U.Slice(own * picture.ChromaPitch, chromaWidth);
            var uOther = picture.U.Slice(other * picture.ChromaPitch, chromaWidth);
            var v = picture.V.Slice(own * picture.ChromaPitch, chromaWidth);
            var vOther = picture.V.Slice(other * picture.ChromaPitch, chromaWidth);
            var output = rgba.Slice(row * width * 4, width * 4);
            var done = Avx2.IsSupported ? RowAvx2(y, u, uOther, v, vOther, output, factors) : 0;
            RowScalar(y, u, uOther, v, vOther, output, done, factors);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RowScalar(ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> uOther,
        ReadOnlySpan<byte> v, ReadOnlySpan<byte> vOther, Span<byte> rgba, int from, Factors factors)
    {
        for (var x = from; x < y.Length; x++)
        {
            var luma = y[x] - 16;
            var yy = luma * YFactor + (luma >> 1) + 32;
            var uu = Blend(u[x / 2], uOther[x / 2]) - 128;
            var vv = Blend(v[x / 2], vOther[x / 2]) - 128;
            rgba[x * 4] = Clamp((yy + vv * factors.VToRed) >> 6);
            rgba[x * 4 + 1] = Clamp((yy - uu * factors.UToGreen - vv * factors.VToGreen) >> 6);
            rgba[x * 4 + 2] = Clamp((yy + uu * factors.UToBlue) >> 6);
            rgba[x * 4 + 3] = 255;
        }
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    /// <summary>Three quarters of the own chroma row and a quarter of the other, rounded as the vector path rounds.</summary>
    private static int Blend(int own, int other) => (own + ((own + other + 1) >> 1) + 1) >> 1;

    /// <summary>Converts whole steps of 32 pixels; returns how many pixels it did.</summary>
    // Optimised from the first picture on: the first seconds of a film would run unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RowAvx2(ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> uOther,
        ReadOnlySpan<byte> v, ReadOnlySpan<byte> vOther, Span<byte> rgba, Factors factors)
    {
        ref var yRef = ref MemoryMarshal.GetReference(y);
        ref var uRef = ref MemoryMarshal.GetReference(u);
        ref var uOtherRef = ref MemoryMarshal.GetReference(uOther);
        ref var vRef = ref MemoryMarshal.GetReference(v);
        ref var vOtherRef = ref MemoryMarshal.GetReference(vOther);
        ref var outRef = ref MemoryMarshal.GetReference(rgba);
        var alpha = Vector256.Create((byte)255);
        var (toRed, uToGreen, vToGreen, toBlue) = (Vector256.Create(factors.VToRed), Vector256.Create(factors.UToGreen),
            Vector256.Create(factors.VToGreen), Vector256.Create(factors.UToBlue));
        var x = 0;
        for (; x + 32 <= y.Length; x += 32)
        {
            var luma = Vector256.LoadUnsafe(ref yRef, (nuint)x);
            var blue = Blend(Vector128.LoadUnsafe(ref uRef, (nuint)(x / 2)), Vector128.LoadUnsafe(ref uOtherRef, (nuint)(x / 2)));
            var red = Blend(Vector128.LoadUnsafe(ref vRef, (nuint)(x / 2)), Vector128.LoadUnsafe(ref vOtherRef, (nuint)(x / 2)));

            // Each chroma sample serves two neighbouring pixels.
            var (r0, g0, b0) = Pixels16(luma.GetLower(), Sse2.UnpackLow(blue, blue), Sse2.UnpackLow(red, red), toRed, uToGreen, vToGreen, toBlue);
            var (r1, g1, b1) = Pixels16(luma.GetUpper(), Sse2.UnpackHigh(blue, blue), Sse2.UnpackHigh(red, red), toRed, uToGreen, vToGreen, toBlue);

            // Packing works within 128-bit lanes: each channel holds pixels 0-7, 16-23 | 8-15, 24-31,
            // and the unpacking below undoes that, so the four stores come out in pixel order.
            var r = Avx2.PackUnsignedSaturate(r0, r1);
            var g = Avx2.PackUnsignedSaturate(g0, g1);
            var b = Avx2.PackUnsignedSaturate(b0, b1);
            var rgLow = Avx2.UnpackLow(r, g).AsUInt16();   // pixels 0-7 | 8-15
            var rgHigh = Avx2.UnpackHigh(r, g).AsUInt16(); // pixels 16-23 | 24-31
            var baLow = Avx2.UnpackLow(b, alpha).AsUInt16();
            var baHigh = Avx2.UnpackHigh(b, alpha).AsUInt16();
            var p0 = Avx2.UnpackLow(rgLow, baLow).AsByte();    // pixels 0-3 | 8-11
            var p1 = Avx2.UnpackHigh(rgLow, baLow).AsByte();   // pixels 4-7 | 12-15
            var p2 = Avx2.UnpackLow(rgHigh, baHigh).AsByte();  // pixels 16-19 | 24-27
            var p3 = Avx2.UnpackHigh(rgHigh, baHigh).AsByte(); // pixels 20-23 | 28-31
            ref var target = ref Unsafe.Add(ref outRef, x * 4);
            Avx2.Permute2x128(p0, p1, 0x20).StoreUnsafe(ref target);
            Avx2.Permute2x128(p0, p1, 0x31).StoreUnsafe(ref target, 32);
            Avx2.Permute2x128(p2, p3, 0x20).StoreUnsafe(ref target, 64);
            Avx2.Permute2x128(p2, p3, 0x31).StoreUnsafe(ref target, 96);
        }
        return x;
    }

    private static Vector128<byte> Blend(Vector128<byte> own, Vector128<byte> other) => Sse2.Average(own, Sse2.Average(own, other));

    /// <summary>Red, green and blue of 16 pixels as 16-bit values, not yet clamped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<short> R, Vector256<short> G, Vector256<short> B) Pixels16(Vector128<byte> y, Vector128<byte> u, Vector128<byte> v,
        Vector256<short> toRed, Vector256<short> uToGreen, Vector256<short> vToGreen, Vector256<short> toBlue)
    {
        var luma = Avx2.ConvertToVector256Int16(y) - Vector256.Create((short)16);
        var yy = luma * YFactor + Vector256.ShiftRightArithmetic(luma, 1) + Vector256.Create((short)32);
        var uu = Avx2.ConvertToVector256Int16(u) - Vector256.Create((short)128);
        var vv = Avx2.ConvertToVector256Int16(v) - Vector256.Create((short)128);
        var r = Avx2.AddSaturate(yy, vv * toRed);
        var g = Avx2.SubtractSaturate(yy, uu * uToGreen + vv * vToGreen);
        var b = Avx2.AddSaturate(yy, uu * toBlue);
        return (Vector256.ShiftRightArithmetic(r, 6), Vector256.ShiftRightArithmetic(g, 6), Vector256.ShiftRightArithmetic(b, 6));
    }
}
