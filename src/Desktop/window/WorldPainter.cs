/*
 * Works in two stages that share the painted list: PaintCanvases renders the root canvases into
 * textures and sorts them, then Digest and Draw read that list as it stands. Draw without a new
 * PaintCanvases therefore shows the earlier set, in the earlier order. Camera points, canvas
 * corners, line points and sprites go through Gl.Point and mesh transforms through
 * Gl.MirroredMatrix, so everything drawn in 3D here shares the window's mirrored axes. The
 * constructor uploads a texture, so the window must be open before it runs.
 */
using System.Numerics;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Cinesky.Engine.Camera;

namespace Cinesky.Desktop;

/// <summary>
/// Draws one frame of the scene as the main camera sees it: the sky, the meshes, the canvases as
/// textured quads (farthest first, so translucent ones blend over what lies behind), the lines and
/// the sprites.
/// </summary>
internal sealed unsafe class WorldPainter : IDisposable
{
    private readonly SkyPainter sky;
    private readonly CanvasPainter canvases;
    private readonly TextureCache textures;
    /// <summary>
    /// Stands in for the picture of a sprite that has none. It is the one GPU resource this class
    /// creates, so Dispose frees it and leaves the painters and cache passed in alone.
    /// </summary>
    private readonly Texture2D dot;
    private readonly List<(Canvas Canvas, Texture2D Texture, float Distance)> painted = [];

    public WorldPainter(SkyPainter sky, CanvasPainter canvases, TextureCache textures)
    {
        this.sky = sky;
        this.canvases = canvases;
        this.textures = textures;
        // The transparent background is white rather than black, so bilinear filtering at the rim
        // fades only the alpha and leaves no dark edge. Radius 30 in a 64 pixel square keeps the
        // circle clear of the border.
        var image = GenImageColor(64, 64, new Raylib_cs.Color(255, 255, 255, 0));
        ImageDrawCircle(ref image, 32, 32, 30, Raylib_cs.Color.White);
        dot = LoadTextureFromImage(image);
        SetTextureFilter(dot, TextureFilter.Bilinear);
        UnloadImage(image);
    }

