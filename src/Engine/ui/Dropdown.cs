namespace Cinesky.Engine;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen one; a click opens a list
/// of all of them on top of the canvas, a click on an entry chooses it, a click beside the list
/// closes it. <see cref="onValueChanged"/> runs with the new index when the choice changes.
/// The list is opaque; the entry under the pointer lights up in <see cref="itemColors"/>, and the
/// chosen entry's text is drawn in <see cref="chosenTextColor"/>.
/// </summary>
public sealed class Dropdown : Control, IPointerClick
{
    public List<string> options = [];
    public TextGraphic? captionText;
    public SceneEvent<int> onValueChanged = new();
    public float itemHeight = 40f;
    public float fontSize = 24f;
    public Color listColor = new(0.12f, 0.13f, 0.16f);
    public float listCornerRadius = 8f;
    public Color textColor = Color.White;
    public Color chosenTextColor = new(0.56f, 0.77f, 1f);

    /// <summary>The colours of an entry's highlight: none at rest, lit under the pointer, darker while pressed.</summary>
    public ColorSet itemColors = new()
    {
        normalColor = Color.Clear,
        highlightedColor = new Color(0.35f, 0.5f, 0.82f),
        pressedColor = new Color(0.2f, 0.3f, 0.55f),
        selectedColor = Color.Clear,
        disabledColor = Color.Clear,
    };

    [SceneField]
    private int value;

    private SceneObject? list;

    /// <summary>The chosen index, kept within the options (0 without options).</summary>
    public int Value
    {
        get => Constrain(value);
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list != null;

    /// <summary>The open list's root object, while it is open.</summary>
    public SceneObject? List => list;

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    /// <summary>Shows the caption again after the options were changed in code.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null)
        {
            captionText.text = options.Count > 0 ? options[Value] : "";
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable || !IsActiveAndEnabled)
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || SceneObject.FindInParents<Canvas>()?.RootCanvas is not { } canvas)
        {
            return;
        }
        var own = UiRect.CanvasRectOf(SceneObject);
        var height = itemHeight * options.Count;
        var top = own.Bottom + height <= canvas.height ? own.Bottom : Math.Max(0f, own.Y - height);

        list = new SceneObject("Dropdown List");
        list.AddComponent<UiRect>().Stretch();
        // Catches clicks beside the list, which close it.
        list.AddComponent(new Image { color = Color.Clear });
        list.AddComponent(new DropdownCloser { dropdown = this });

        var panel = new SceneObject("Items", list);
        panel.AddComponent<UiRect>().Place(own.X, top, own.Width, height);
        panel.AddComponent(new Image { color = listColor, cornerRadius = listCornerRadius });
        for (var i = 0; i < options.Count; i++)
        {
            var item = new SceneObject($"Item {i}", panel);
            item.AddComponent<UiRect>().Place(0, i * itemHeight, own.Width, itemHeight);
            item.AddComponent(new Image { color = Color.Clear });
            var highlight = new SceneObject("Highlight", item);
            highlight.AddComponent<UiRect>().Stretch(3f);
            var glow = highlight.AddComponent(new Image { cornerRadius = listCornerRadius / 2f, takesPointer = false });
            item.AddComponent(new DropdownItem { dropdown = this, index = i, colors = itemColors, targetGraphic = glow, selectOnPress = false });
            var label = new SceneObject("Label", item);
            var labelRect = label.AddComponent<UiRect>();
            labelRect.Stretch();
            (labelRect.position, labelRect.size) = (new System.Numerics.Vector2(16f, 0f), new System.Numerics.Vector2(-32f, 0f));
            var chosen = i == Value;
            label.AddComponent(new Label
            {
                text = chosen ? options[i] + "  ✓" : options[i],
                fontSize = fontSize,
                color = chosen ? chosenTextColor : textColor,
                alignment = TextAlign.MiddleLeft,
                wrap = false,
            });
        }
        list.SetParent(canvas.SceneObject, keepWorldPose: false);
    }

    public void Hide()
    {
        if (list != null)
        {
            list.SetActive(false);
            if (list.Host != null)
            {
                list.Host.Destroy(list);
            }
            list = null;
        }
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected internal override void OnStarted() => RefreshShownValue();

    protected internal override void OnFrame()
    {
        base.OnFrame();
        // A list left open on a canvas that was hidden would float on its own.
        if (IsExpanded && SceneObject.FindInParents<Canvas>() is not { IsDrawn: true })
        {
            Hide();
        }
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    private void Set(int index, bool notify)
    {
        var constrained = Constrain(index);
        var changed = constrained != Value;
        value = constrained;
        RefreshShownValue();
        if (changed && notify)
        {
            onValueChanged.Invoke(constrained);
        }
    }

    private int Constrain(int index) => options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
}
