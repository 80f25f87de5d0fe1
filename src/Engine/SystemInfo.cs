namespace Cinesky.Engine;

/// <summary>System facts: the system language by English name ("English", "German") and whether this is a development build.</summary>
public sealed class SystemInfo
{
    public string Language { get; init; } = LanguageFromCulture(Environment.GetEnvironmentVariable("LANG"));

    public bool IsDevelopment { get; init; }

    /// <summary>"de_DE.UTF-8" → "German"; anything unknown is "English".</summary>
    public static string LanguageFromCulture(string? locale)
    {
        var code = (locale ?? "").Split('_', '-', '.')[0].ToLowerInvariant();
        return code switch
        {
            "de" => "German",
            "fr" => "French",
            "es" => "Spanish",
            "it" => "Italian",
            _ => "English",
        };
    }
}
