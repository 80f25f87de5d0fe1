using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>Shows the arena's texts in the interface language last chosen in the cinema, else in the system's language.</summary>
public sealed class ArenaLanguage : Component
{
    protected override void OnCreated() =>
        Host.Services.Localization().CurrentLanguage = Host.Settings.GetString(SettingsKeys.Language, Host.Services.System.Language);
}
