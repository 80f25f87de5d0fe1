using System.Numerics;
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Ui;

/// <summary>A pointer source a test moves by hand.</summary>
internal sealed class ScriptedPointer : IPointerSource
{
    public Vector2 PointerPosition { get; set; }
    public bool IsPointerHeld { get; set; }
    public Camera? EventCamera { get; set; }
}

/// <summary>
/// A camera at the origin looking along +Z and a 1000 x 500 pixel canvas 2 m wide, 2 m ahead,
/// with an event system driven by a scripted pointer. <see cref="PointAt"/> aims at a canvas pixel.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Headless = new HeadlessHost(0.1);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainTag };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.pixelWidth = 800;
        Camera.pixelHeight = 600;
        Headless.Add(cameraObject);
        CanvasObject = new SceneObject("Canvas") { LocalPosition = new Vector3(0, 0, 2) };
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.width = 1000;
        Canvas.height = 500;
        Canvas.worldWidth = 2f;
        Headless.Add(CanvasObject);
        var systemObject = new SceneObject("EventSystem");
        Events = systemObject.AddComponent<UiEventSystem>();
        Pointer = new ScriptedPointer { EventCamera = Camera };
        Events.inputOverride = Pointer;
        Headless.Add(systemObject);
    }

    public HeadlessHost Headless { get; }
    public Camera Camera { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UiEventSystem Events { get; }
    public ScriptedPointer Pointer { get; }

    /// <summary>An object below <paramref name="parent"/> (the canvas by default) with a rectangle and an image.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UiRect>().Place(x, y, w, h);
        obj.AddComponent<Image>();
        (parent ?? CanvasObject).AddChild(obj);
        return obj;
    }

    public void PointAt(float canvasX, float canvasY)
    {
        var screen = Camera.WorldToScreenPoint(Canvas.CanvasToWorld(new Vector2(canvasX, canvasY)))!.Value;
        Pointer.PointerPosition = new Vector2(screen.X, screen.Y);
    }

    public void Click()
    {
        Pointer.IsPointerHeld = true;
        Headless.Step();
        Pointer.IsPointerHeld = false;
        Headless.Step();
    }

    public void Dispose() => Headless.Dispose();
}

/// <summary>Records the pointer events an object receives, as "enter", "leave", "press", "release", "click".</summary>
internal sealed class EventRecorder : Component, IPointerEnter, IPointerLeave, IPointerPress, IPointerRelease, IPointerClick
{
    public List<string> Seen { get; } = [];

    public void OnPointerEnter(PointerEvent e) => Seen.Add("enter");
    public void OnPointerLeave(PointerEvent e) => Seen.Add("leave");
    public void OnPointerPress(PointerEvent e) => Seen.Add("press");
    public void OnPointerRelease(PointerEvent e) => Seen.Add("release");
    public void OnPointerClick(PointerEvent e) => Seen.Add("click");
}
