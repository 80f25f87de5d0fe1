namespace Cinesky.Engine;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released on it while it is interactable.</summary>
public sealed class Button : Control, IPointerClick
{
    public SceneEvent onClick = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable && IsActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }
}
