using System.Numerics;
using System.Runtime.CompilerServices;
using Cinesky.Engine;
using RlColor = Raylib_cs.Color;

namespace Cinesky.Desktop;

/// <summary>
/// Conversions between the scene's axes (+Z forward, left-handed) and the window library's
/// (right-handed, the camera looking down -Z): the Z axis is mirrored.
/// </summary>
internal static class Gl
{
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int One = 1;
    public const int FuncAdd = 0x8006;

    public static Vector3 Point(Vector3 scene) => new(scene.X, scene.Y, -scene.Z);

    public static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>A scene object's local-to-world matrix, mirrored into the window's axes, as 16 floats for the matrix stack.</summary>
    public static void MirroredMatrix(Matrix4x4 localToWorld, Span<float> into)
    {
        var m = localToWorld * Matrix4x4.CreateScale(1, 1, -1);
        // A row-vector matrix laid out row by row is what a column-major stack expects.
        var source = MemoryMarshalFloats(ref m);
        source.CopyTo(into);
    }

    private static Span<float> MemoryMarshalFloats(ref Matrix4x4 m) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.As<Matrix4x4, float>(ref m), 16);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
