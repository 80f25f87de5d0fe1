using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// What the library has read, kept in the data folder ("library.json"), so a second start shows
/// the films at once and reads only the files that are new or changed since.
/// </summary>
public sealed class LibraryIndex(string path)
{
    public const string FileName = "library.json";
    private const int CurrentVersion = 1;

    public string Path { get; } = path;

    public sealed class Contents
    {
        public int Version { get; set; } = CurrentVersion;
        public List<LibraryFilm> Films { get; set; } = [];
    }

    public IReadOnlyList<LibraryFilm> Load()
    {
        var contents = JsonFile.Load<Contents>(Path, "film index");
        if (contents == null)
        {
            return [];
        }
        if (contents.Version != CurrentVersion)
        {
            Log.Info($"Films: the film index {FilmPaths.ForLog(Path)} is of another version ({contents.Version}); the films are read anew.");
            return [];
        }
        return contents.Films.Where(f => f?.Path != null && f.Folder != null).ToList();
    }

    /// <summary>Replaces the kept index; a failure to write it is logged and costs only a longer next start.</summary>
    public void Save(IEnumerable<LibraryFilm> films)
    {
        try
        {
            JsonFile.Save(Path, new Contents { Films = films.ToList() });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Films: the film index {FilmPaths.ForLog(Path)} could not be saved: {ex.Message}");
        }
    }
}
