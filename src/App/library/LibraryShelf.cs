namespace Cinesky.App;

/// <summary>
/// One shelf of the user's films: a film folder, the name it is shown by (the folder's own name,
/// or its whole path where two folders share a name), and its films by title.
/// </summary>
public sealed record LibraryShelf(string Folder, string Name, IReadOnlyList<LibraryFilm> Films)
{
    /// <summary>The shelves of the films, one per folder that holds any, in the folders' order.</summary>
    public static IReadOnlyList<LibraryShelf> Of(IReadOnlyList<string> folders, IReadOnlyList<LibraryFilm> films)
    {
        var byFolder = films.ToLookup(f => f.Folder, StringComparer.Ordinal);
        var filled = folders.Where(f => byFolder[f].Any()).ToList();
        var names = filled.ToLookup(NameOf, StringComparer.CurrentCultureIgnoreCase);
        return filled.Select(f => new LibraryShelf(f, names[NameOf(f)].Count() > 1 ? f : NameOf(f), [.. byFolder[f]])).ToList();
    }

    private static string NameOf(string folder) => Path.GetFileName(folder) is { Length: > 0 } name ? name : folder;
}
