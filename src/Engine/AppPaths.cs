namespace Cinesky.Engine;

/// <summary>
/// The three folders of the application: the writable persistent data folder, the read-only
/// asset folder (HLS packages, subtitles, previews) and the data folder (scenes, sheets).
/// </summary>
public sealed record AppPaths(string PersistentDataPath, string AssetPath, string DataPath)
{
    /// <summary>
    /// Desktop defaults: persistent data below the user's data directory ($XDG_DATA_HOME or
    /// ~/.local/share), assets and data in the given content folder.
    /// </summary>
    public static AppPaths DesktopDefaults(string contentFolder)
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        var content = Path.GetFullPath(contentFolder);
        return new AppPaths(Path.Combine(dataHome, "cinesky"), Path.Combine(content, "assets"), content);
    }
}
