using System.Text.RegularExpressions;

namespace Cinesky.App;

/// <summary>
/// A film's title made from its file name: the extension and the picture layout tags go, dots
/// and underscores become spaces ("My.Trip.2024.360.LR.mp4" is "My Trip 2024").
/// </summary>
public static partial class FilmTitle
{
    // Layout words and the usual release words, matched as whole words of the name.
    [GeneratedRegex(@"^(360|180|lr|rl|sbs|tb|ou|bt|mono|3d|3dh|3dv|vr|vr180|vr360|stereo|equirect|equirectangular|flat|2d|fisheye)$", RegexOptions.IgnoreCase)]
    private static partial Regex LayoutWord();

    [GeneratedRegex(@"[\s._]+")]
    private static partial Regex Separators();

    public static string Clean(string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName.Replace('\n', ' ').Replace('\r', ' '));
        var words = Separators().Split(name).Where(w => w.Length > 0).ToList();
        // Layout tags belong to the end of a name; a title word such as "Flat" in its middle stays.
        while (words.Count > 1 && LayoutWord().IsMatch(words[^1]))
        {
            words.RemoveAt(words.Count - 1);
        }
        var title = string.Join(' ', words).Trim();
        return title.Length > 0 ? title : name.Trim();
    }
}
