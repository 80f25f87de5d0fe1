namespace Cinesky.Engine;

/// <summary>An entry of an open dropdown list.</summary>
public sealed class DropdownItem : Control, IPointerClick
{
    public Dropdown? dropdown;
    public int index;

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable)
        {
            dropdown?.Choose(index);
        }
    }
}
