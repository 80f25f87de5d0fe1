namespace Cinesky.App;

/// <summary>
/// The language tags that stand for the interface languages in film files (ISO 639-1 and both
/// ISO 639-2 forms), and the choice of a film's audio stream by them.
/// </summary>
public static class FilmLanguages
{
    private static readonly Dictionary<string, string[]> Tags = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = ["eng", "en"],
        ["German"] = ["deu", "ger", "de"],
    };

    /// <summary>The two-letter code of a language tag ("ger" and "deu" are "de"), or the tag itself, lower case.</summary>
    public static string Normalise(string tag)
    {
        foreach (var codes in Tags.Values)
        {
            if (codes.Contains(tag, StringComparer.OrdinalIgnoreCase))
            {
                return codes[^1];
            }
        }
        return tag.ToLowerInvariant();
    }

    /// <summary>The two-letter code of an interface language ("German" is "de"), or null for one without tags.</summary>
    public static string? CodeOf(string interfaceLanguage) =>
        Tags.TryGetValue(interfaceLanguage, out var codes) ? codes[^1] : null;

    /// <summary>
    /// The position among the film's audio streams of the one in the interface language, by the
    /// streams' language tags; the first stream when none is tagged with it; -1 for a film without sound.
    /// </summary>
    public static int ChooseAudio(IReadOnlyList<FilmStream> audio, string interfaceLanguage)
    {
        if (audio.Count == 0)
        {
            return -1;
        }
        var wanted = CodeOf(interfaceLanguage);
        for (var i = 0; wanted != null && i < audio.Count; i++)
        {
            if (Normalise(audio[i].Language) == wanted)
            {
                return i;
            }
        }
        return 0;
    }
}
