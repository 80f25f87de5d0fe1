using System.Text.Json;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// The film folders, kept in the settings (key "FilmFolders", a JSON list of paths). Until the
/// user has chosen any, the list is the user's videos folder when it exists; folders given on
/// the command line are added to it and kept.
/// </summary>
public static class FilmFolders
{
    public const string SettingsKey = "FilmFolders";

    public static IReadOnlyList<string> Load(SettingsStore settings, Func<string?> defaultFolder)
    {
        if (!settings.HasKey(SettingsKey))
        {
            return defaultFolder() is { } folder && Directory.Exists(folder) ? [Normalise(folder)] : [];
        }
        try
        {
            return (JsonSerializer.Deserialize<List<string>>(settings.GetString(SettingsKey)) ?? [])
                .Where(f => !string.IsNullOrWhiteSpace(f)).Select(Normalise).Distinct(StringComparer.Ordinal).ToList();
        }
        catch (JsonException ex)
        {
            Log.Warning($"Films: the kept film folders could not be read ({ex.Message}); the list starts empty.");
            return [];
        }
    }

    public static void Save(SettingsStore settings, IReadOnlyList<string> folders) =>
        settings.SetString(SettingsKey, JsonSerializer.Serialize(folders));

    /// <summary>The kept list with the given folders added at its end (each once), saved when it grew.</summary>
    public static IReadOnlyList<string> Add(SettingsStore settings, IReadOnlyList<string> kept, IEnumerable<string> added)
    {
        var list = kept.ToList();
        foreach (var folder in added.Select(Normalise).Where(f => !list.Contains(f, StringComparer.Ordinal)))
        {
            list.Add(folder);
        }
        if (list.Count != kept.Count || !settings.HasKey(SettingsKey) && list.Count > 0)
        {
            Save(settings, list);
        }
        return list;
    }

    /// <summary>The kept list without <paramref name="folder"/>, saved; the folder's files are not touched.</summary>
    public static IReadOnlyList<string> Remove(SettingsStore settings, IReadOnlyList<string> kept, string folder)
    {
        var list = kept.Where(f => f != folder).ToList();
        Save(settings, list);
        return list;
    }

    /// <summary>An absolute path without a trailing separator.</summary>
    public static string Normalise(string folder)
    {
        var full = Path.GetFullPath(folder);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar) : full;
    }
}
