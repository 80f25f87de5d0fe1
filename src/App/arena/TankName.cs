using System.Globalization;
using System.Text;

namespace Cinesky.App;

/// <summary>
/// A tank's name as a phone typed it, made fit to show: control and format characters (line
/// breaks, zero-width and direction marks among them) dropped, at most <see cref="MaxMarksPerBase"/>
/// combining marks on one character, blanks at either end trimmed, and at most
/// <see cref="MaxLength"/> characters (whole characters as a reader counts them, so a cut never
/// splits one) and <see cref="MaxUtf16Length"/> UTF-16 units.
/// </summary>
public static class TankName
{
    public const int MaxLength = 24;

    /// <summary>What a name may take in memory and on the wire, however its characters are built.</summary>
    public const int MaxUtf16Length = 64;

    /// <summary>Enough for the accents of any written language; stacks beyond it only draw over the arena.</summary>
    public const int MaxMarksPerBase = 4;

    public static string Clean(string? typed)
    {
        var kept = new StringBuilder();
        var marks = 0;
        foreach (var rune in (typed ?? "").EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                continue;
            }
            var isMark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            marks = isMark ? marks + 1 : 0;
            if (marks <= MaxMarksPerBase)
            {
                kept.Append(rune.ToString());
            }
        }
        var text = kept.ToString().Trim();
        // Cut before the first character that would pass either cap, so a cut never splits one.
        var starts = StringInfo.ParseCombiningCharacters(text);
        for (var i = 0; i < starts.Length; i++)
        {
            var end = i + 1 < starts.Length ? starts[i + 1] : text.Length;
            if (i == MaxLength || end > MaxUtf16Length)
            {
                return text[..starts[i]].TrimEnd();
            }
        }
        return text;
    }
}
