namespace Cinesky.Engine;

/// <summary>
/// A control the pointer works: it tracks whether the pointer is over it, pressing it, or has
/// selected it, and tints its target graphic (by default the graphic on its own object) with the
/// colour of its state from <see cref="colors"/>, cross-fading over real time.
/// State order: disabled (not interactable), pressed, selected, highlighted (pointer over), normal.
/// </summary>
public abstract class Control : Component, IPointerEnter, IPointerLeave, IPointerPress, IPointerRelease
{
    public bool interactable = true;

    /// <summary>A press makes it the selected control; clear for buttons whose selected look would only linger after a click.</summary>
    public bool selectOnPress = true;
    public ColorSet colors = new();
    public Graphic? targetGraphic;

    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private long fadeStart;
    private long fadeTicks;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable, and no opacity group above it holds it back: presses and clicks act.</summary>
    public bool IsInteractable => interactable && OpacityGroup.AllowsInteraction(SceneObject);

    /// <summary>Set by the event system: the last control pressed.</summary>
    public bool IsSelected { get; internal set; }

    public ControlState State =>
        !interactable ? ControlState.Disabled
        : IsPointerDown && IsPointerInside ? ControlState.Pressed
        : IsSelected ? ControlState.Selected
        : IsPointerInside ? ControlState.Highlighted
        : ControlState.Normal;

    /// <summary>The tint the target graphic is fading to.</summary>
    public Color TargetTint => colors.ColorOf(State) * colors.colorMultiplier;

    public virtual void OnPointerEnter(PointerEvent e) => IsPointerInside = true;

    public virtual void OnPointerLeave(PointerEvent e) => IsPointerInside = false;

    public virtual void OnPointerPress(PointerEvent e) => IsPointerDown = IsInteractable;

    public virtual void OnPointerRelease(PointerEvent e) => IsPointerDown = false;

    protected internal override void OnCreated() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnabled()
    {
        fadeFrom = fadeTo = TargetTint;
        fadeTicks = 0;
        ApplyTint();
    }

    protected internal override void OnFrame()
    {
        var target = TargetTint;
        if (target != fadeTo)
        {
            fadeFrom = targetGraphic?.Tint ?? fadeTo;
            fadeTo = target;
            fadeStart = Clock.UnscaledTicks;
            fadeTicks = Clock.ToTicks(colors.fadeDuration);
        }
        ApplyTint();
    }

    protected internal override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
    }

    private void ApplyTint()
    {
        if (targetGraphic == null)
        {
            return;
        }
        var elapsed = SceneObject.Host == null ? fadeTicks : Clock.UnscaledTicks - fadeStart;
        targetGraphic.Tint = fadeTicks <= 0 || elapsed >= fadeTicks
            ? fadeTo
            : Color.Lerp(fadeFrom, fadeTo, (float)elapsed / fadeTicks);
    }
}
