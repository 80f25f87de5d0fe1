using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Cinesky.Desktop;

/// <summary>
/// The sphere a picture sky is drawn on: unit directions around the viewer, each with the place
/// of the picture it shows, so the drawing fetches one texel a pixel and computes no angles.
/// The directions are in the panorama's axes (longitude 0 ahead on +Z, growing towards +X;
/// latitude up on +Y); a column of vertices at each edge of the picture gives the seam its own
/// texture coordinates, and the rows at the poles meet in a point.
/// </summary>
internal sealed class SkyMesh : IDisposable
{
    private const int PoleSteps = 6;

    private SkyMesh(Mesh mesh) => Mesh = mesh;

    public Mesh Mesh { get; }

    /// <summary>
    /// An equirectangular picture over <paramref name="longitudes"/> degrees around and
    /// <paramref name="latitudes"/> degrees up and down, both centred ahead, in
    /// <paramref name="columns"/> by <paramref name="rows"/> quads.
    /// </summary>
    public static SkyMesh Equirectangular(int columns = 128, int rows = 64, float longitudes = 360f, float latitudes = 180f)
    {
        // Towards the poles the rows close in by halves: where a row's quads meet in the pole,
        // the picture's columns bend by up to half a column, so that ring is kept tiny.
        var edges = Enumerable.Range(0, rows + 1).Select(row => row / (float)rows)
            .Concat(Enumerable.Range(1, PoleSteps).SelectMany(step => new[] { MathF.Pow(0.5f, step) / rows, 1f - MathF.Pow(0.5f, step) / rows }))
            .Order().ToArray();
        rows = edges.Length - 1;
        var mesh = new Mesh((columns + 1) * (rows + 1), columns * rows * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var coordinates = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        var (around, upDown) = (longitudes * MathF.PI / 180f, latitudes * MathF.PI / 180f);
        for (var row = 0; row <= rows; row++)
        {
            var v = edges[row];
            var latitude = (0.5f - v) * upDown;
            for (var column = 0; column <= columns; column++)
            {
                var u = column / (float)columns;
                var longitude = (u - 0.5f) * around;
                var i = row * (columns + 1) + column;
                vertices[i] = new Vector3(MathF.Sin(longitude) * MathF.Cos(latitude), MathF.Sin(latitude), MathF.Cos(longitude) * MathF.Cos(latitude));
                coordinates[i] = new Vector2(u, v);
            }
        }
        var n = 0;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var (a, b) = ((ushort)(row * (columns + 1) + column), (ushort)((row + 1) * (columns + 1) + column));
                (indices[n], indices[n + 1], indices[n + 2]) = (a, b, (ushort)(a + 1));
                (indices[n + 3], indices[n + 4], indices[n + 5]) = ((ushort)(a + 1), b, (ushort)(b + 1));
                n += 6;
            }
        }
        UploadMesh(ref mesh, false);
        return new SkyMesh(mesh);
    }

    public void Dispose() => UnloadMesh(Mesh);
}
