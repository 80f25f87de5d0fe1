using System.Text;

namespace Cinesky.App;

/// <summary>The video file kinds the library looks for, and file paths written safely into one log line.</summary>
public static class FilmPaths
{
    public static readonly IReadOnlySet<string> Extensions =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".mp4", ".m4v", ".mkv", ".webm", ".mov", ".avi", ".ts" };

    public static bool IsFilm(string path) => Extensions.Contains(Path.GetExtension(path));

    /// <summary>The path in quotes, its control characters (a newline in a name) written as escapes so the log line stays one line.</summary>
    public static string ForLog(string path)
    {
        var text = new StringBuilder(path.Length + 2).Append('"');
        foreach (var c in path)
        {
            _ = c switch
            {
                '\n' => text.Append("\\n"),
                '\r' => text.Append("\\r"),
                '\t' => text.Append("\\t"),
                '"' => text.Append("\\\""),
                '\\' => text.Append("\\\\"),
                _ when char.IsControl(c) => text.Append($"\\u{(int)c:x4}"),
                _ => text.Append(c),
            };
        }
        return text.Append('"').ToString();
    }
}
