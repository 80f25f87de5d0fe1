namespace Cinesky.Engine;

/// <summary>The one <see cref="Localization"/> of a host's services, made and filled from the "Localization" sheets on first use.</summary>
public static class LocalizationService
{
    public const string SheetFolder = "Localization";

    public static Localization Localization(this PlatformServices services)
    {
        if (services.Find<Localization>() is { } existing)
        {
            return existing;
        }
        var localization = new Localization();
        localization.Load(services.Paths, SheetFolder);
        services.Register(localization);
        return localization;
    }
}

/// <summary>A component that shows texts of the current language: refreshed when enabled and after every language change.</summary>
public abstract class LocalizedComponent : Component
{
    private Localization? localization;

    protected internal override void OnEnabled()
    {
        localization = Host.Services.Localization();
        localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        if (localization != null)
        {
            localization.LanguageChanged -= Refresh;
        }
    }

    private void Refresh()
    {
        if (localization != null)
        {
            Show(localization);
        }
    }

    protected abstract void Show(Localization texts);
}

/// <summary>Binds the text label on its object to a text key: it shows the key's text in the current language.</summary>
public sealed class LocalizedText : LocalizedComponent
{
    public string key = "";

    protected override void Show(Localization texts)
    {
        if (GetComponent<TextGraphic>() is { } label)
        {
            label.text = texts.Get(key);
        }
    }
}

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
