using System.Numerics;

namespace Cinesky.Engine;

/// <summary>The default source of an event system without an override.</summary>
internal sealed class ScreenPointerSource(SceneHost host) : IPointerSource
{
    public Vector2 PointerPosition => host.Input.Pointer.Position;
    public bool IsPointerHeld => host.Input.Pointer.IsPressed;
    public Camera? EventCamera => host.Rendering.MainCamera;
}
