namespace Cinesky.App;

/// <summary>
/// Where a film's seek-bar preview clip is cached: in the data folder's "previews" folder (never
/// beside the user's files), named as its poster is, so a changed file or a corrected layout gets
/// a new clip.
/// </summary>
public static class PreviewClips
{
    public const string FolderName = "previews";

    public static string PathFor(string dataFolder, LibraryFilm film, PictureLayout layout) =>
        Path.Combine(dataFolder, FolderName, Posters.NameOf(film, layout) + ".webm");
}
