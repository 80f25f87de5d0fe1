using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Where the viewer left each film, kept in the settings store as milliseconds ("Resume.NAME",
/// with the film's length as "ResumeLength.NAME"): only a place past the first 10 s and before
/// 90 % of the film counts; anything else, and the end of the film, clears it.
/// </summary>
public static class ResumePoints
{
    public const string PositionPrefix = "Resume.";
    public const string LengthPrefix = "ResumeLength.";
    public const float EarliestMilliseconds = 10_000f;
    public const float LatestShare = 0.9f;

    public static void Keep(SettingsStore settings, string film, float milliseconds, float duration)
    {
        if (film.Length == 0 || !(duration > 0))
        {
            return;
        }
        if (milliseconds < EarliestMilliseconds || milliseconds > LatestShare * duration)
        {
            Clear(settings, film);
            return;
        }
        settings.SetInt(PositionPrefix + film, (int)milliseconds);
        settings.SetInt(LengthPrefix + film, (int)duration);
    }

    public static void Clear(SettingsStore settings, string film)
    {
        if (settings.HasKey(PositionPrefix + film))
        {
            settings.DeleteKey(PositionPrefix + film);
            settings.DeleteKey(LengthPrefix + film);
        }
    }

    /// <summary>The kept place in milliseconds, or null when the film starts from the beginning.</summary>
    public static float? Of(SettingsStore settings, string film) =>
        settings.GetInt(PositionPrefix + film) is > 0 and var position ? position : null;

    /// <summary>The kept place as a share of the film, 0 when there is none.</summary>
    public static float Share(SettingsStore settings, string film) =>
        Of(settings, film) is { } position && settings.GetInt(LengthPrefix + film) is > 0 and var length ? position / length : 0f;
}
