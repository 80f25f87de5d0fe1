using System.Numerics;

namespace Cinesky.Engine;

/// <summary>Where the pointer met the UI: the graphic hit, its root canvas, the point in canvas pixels and in the world.</summary>
public sealed record UiHit(Graphic Graphic, Canvas Canvas, Vector2 CanvasPoint, Vector3 WorldPoint, float Distance);

/// <summary>What a pointer handler learns: the pointer's screen position and ray, the current hit, and the pressed object.</summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; init; }
    public Ray Ray { get; init; }
    public UiHit? Hit { get; init; }

    /// <summary>The object that took the press, while the pointer is held.</summary>
    public SceneObject? PressObject { get; init; }

    /// <summary>Where the pointer's ray meets the plane of <paramref name="canvas"/>'s surface, also outside it (for dragging).</summary>
    public bool TryGetCanvasPoint(Canvas canvas, out Vector2 point) =>
        canvas.RootCanvas.TryGetCanvasPoint(Ray, out point, out _, frontOnly: false);
}

public interface IPointerEnter
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerLeave
{
    void OnPointerLeave(PointerEvent e);
}

public interface IPointerPress
{
    void OnPointerPress(PointerEvent e);
}

public interface IPointerRelease
{
    void OnPointerRelease(PointerEvent e);
}

public interface IPointerClick
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Called every frame while the pointer stays held after a press on this object.</summary>
public interface IPointerDrag
{
    void OnPointerDrag(PointerEvent e);
}
