using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;

namespace Cinesky.Desktop;

/// <summary>
/// A hash of everything the world's drawing reads: the view, the sky, every renderer's shape,
/// pose and colour, and the place of each canvas drawn with the count of canvas paintings (the
/// window's size counts through the sky's look).
/// Equal from one frame to the next while the picture stays the same, so an equal frame need
/// not be drawn again.
/// </summary>
internal static class FrameDigest
{
    public static int Of(SceneRendering rendering, Camera3D view, IEnumerable<Canvas> canvases, long canvasPaintings, int width, int height)
    {
        var hash = new HashCode();
        hash.Add(view.Position);
        hash.Add(view.Target);
        hash.Add(view.Up);
        hash.Add(view.FovY);
        hash.Add(SkyPainter.Digest(rendering.Sky, view, width, height));
        foreach (var renderer in rendering.Renderers)
        {
            switch (renderer)
            {
                case MeshRenderer mesh:
                    hash.Add(mesh.mesh);
                    hash.Add(mesh.SceneObject.LocalToWorld);
                    hash.Add(mesh.DrawColor(Cinesky.Engine.Color.White));
                    break;
                case LineRenderer line:
                    hash.Add(line.DrawColor(line.color));
                    hash.Add(line.width);
                    foreach (var point in line.WorldPositions())
                    {
                        hash.Add(point);
                    }
                    break;
                case SpriteRenderer sprite:
                    hash.Add(sprite.SceneObject.Position);
                    hash.Add(sprite.size);
                    hash.Add(sprite.DrawColor(sprite.color));
                    hash.Add(sprite.sprite);
                    hash.Add(sprite.sprite?.Version);
                    break;
            }
        }
        hash.Add(canvasPaintings);
        foreach (var canvas in canvases)
        {
            hash.Add(canvas);
            hash.Add(canvas.CanvasToWorld(new Vector2(0, 0)));
            hash.Add(canvas.CanvasToWorld(new Vector2(canvas.width, canvas.height)));
            hash.Add(canvas.CanvasToWorld(new Vector2(canvas.width, 0)));
        }
        return hash.ToHashCode();
    }
}
