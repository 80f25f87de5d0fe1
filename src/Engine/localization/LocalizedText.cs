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

/// <summary>Binds the text label on its object to a text key: it shows the key's text in the current language, again after every language change.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";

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
        if (GetComponent<TextGraphic>() is { } label && localization != null)
        {
            label.text = localization.Get(key);
        }
    }
}

/// <summary>Binds the options of the dropdown on its object to text keys, one per option, re-read after every language change.</summary>
public sealed class LocalizedOptions : Component
{
    public List<string> keys = [];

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
        if (GetComponent<Dropdown>() is { } dropdown && localization != null)
        {
            dropdown.options = keys.Select(localization.Get).ToList();
            dropdown.RefreshShownValue();
        }
    }
}
