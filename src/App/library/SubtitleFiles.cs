namespace Cinesky.App;

/// <summary>A subtitle file beside a film, with the language its name gives ("" for NAME.srt).</summary>
public sealed record SubtitleFile(string Path, string Language);

/// <summary>
/// The subtitle files beside a film: NAME.srt and NAME.LANG.srt (NAME.en.srt, NAME.eng.srt,
/// NAME.de.srt, NAME.ger.srt, ...), their languages in two-letter form where one is known.
/// Their text is read as UTF-8, or as Windows-1252 when it is not valid UTF-8 (as older
/// subtitle files are).
/// </summary>
public static class SubtitleFiles
{
    public static IReadOnlyList<SubtitleFile> Beside(string filmPath)
    {
        var folder = Path.GetDirectoryName(filmPath);
        if (string.IsNullOrEmpty(folder))
        {
            return [];
        }
        var name = Path.GetFileNameWithoutExtension(filmPath);
        var found = new List<SubtitleFile>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                var file = Path.GetFileName(path);
                if (!file.EndsWith(".srt", StringComparison.OrdinalIgnoreCase) || !file.StartsWith(name, StringComparison.Ordinal))
                {
                    continue;
                }
                var middle = file[name.Length..^".srt".Length];
                if (middle.Length == 0)
                {
                    found.Add(new SubtitleFile(path, ""));
                }
                else if (middle[0] == '.' && middle.Length > 1 && middle.IndexOf('.', 1) < 0)
                {
                    found.Add(new SubtitleFile(path, FilmLanguages.Normalise(middle[1..])));
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Cinesky.Engine.Log.Warning($"Films: the subtitles beside {FilmPaths.ForLog(filmPath)} could not be listed: {ex.Message}");
        }
        return found.OrderBy(f => f.Language, StringComparer.Ordinal).ThenBy(f => f.Path, StringComparer.Ordinal).ToList();
    }

    /// <summary>The file for a subtitle language ("en", "de", ...): the one tagged with it, else the untagged one; null for none.</summary>
    public static SubtitleFile? For(IReadOnlyList<SubtitleFile> files, string language) =>
        files.FirstOrDefault(f => f.Language == language) ?? files.FirstOrDefault(f => f.Language == "");

    public static string ReadText(string path) => Cinesky.Engine.TextDecoding.Utf8OrWindows1252(File.ReadAllBytes(path));
}
