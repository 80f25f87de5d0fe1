using System.Globalization;
using System.Text;

namespace Cinesky.App;

/// <summary>
/// A tank's name as a phone typed it, made fit to show: control characters and line breaks
/// dropped, blanks at either end trimmed, and at most <see cref="MaxLength"/> characters (whole
/// characters as a reader counts them, so a cut never splits one).
/// </summary>
public static class TankName
{
    public const int MaxLength = 24;

    public static string Clean(string? typed)
    {
        var kept = new StringBuilder();
        foreach (var c in typed ?? "")
        {
            var category = char.GetUnicodeCategory(c);
            if (!char.IsControl(c) && category is not (UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
            {
                kept.Append(c);
            }
        }
        var text = kept.ToString().Trim();
        var info = new StringInfo(text);
        return info.LengthInTextElements <= MaxLength ? text : info.SubstringByTextElements(0, MaxLength).TrimEnd();
    }
}
