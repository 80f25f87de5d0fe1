namespace Cinesky.Engine;

/// <summary>Binds the options of the dropdown on its object to text keys, one per option.</summary>
public sealed class LocalizedOptions : LocalizedComponent
{
    public List<string> keys = [];

    protected override void Show(Localization texts)
    {
        if (GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.options = keys.Select(texts.Get).ToList();
            dropdown.RefreshShownValue();
        }
    }
}
