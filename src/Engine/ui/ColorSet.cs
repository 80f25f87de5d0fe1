namespace Cinesky.Engine;

/// <summary>
/// The colours a control gives its target graphic in each state, times <see cref="colorMultiplier"/>,
/// cross-faded over <see cref="fadeDuration"/> seconds of real time. A value: change a copy and
/// give it back to the control.
/// </summary>
public record struct ColorSet
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public ColorSet()
    {
        normalColor = Color.White;
        highlightedColor = new Color(0.96f, 0.96f, 0.96f);
        pressedColor = new Color(0.78f, 0.78f, 0.78f);
        selectedColor = new Color(0.96f, 0.96f, 0.96f);
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public readonly Color ColorOf(ControlState state) => state switch
    {
        ControlState.Highlighted => highlightedColor,
        ControlState.Pressed => pressedColor,
        ControlState.Selected => selectedColor,
        ControlState.Disabled => disabledColor,
        _ => normalColor,
    };
}

public enum ControlState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
