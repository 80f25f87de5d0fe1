namespace Cinesky.Engine;

/// <summary>The transparent cover behind an open dropdown list: a click on it closes the list.</summary>
public sealed class DropdownCloser : Component, IPointerClick
{
    public Dropdown? dropdown;

    public void OnPointerClick(PointerEvent e) => dropdown?.Hide();
}
