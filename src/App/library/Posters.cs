using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Cinesky.App;

/// <summary>
/// Where a film's poster is cached: in the data folder's "posters" folder (never beside the
/// user's files), named by a hash of the film's path, size, modification time and picture layout,
/// so a changed file, or a corrected layout, gets a new poster.
/// </summary>
public static class Posters
{
    public const string FolderName = "posters";

    public static string PathFor(string dataFolder, LibraryFilm film, PictureLayout layout) =>
        Path.Combine(dataFolder, FolderName, NameOf(film, layout) + ".png");

    /// <summary>The cache's name for what is made of this file in this layout.</summary>
    internal static string NameOf(LibraryFilm film, PictureLayout layout)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"{film.Path}\n{film.Size}\n{film.ModifiedTicks}\n{layout}");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32];
    }
}
