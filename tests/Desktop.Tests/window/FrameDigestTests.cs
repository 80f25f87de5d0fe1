/*
 * Sets up a small world with a camera, a pointer ray, a floor, a panel and a sky showing a film
 * texture, then compares digests taken before and after something happens to it. Stepping alone
 * must leave the digest as it was, while each named change must give another. The objects are kept
 * in fields so that a test can alter exactly what the digest reads. xUnit makes a new instance for
 * each case, so no change carries over into the next.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Window;

/// <summary>
/// A frame equal in digest to the one on screen is not drawn, so each thing the world's drawing
/// reads must change the digest, and a still scene must keep it.
/// </summary>
public sealed class FrameDigestTests : IDisposable
{
    private readonly HeadlessHost headless = new();
    private readonly Camera camera;
    private readonly LineRenderer ray;
    private readonly MeshRenderer floor;
    private readonly Canvas panel;
    private readonly Texture film = Texture.Solid(4, 2, Color.Black);
    private readonly Material sky = new("Sky/Video");

    public FrameDigestTests()
    {
        var head = new SceneObject("Head") { Tag = Camera.MainTag, LocalPosition = new Vector3(0, 1.6f, 0) };
        camera = head.AddComponent<Camera>();
        headless.Add(head);
        var hand = new SceneObject("Hand");
        ray = hand.AddComponent<LineRenderer>();
        ray.positions = [Vector3.Zero, new Vector3(0, 0, 2)];
        headless.Add(hand);
        var ground = new SceneObject("Floor");
        floor = ground.AddComponent(new MeshRenderer { mesh = MeshShape.Disc });
        headless.Add(ground);
        var panelObject = new SceneObject("Panel") { LocalPosition = new Vector3(0, 1.5f, 2) };
        panel = panelObject.AddComponent<Canvas>();
        headless.Add(panelObject);
        // The sky holds the very texture kept in the film field, so filling that field's pixels
        // changes the sky's picture without touching the material.
        sky.MainTexture = film;
        sky.SetFloat("_Exposure", 1f);
        headless.Host.Rendering.Sky = sky;
        // One step is run before any test takes its first digest, so the comparison starts from a
        // scene that has already been through a frame.
        headless.Step();
    }

    public void Dispose() => headless.Dispose();

    /// <summary>
    /// The camera is converted anew on each call, so a turned head counts at once, without another
    /// step. Paintings and width are plain arguments because they are not part of the scene.
    /// </summary>
    private int Digest(long paintings = 0, int width = 1280) =>
        FrameDigest.Of(headless.Host.Rendering, WorldPainter.ToCamera3D(camera), [panel], paintings, width, 720);

    [Fact]
    public void A_still_scene_keeps_its_digest_from_frame_to_frame()
    {
        var before = Digest();
        headless.Step(3);
        Assert.Equal(before, Digest());
    }

    public static TheoryData<string> Changes => ["head turns", "pointer ray moves", "floor colour", "film picture", "sky fades", "panel moves", "canvas painted", "window resized"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_the_drawing_would_show_changes_the_digest(string change)
    {
        var before = Digest();
        // These equal the defaults of Digest, so in the other cases only the scene differs between
        // the two calls.
        var (paintings, width) = (0L, 1280);
        // A name in Changes without a case here would alter nothing and fail the final assertion,
        // so the two lists cannot drift apart unnoticed.
        switch (change)
        {
            case "head turns": camera.SceneObject.LocalEulerAngles = new Vector3(0, 0.5f, 0); break;
            // The element is changed inside the same array, so the digest has to read the points
            // and not just notice a new array.
            case "pointer ray moves": ray.positions[1] = new Vector3(0.01f, 0, 2); break;
            case "floor colour": floor.material = new Material { Color = new Color(0.5f, 0.5f, 0.5f) }; break;
            case "film picture": film.Fill(Color.White); break;
            case "sky fades": sky.SetFloat("_Exposure", 0.9f); break;
            case "panel moves": panel.SceneObject.LocalPosition += new Vector3(0, 0.01f, 0); break;
            case "canvas painted": paintings = 1; break;
            case "window resized": width = 1281; break;
        }
        Assert.NotEqual(before, Digest(paintings, width));
    }
}
