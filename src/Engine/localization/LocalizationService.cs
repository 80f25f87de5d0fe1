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
