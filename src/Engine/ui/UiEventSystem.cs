using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// Delivers pointer events to the UI. Each frame it asks its input source for the pointer's screen
/// position and held state, casts the ray from the source's event camera through that point, and
/// finds the front-most graphic that takes pointer events on any drawn canvas. Then:
/// <list type="bullet">
/// <item>enter and leave go to the hit object and its parents as they join or leave that chain;</item>
/// <item>a press goes to the nearest object (hit or a parent) with a press handler, a release to the object that took the press;</item>
/// <item>a click goes to the nearest object with a click handler, only when press and release found the same one;</item>
/// <item>while held, drag goes every frame to the object with a drag handler found at the press.</item>
/// </list>
/// Handlers on inactive objects or disabled components are passed over. The source is the screen
/// pointer through the main camera unless <see cref="inputOverride"/> replaces it.
/// </summary>
public sealed class UiEventSystem : Component
{
    public IPointerSource? inputOverride;

    private readonly List<SceneObject> hovered = [];
    private readonly List<SceneObject> chain = [];
    private IPointerSource? defaultSource;
    private bool wasHeld;
    private SceneObject? pressObject;
    private SceneObject? clickObject;
    private SceneObject? dragObject;

    public IPointerSource Source => inputOverride ?? (defaultSource ??= new ScreenPointerSource(Host));

    /// <summary>The object the pointer is on, or null.</summary>
    public SceneObject? Hovered => hovered.Count > 0 ? hovered[0] : null;

    /// <summary>The control pressed last, until a press lands elsewhere.</summary>
    public Control? Selected { get; private set; }

    public UiHit? LastHit { get; private set; }

    protected internal override void OnFrame()
    {
        var source = Source;
        var position = source.PointerPosition;
        var camera = source.EventCamera;
        var ray = camera?.ScreenPointToRay(position) ?? new Ray(Vector3.Zero, Vector3.UnitZ);
        var hit = camera == null ? null : UiRaycaster.Raycast(Host.Rendering, ray);
        LastHit = hit;
        var held = source.IsPointerHeld;

        UpdateHover(hit, Event(position, ray, hit));
        if (held && !wasHeld)
        {
            Press(hit, Event(position, ray, hit));
        }
        else if (held && dragObject != null)
        {
            Send<IPointerDrag>(dragObject, Event(position, ray, hit), (h, e) => h.OnPointerDrag(e));
        }
        else if (!held && wasHeld)
        {
            Release(hit, Event(position, ray, hit));
        }
        wasHeld = held;
    }

    protected internal override void OnDisabled()
    {
        var e = Event(Vector2.Zero, default, null);
        foreach (var obj in hovered)
        {
            Send<IPointerLeave>(obj, e, (h, ev) => h.OnPointerLeave(ev));
        }
        hovered.Clear();
        if (pressObject != null)
        {
            Send<IPointerRelease>(pressObject, e, (h, ev) => h.OnPointerRelease(ev));
        }
        pressObject = clickObject = dragObject = null;
        wasHeld = false;
    }

    private PointerEvent Event(Vector2 position, Ray ray, UiHit? hit) =>
        new() { ScreenPosition = position, Ray = ray, Hit = hit, PressObject = pressObject };

    private void UpdateHover(UiHit? hit, PointerEvent e)
    {
        chain.Clear();
        for (var node = hit?.Graphic.SceneObject; node != null; node = node.Parent)
        {
            chain.Add(node);
        }
        foreach (var old in hovered)
        {
            if (!chain.Contains(old))
            {
                Send<IPointerLeave>(old, e, (h, ev) => h.OnPointerLeave(ev));
            }
        }
        foreach (var now in chain)
        {
            if (!hovered.Contains(now))
            {
                Send<IPointerEnter>(now, e, (h, ev) => h.OnPointerEnter(ev));
            }
        }
        hovered.Clear();
        hovered.AddRange(chain);
    }

    private void Press(UiHit? hit, PointerEvent e)
    {
        var start = hit?.Graphic.SceneObject;
        clickObject = HandlerObject<IPointerClick>(start);
        pressObject = HandlerObject<IPointerPress>(start) ?? clickObject;
        dragObject = HandlerObject<IPointerDrag>(start);
        Select(start?.FindInParents<Control>());
        if (pressObject != null)
        {
            Send<IPointerPress>(pressObject, e, (h, ev) => h.OnPointerPress(ev));
        }
    }

    private void Release(UiHit? hit, PointerEvent e)
    {
        var pressed = pressObject;
        var clicked = clickObject;
        pressObject = clickObject = dragObject = null;
        if (pressed != null)
        {
            Send<IPointerRelease>(pressed, e, (h, ev) => h.OnPointerRelease(ev));
        }
        if (clicked != null && clicked == HandlerObject<IPointerClick>(hit?.Graphic.SceneObject))
        {
            Send<IPointerClick>(clicked, e, (h, ev) => h.OnPointerClick(ev));
        }
    }

    private void Select(Control? control)
    {
        if (control == Selected)
        {
            return;
        }
        if (Selected != null)
        {
            Selected.IsSelected = false;
        }
        Selected = control is { IsActiveAndEnabled: true, selectOnPress: true } ? control : null;
        if (Selected != null)
        {
            Selected.IsSelected = true;
        }
    }

    /// <summary>The object itself or its nearest parent with a live handler of type T.</summary>
    private static SceneObject? HandlerObject<T>(SceneObject? start) where T : class
    {
        for (var node = start; node != null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return node;
                }
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, e);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Pointer handler of {component} failed");
                }
            }
        }
    }
}
