namespace Cinesky.App;

/// <summary>
/// The fixed keys of the settings store. Each film also has a key of its own, its file name,
/// holding its downloaded flag; film file names must differ from these.
/// </summary>
public static class SettingsKeys
{
    /// <summary>The interface language: a language name of the language sheets.</summary>
    public const string Language = "Language";

    /// <summary>The films' audio track index, as decimal digits.</summary>
    public const string Audiotrack = "Audiotrack";

    /// <summary>The subtitle file suffix, or the code that stands for none.</summary>
    public const string LanguageSubtitle = "LanguageSubtitle";

    /// <summary>The index of the chosen background variant; missing until one is chosen.</summary>
    public const string Background = "Background";

    /// <summary>The films' sound volume, 0 to 100; missing until it is changed (full volume).</summary>
    public const string Volume = "Volume";

    /// <summary>1 while the films' sound is muted, else 0.</summary>
    public const string Muted = "Muted";

    /// <summary>The subtitle value written when none was ever chosen.</summary>
    public const string SubtitleOff = "Off";
}