    /// <summary>Paints the canvases into their textures; call before the frame's drawing begins.</summary>
    public void PaintCanvases(SceneRendering rendering, Camera camera)
    {
        painted.Clear();
        foreach (var canvas in rendering.Canvases)
        {
            // Only active root canvases are taken, and one for which Paint returns null is left
            // out of this frame.
            if (canvas.IsRoot && canvas.IsActiveAndEnabled && canvases.Paint(canvas) is { } texture)
            {
                var distance = Vector3.Distance(canvas.SceneObject.Position, camera.SceneObject.Position);
                painted.Add((canvas, texture, distance));
            }
        }
        canvases.Keep(painted.Select(p => p.Canvas));
        // Comparing b with a sorts downwards: distances 2, 9, 5 become 9, 5, 2. Each canvas counts
        // by its object's position alone, not by its nearest corner.
        painted.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    /// <summary>A hash of everything <see cref="Draw"/> would show after <see cref="PaintCanvases"/>; see <see cref="FrameDigest"/>.</summary>
    public int Digest(SceneRendering rendering, Camera camera, int width, int height) =>
        FrameDigest.Of(rendering, ToCamera3D(camera), painted.Select(p => p.Canvas), canvases.Repaints, width, height);

    public void Draw(SceneRendering rendering, Camera camera)
    {
        var view = ToCamera3D(camera);
        sky.Draw(rendering.Sky, view);
        BeginMode3D(view);
        Rlgl.DisableBackfaceCulling(); // the mirrored axes turn every face around
        // Meshes come first so that their colour and depth are in place when the canvases blend
        // over them.
        foreach (var renderer in rendering.Renderers)
        {
            if (renderer is MeshRenderer mesh)
            {
                DrawMeshShape(mesh);
            }
        }
        // This mode adds the texture's colour without multiplying it by alpha, so the canvas
        // textures must hold colours already multiplied. EndBlendMode returns to ordinary alpha
        // blending for lines and sprites.
        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (canvas, texture, _) in painted)
        {
            DrawCanvasQuad(canvas, texture);
        }
        EndBlendMode();
        foreach (var renderer in rendering.Renderers)
        {
            switch (renderer)
            {
                case LineRenderer line:
                    DrawLine(line);
                    break;
                case SpriteRenderer sprite:
                    // Asking the cache each frame also marks the texture as used, which keeps it
                    // from being dropped while the sprite shows, and uploads it again if its
                    // version changed.
                    var texture = sprite.sprite != null ? textures.Get(sprite.sprite) : dot;
                    DrawBillboard(view, texture, Gl.Point(sprite.SceneObject.Position), sprite.size, Gl.ToRl(sprite.DrawColor(sprite.color)));
                    break;
            }
        }
        // Culling is global state that outlives this call, so it is put back for later drawing.
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    public void Dispose() => UnloadTexture(dot);

    public static Camera3D ToCamera3D(Camera camera)
    {
        var obj = camera.SceneObject;
        // Raylib wants a point to look at, not a direction, hence the position plus the forward
        // vector.
        return new Camera3D
        {
            Position = Gl.Point(obj.Position),
            Target = Gl.Point(obj.Position + obj.Forward),
            Up = Gl.Point(obj.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static void DrawMeshShape(MeshRenderer mesh)
    {
        var color = Gl.ToRl(mesh.DrawColor(Cinesky.Engine.Color.White));
        Span<float> matrix = stackalloc float[16];
        Gl.MirroredMatrix(mesh.SceneObject.LocalToWorld, matrix);
        // Push and pop confine the transform to this mesh. The shapes below are drawn about the
        // origin at unit size, and the matrix supplies place, rotation and scale.
        Rlgl.PushMatrix();
        fixed (float* m = matrix)
        {
            Rlgl.MultMatrixf(m);
        }
        switch (mesh.mesh)
        {
            case MeshShape.Box:
                DrawCube(Vector3.Zero, 1, 1, 1, color);
                // The wires are 0.2 % larger than the cube, so the edges do not flicker against
                // its faces.
                DrawCubeWires(Vector3.Zero, 1.002f, 1.002f, 1.002f, Shade(color));
                break;
            case MeshShape.Sphere:
                DrawSphereEx(Vector3.Zero, 0.5f, 16, 24, color);
                break;
            case MeshShape.Plane:
                DrawPlane(Vector3.Zero, Vector2.One, color);
                break;
            case MeshShape.Disc:
                // Enough sides that its rim stays round on the horizon.
                DrawCylinder(Vector3.Zero, 0.5f, 0.5f, 0.0001f, 180, color);
                break;
            case MeshShape.Quad:
                // The quad faces -Z in the scene, +Z in the window's axes; the mirror handles that.
                DrawCube(Vector3.Zero, 1, 1, 0.0001f, color);
                break;
        }
        Rlgl.PopMatrix();
    }

    private static void DrawCanvasQuad(Canvas canvas, Texture2D texture)
    {
        var tl = Gl.Point(canvas.CanvasToWorld(new Vector2(0, 0)));
        var tr = Gl.Point(canvas.CanvasToWorld(new Vector2(canvas.width, 0)));
        var br = Gl.Point(canvas.CanvasToWorld(new Vector2(canvas.width, canvas.height)));
        var bl = Gl.Point(canvas.CanvasToWorld(new Vector2(0, canvas.height)));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Render textures are stored bottom row first.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        // Texture 0 selects the default again, so shapes drawn next do not sample this canvas.
        Rlgl.SetTexture(0);
    }

    private static void DrawLine(LineRenderer line)
    {
        var color = Gl.ToRl(line.DrawColor(line.color));
        if (color.A == 0)
        {
            return;
        }
        // The width is a diameter; a width of 0 still gives a radius of 0.00025.
        var radius = Math.Max(line.width, 0.0005f) / 2f;
        Vector3? previous = null;
        foreach (var point in line.WorldPositions())
        {
            var p = Gl.Point(point);
            // The first point only sets the start. Points within 0.00001 units of each other get
            // no cylinder, as it would have no usable direction.
            if (previous is { } a && Vector3.DistanceSquared(a, p) > 1e-10f)
            {
                DrawCylinderEx(a, p, radius, radius, 8, color);
            }
            previous = p;
        }
    }

    /// <summary>
    /// Darkens to 60 % and keeps alpha: 255 becomes 153.
    /// </summary>
    private static Raylib_cs.Color Shade(Raylib_cs.Color c) => new((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A);
}
