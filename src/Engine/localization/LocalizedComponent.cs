namespace Cinesky.Engine;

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
