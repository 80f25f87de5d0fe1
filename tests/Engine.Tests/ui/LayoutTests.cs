/*
 * Checks the geometry beneath the UI: rectangles resolved from anchors, the list of drawn graphics
 * with their opacity, and the mappings between canvas pixels, screen points and world space. No
 * test steps a frame, so the calls must work from the objects' current state. The canvas tests
 * rely on the fixture's 1000 x 500 pixels, 2 m width and distance of 2 m.
 */
using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The parent is at (100, 50) and 400 x 200. Size is added to the span between the anchors, so
    /// -16 on a full stretch gives 400 - 16 = 384. Pivot and position then place it: in the centred
    /// row x is 100 + 0.5 x 400 - 0.5 x 40 = 280.
    /// </summary>
    public static TheoryData<float[], Rect> Rects => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, position xy, size xy
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], new Rect(110, 70, 100, 50) },
        { [0, 0, 1, 1, 0, 0, 0, 0, 0, 0], new Rect(100, 50, 400, 200) },
        { [0, 0, 1, 1, 0, 0, 8, 8, -16, -16], new Rect(108, 58, 384, 184) },
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20], new Rect(280, 140, 40, 20) },
        { [1, 1, 1, 1, 1, 1, -5, -5, 40, 20], new Rect(455, 225, 40, 20) },
        { [0, 0, 0.25f, 1, 0, 0, 0, 0, 0, 0], new Rect(100, 50, 100, 200) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rectangle_is_placed_by_anchors_pivot_position_and_size(float[] v, Rect expected)
    {
        var rect = new UiRect
        {
            anchorMin = new Vector2(v[0], v[1]),
            anchorMax = new Vector2(v[2], v[3]),
            pivot = new Vector2(v[4], v[5]),
            position = new Vector2(v[6], v[7]),
            size = new Vector2(v[8], v[9]),
        };
        Assert.Equal(expected, rect.Resolve(new Rect(100, 50, 400, 200)));
    }

    [Fact]
    public void Layout_lists_drawn_graphics_in_drawing_order_with_multiplied_group_alpha()
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", 0, 0, 500, 500);
        back.AddComponent<OpacityGroup>().alpha = 0.5f;
        var front = ui.Box("Front", 10, 10, 100, 100, back);
        front.AddComponent<OpacityGroup>().alpha = 0.5f;
        var hiddenPanel = new SceneObject("Hidden");
        var nested = hiddenPanel.AddComponent<Canvas>();
        ui.CanvasObject.AddChild(hiddenPanel);
        ui.Box("InHidden", 0, 0, 10, 10, hiddenPanel);
        var inactive = ui.Box("Inactive", 0, 0, 10, 10);
        inactive.SetActive(false);
        // Disabling a nested canvas drops the box below it from the list, as SetActive(false) does
        // for the inactive one.
        nested.Enabled = false;

        var items = new List<DrawItem>();
        CanvasLayout.Collect(ui.Canvas, items);

        Assert.Equal(["Back", "Front"], items.Select(i => i.Graphic.SceneObject.Name));
        Assert.Equal([0.5f, 0.25f], items.Select(i => i.Alpha));
        Assert.Equal(new Rect(10, 10, 100, 100), items[1].Rect);
        Assert.Equal(0.25f, OpacityGroup.AlphaOf(front));
        Assert.False(nested.IsDrawn);
        Assert.True(ui.Canvas.IsDrawn);
    }

    [Fact]
    public void Groups_above_a_root_canvas_fade_it_too()
    {
        using var ui = new UiFixture();
        var menu = new SceneObject("Menu");
        menu.AddComponent<OpacityGroup>().alpha = 0.5f;
        ui.Headless.Add(menu);
        // The menu is outside the canvas, so Collect has to look above its root for groups: 0.5 x
        // 0.5 = 0.25.
        ui.CanvasObject.SetParent(menu, keepWorldPose: true);
        ui.CanvasObject.AddComponent<OpacityGroup>().alpha = 0.5f;
        ui.Box("Box", 0, 0, 10, 10);

        var items = new List<DrawItem>();
        CanvasLayout.Collect(ui.Canvas, items);

        Assert.Equal([0.25f], items.Select(i => i.Alpha));
    }

    [Fact]
    public void Canvas_maps_pixels_to_the_world_and_rays_back_only_from_the_front()
    {
        using var ui = new UiFixture();
        // One pixel is 2 m / 1000 = 0.002 m and pixel y runs downwards, so pixel (0, 0) is the
        // upper left corner, 1 m left of and 0.5 m above the centre.
        Assert.Equal(new Vector3(-1, 0.5f, 2), ui.Canvas.CanvasToWorld(Vector2.Zero));
        Assert.Equal(new Vector3(0.5f, 0, 2), ui.Canvas.CanvasToWorld(new Vector2(750, 250)));

        Assert.True(ui.Canvas.TryGetCanvasPoint(new Ray(Vector3.Zero, Vector3.Normalize(new Vector3(0.5f, 0, 2))), out var pixel, out var distance));
        Assert.Equal(750, pixel.X, 2);
        Assert.Equal(250, pixel.Y, 2);
        Assert.Equal(MathF.Sqrt(4.25f), distance, 4);

        // This ray starts beyond the canvas and looks back, so it meets the rear side, which
        // counts only with frontOnly: false.
        var fromBehind = new Ray(new Vector3(0, 0, 4), -Vector3.UnitZ);
        Assert.False(ui.Canvas.TryGetCanvasPoint(fromBehind, out _, out _));
        Assert.True(ui.Canvas.TryGetCanvasPoint(fromBehind, out _, out _, frontOnly: false));
    }

    [Fact]
    public void Camera_screen_points_and_rays_agree()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var obj = new SceneObject("Cam") { LocalEulerAngles = new Vector3(10, 30, 0), LocalPosition = new Vector3(1, 2, 3) };
        var camera = obj.AddComponent<Camera>();
        host.Add(obj);

        var centre = camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(obj.Forward.X, centre.Direction.X, 5);
        Assert.Equal(obj.Forward.Z, centre.Direction.Z, 5);

        // At the centre a wrong field of view would go unnoticed; off centre, the point 7 units
        // along the ray must project back to the same pixel.
        var ray = camera.ScreenPointToRay(new Vector2(100, 650));
        var back = camera.WorldToScreenPoint(ray.GetPoint(7f))!.Value;
        Assert.Equal(100, back.X, 2);
        Assert.Equal(650, back.Y, 2);
        // A point behind the camera has no screen position and gives null.
        Assert.Null(camera.WorldToScreenPoint(obj.Position - obj.Forward));
    }
}
