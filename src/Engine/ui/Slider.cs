using System.Numerics;

namespace Cinesky.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging
/// along the slider's rectangle from left to right. The fill rectangle's right anchor and the
/// handle's anchors follow the value. <see cref="onValueChanged"/> runs when the value changes.
/// </summary>
public sealed class Slider : Control, IPointerDrag
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UiRect? fillRect;
    public UiRect? handleRect;
    public SceneEvent<float> onValueChanged = new();

    [SceneField]
    private float value;

    /// <summary>The value, kept within the range (a value that is not a number counts as the minimum).</summary>
    public float Value
    {
        get => Constrain(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (Value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        MoveTo(e);
    }

    public void OnPointerDrag(PointerEvent e) => MoveTo(e);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    private void MoveTo(PointerEvent e)
    {
        if (!IsInteractable || SceneObject.FindInParents<Canvas>() is not { } canvas || !e.TryGetCanvasPoint(canvas, out var point))
        {
            return;
        }
        var rect = UiRect.CanvasRectOf(SceneObject);
        if (rect.Width > 0)
        {
            NormalizedValue = (point.X - rect.X) / rect.Width;
        }
    }

    private void Set(float newValue, bool notify)
    {
        var constrained = Constrain(newValue);
        var changed = constrained != Value;
        value = constrained;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(constrained);
        }
    }

    private float Constrain(float v)
    {
        if (!float.IsFinite(v))
        {
            v = float.IsPositiveInfinity(v) ? maxValue : minValue;
        }
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
