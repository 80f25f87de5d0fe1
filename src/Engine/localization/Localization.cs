using System.Text;

namespace Cinesky.Engine;

/// <summary>
/// The interface texts in several languages: sheets with a key column and one column per
/// language name ("English", "German", ...), read from resources/&lt;folder&gt; below the data
/// folder (*.csv with commas or *.tsv with tabs; quoted fields as in RFC 4180). Setting
/// <see cref="CurrentLanguage"/> tells every bound label to read its text again.
/// </summary>
public sealed class Localization
{
    private readonly Dictionary<string, Dictionary<string, string>> texts = new(StringComparer.Ordinal);
    private readonly List<string> languages = [];
    private string currentLanguage = "English";

    public IReadOnlyList<string> Languages => languages;

    public string CurrentLanguage
    {
        get => currentLanguage;
        set
        {
            if (!languages.Contains(value) && languages.Count > 0)
            {
                Log.Warning($"Localization: no column '{value}' in the language sheets; keys are shown instead.");
            }
            currentLanguage = value;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Raised after the current language changed (also when set to the same value).</summary>
    public event Action? LanguageChanged;

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public string Get(string key) =>
        texts.TryGetValue(key, out var row) && row.TryGetValue(currentLanguage, out var text) ? text : key;

    public bool HasKey(string key) => texts.ContainsKey(key);

    /// <summary>Reads every sheet in resources/<paramref name="folder"/> below the data folder; problems are logged.</summary>
    public void Load(AppPaths paths, string folder)
    {
        var dir = Path.Combine(paths.DataPath, "resources", folder);
        if (!Directory.Exists(dir))
        {
            Log.Error($"Localization: no language sheets in {dir}.");
            return;
        }
        foreach (var file in Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".csv", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".tsv", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            try
            {
                LoadSheet(File.ReadAllText(file, Encoding.UTF8), file.EndsWith(".tsv", StringComparison.OrdinalIgnoreCase) ? '\t' : ',', Path.GetFileName(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error($"Localization: sheet {file} skipped: {ex.Message}");
            }
        }
    }

    /// <summary>Adds one sheet's rows; the first row names the key column and the languages.</summary>
    public void LoadSheet(string content, char separator, string name = "sheet")
    {
        var rows = SheetReader.Read(content, separator);
        if (rows.Count == 0)
        {
            throw new FormatException("the sheet is empty");
        }
        var header = rows[0];
        for (var column = 1; column < header.Count; column++)
        {
            if (!languages.Contains(header[column]))
            {
                languages.Add(header[column]);
            }
        }
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0 || (row.Count == 1 && row[0].Length == 0))
            {
                continue;
            }
            if (row.Count != header.Count)
            {
                Log.Warning($"Localization: {name} row {r + 1} ('{row[0]}') has {row.Count} fields, the header {header.Count}.");
            }
            var entry = texts.TryGetValue(row[0], out var existing) ? existing : texts[row[0]] = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var column = 1; column < Math.Min(row.Count, header.Count); column++)
            {
                entry[header[column]] = row[column];
            }
        }
    }
}
