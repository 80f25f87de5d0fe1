using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Cinesky.Desktop;

/// <summary>
/// libvlc's fastest RGB output is 32-bit BGRX; the window wants RGBA. The swap of red and blue
/// and the opaque alpha cost far less than libvlc's generic RGBA conversion.
/// </summary>
internal static class PixelOrder
{
    public static void BgrxToRgba(Span<byte> pixels)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var order = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            var vectors = MemoryMarshal.Cast<byte, Vector128<byte>>(pixels);
            for (var v = 0; v < vectors.Length; v++)
            {
                vectors[v] = Vector128.Shuffle(vectors[v], order) | alpha;
            }
            i = vectors.Length * 16;
        }
        for (; i + 3 < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
            pixels[i + 3] = 255;
        }
    }
}
