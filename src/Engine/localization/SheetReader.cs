/*
 * One pass over the text builds the rows that Localization.LoadSheet reads, carrying the current
 * row, the current field and the open-quote state from character to character.
 */
using System.Text;

namespace Cinesky.Engine;

/// <summary>Splits separated-value text into rows of fields; quotes group separators, line breaks and doubled quotes.</summary>
internal static class SheetReader
{
    public static List<List<string>> Read(string content, char separator)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        // A leading byte order mark would otherwise join the first field and keep a quote there
        // from opening.
        var i = content.Length > 0 && content[0] == '\uFEFF' ? 1 : 0;
        for (; i < content.Length; i++)
        {
            var c = content[i];
            if (quoted)
            {
                // Tested before the closing quote, so "a""b" yields a"b.
                if (c == '"' && i + 1 < content.Length && content[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    field.Append(c);
                }
            }
            else if (c == '"' && field.Length == 0)
            {
                // Only a quote at the field's start opens quoting; in 5"x it stays text.
                quoted = true;
            }
            else if (c == separator)
            {
                row.Add(field.ToString());
                field.Clear();
            }
            else if (c is '\n' or '\r')
            {
                // CRLF counts as one break; otherwise an empty row would follow.
                if (c == '\r' && i + 1 < content.Length && content[i + 1] == '\n')
                {
                    i++;
                }
                row.Add(field.ToString());
                field.Clear();
                rows.Add(row);
                // A new list, because rows still holds the old one.
                row = [];
            }
            else
            {
                field.Append(c);
            }
        }
        if (quoted)
        {
            throw new FormatException("a quoted field is not closed");
        }
        // Keeps a last line without a break: "a," gives "a" and an empty field.
        if (field.Length > 0 || row.Count > 0)
        {
            row.Add(field.ToString());
            rows.Add(row);
        }
        return rows;
    }
}
