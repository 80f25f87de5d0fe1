using System.Text;

namespace Cinesky.Engine;

/// <summary>A piece of text in one colour (null: the label's) and style.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Italic);

/// <summary>
/// Splits rich text into runs. Tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=red&gt; and
/// the other colour names (the value may be quoted), &lt;/color&gt;, &lt;b&gt;, &lt;/b&gt;, &lt;i&gt;, &lt;/i&gt;.
/// Tags nest. Everything else, unknown tags and closing tags with nothing open included, is text.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var bold = 0;
        var italic = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length > 0)
            {
                runs.Add(new TextRun(pending.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0));
                pending.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                pending.Append(text[i]);
                i++;
                continue;
            }
            var tag = text.Substring(i + 1, close - i - 1);
            if (!Apply(tag, colors, ref bold, ref italic, Flush))
            {
                pending.Append(text, i, close - i + 1);
            }
            i = close + 1;
        }
        Flush();
        return runs;
    }

    private static bool Apply(string tag, Stack<Color> colors, ref int bold, ref int italic, Action flush)
    {
        switch (tag.ToLowerInvariant())
        {
            case "b":
                flush();
                bold++;
                return true;
            case "i":
                flush();
                italic++;
                return true;
            case "/b" when bold > 0:
                flush();
                bold--;
                return true;
            case "/i" when italic > 0:
                flush();
                italic--;
                return true;
            case "/color" when colors.Count > 0:
                flush();
                colors.Pop();
                return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
            && Color.TryParse(tag[6..].Trim().Trim('"', '\''), out var color))
        {
            flush();
            colors.Push(color);
            return true;
        }
        return false;
    }
}
