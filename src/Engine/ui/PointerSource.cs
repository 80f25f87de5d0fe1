using System.Numerics;

namespace Cinesky.Engine;

/// <summary>Where the UI's pointer is, whether it is held, and the camera its screen position belongs to.</summary>
public interface IPointerSource
{
    Vector2 PointerPosition { get; }
    bool IsPointerHeld { get; }
    Camera? EventCamera { get; }
}

/// <summary>
/// The UI's default input: the screen pointer through the main camera. Derive from it to replace
/// some of its answers and keep the rest; put it into a <see cref="UiEventSystem"/>'s
/// <see cref="UiEventSystem.inputOverride"/>.
/// </summary>
public class PointerSource : Component, IPointerSource
{
    public virtual Vector2 PointerPosition => Host.Input.Pointer.Position;

    public virtual bool IsPointerHeld => Host.Input.Pointer.IsPressed;

    public virtual Camera? EventCamera => Host.Rendering.MainCamera;
}
