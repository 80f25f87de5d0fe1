using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Gives a button's label (or, with <see cref="isImage"/>, its second image) a colour reaction of
/// its own: tweens to the button's highlighted, pressed and normal colours while it is
/// interactable (a release away from the button goes back to normal), and a fixed disabled colour, based on the graphic's colour at start, while not.
/// </summary>
public sealed class ButtonHover : Component, IPointerEnter, IPointerPress, IPointerRelease, IPointerLeave
{
    public RichLabel? text;
    public Image? image;
    public Color baseColor;
    public Button? btn;
    public bool interactableDelay;
    public bool isImage;
    public bool onParent;
    public float fadeTime;
    public double fadeTimeD = 0.3;

    // A press dragged off the button and released there must not leave it highlighted.
    private bool pointerInside;

    private Graphic? Graphic => isImage ? image : text;

    protected override void OnStarted()
    {
        if (isImage)
        {
            var images = onParent ? SceneObject.GetComponents<Image>().ToList() : FindAllInChildren<Image>();
            if (images.Count < 2)
            {
                throw new ArgumentOutOfRangeException(nameof(image), images.Count,
                    $"ButtonHover on '{SceneObject.Path}' colours the second image and found {images.Count}.");
            }
            image = images[1];
        }
        else
        {
            text = onParent ? GetComponent<RichLabel>() : FindInChildren<RichLabel>();
        }
        baseColor = Graphic?.color ?? Color.White;
        btn = GetComponent<Button>();
        interactableDelay = btn?.interactable ?? false;
        fadeTime = (float)fadeTimeD;
    }

    protected override void OnFrame()
    {
        if (btn == null)
        {
            return;
        }
        if (btn.interactable != interactableDelay && Graphic is { } graphic)
        {
            var state = btn.interactable ? btn.colors.normalColor : btn.colors.disabledColor;
            graphic.color = baseColor * state * btn.colors.colorMultiplier;
        }
        interactableDelay = btn.interactable;
    }

    public void OnPointerEnter(PointerEvent e)
    {
        pointerInside = true;
        React(c => c.highlightedColor);
    }

    public void OnPointerPress(PointerEvent e) => React(c => c.pressedColor);

    public void OnPointerRelease(PointerEvent e) => React(c => pointerInside ? c.highlightedColor : c.normalColor);

    public void OnPointerLeave(PointerEvent e)
    {
        pointerInside = false;
        React(c => c.normalColor);
    }

    private void React(Func<ColorSet, Color> interactableColor)
    {
        if (btn == null || Graphic is not { } graphic)
        {
            return;
        }
        if (btn.interactable)
        {
            Host.Tweens.FadeColor(graphic, interactableColor(btn.colors), fadeTime);
        }
        else
        {
            graphic.color = baseColor * btn.colors.disabledColor * btn.colors.colorMultiplier;
        }
    }
}
