using System.Numerics;
using System.Runtime.CompilerServices;
using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using FontStyle = Cinesky.Engine.FontStyle;

namespace Cinesky.Desktop;

/// <summary>A piece of laid-out text: its font, where it starts and its own colour (null: the label's).</summary>
internal readonly record struct PlacedText(Font Font, string Text, Vector2 Position, float Size, Cinesky.Engine.Color? Color);

/// <summary>
/// Lays text out in a rectangle: words wrap at the right edge when the label wraps (into lines
/// of even length), line breaks are kept, lines are aligned as the label says, and text too
/// large for its rectangle is set a little smaller. A layout is kept until the text, the runs or the
/// rectangle change, so still labels cost nothing per frame.
/// </summary>
internal sealed class TextLayout(FontLibrary fonts)
{
    private readonly ConditionalWeakTable<TextGraphic, Cached> cache = [];

    public IReadOnlyList<PlacedText> Layout(TextGraphic label, Rect rect)
    {
        var runs = label.Runs;
        var key = new Key(runs, rect, label.fontSize, label.fontStyle, label.alignment, label.wrap);
        if (cache.TryGetValue(label, out var cached) && cached.Key == key)
        {
            return cached.Placed;
        }
        var placed = Build(runs, rect, label);
        cache.AddOrUpdate(label, new Cached(key, placed));
        return placed;
    }

    private List<PlacedText> Build(IReadOnlyList<TextRun> runs, Rect rect, TextGraphic label)
    {
        var size = Math.Max(1, (int)MathF.Round(label.fontSize));
        var lines = Wrap(runs, label, size, rect.Width);
        // Text that does not fit its rectangle is set smaller, down to 60 % of its size.
        for (var smaller = size - 1; smaller >= Math.Max(1, size * 3 / 5) && !Fits(lines, size, rect, label.wrap); smaller--)
        {
            size = smaller;
            lines = Wrap(runs, label, size, rect.Width);
        }
        if (label.wrap && lines.Count > 1)
        {
            lines = Balance(runs, label, size, rect.Width, lines);
        }
        var lineHeight = size * 1.2f;
        var (hx, vy) = Factors(label.alignment);
        var top = rect.Y + (rect.Height - lines.Count * lineHeight) * vy;
        var placed = new List<PlacedText>();
        for (var i = 0; i < lines.Count; i++)
        {
            var lineWidth = lines[i].Sum(p => p.Width);
            var left = rect.X + (rect.Width - lineWidth) * hx;
            foreach (var piece in lines[i])
            {
                placed.Add(new PlacedText(piece.Font, piece.Text, new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight + (lineHeight - size) / 2f)), size, piece.Color));
                left += piece.Width;
            }
        }
        return placed;
    }

    /// <summary>No line is wider than the rectangle, and wrapped lines are no taller than it.</summary>
    private static bool Fits(List<Line> lines, int size, Rect rect, bool wrap) =>
        lines.All(line => Width(line) <= rect.Width + 0.5f)
        && (!wrap || lines.Count == 1 || lines.Count * size * 1.2f <= rect.Height + 0.5f);

    /// <summary>
    /// The same number of lines at the narrowest width that still holds them, so wrapped lines come
    /// out of even length instead of leaving one word alone on the last.
    /// </summary>
    private List<Line> Balance(IReadOnlyList<TextRun> runs, TextGraphic label, int size, float width, List<Line> lines)
    {
        var (low, high) = (width / 2f, width);
        var best = lines;
        for (var step = 0; step < 8; step++)
        {
            var middle = (low + high) / 2f;
            var trial = Wrap(runs, label, size, middle);
            if (trial.Count <= lines.Count && trial.All(line => Width(line) <= middle + 0.5f))
            {
                (best, high) = (trial, middle);
            }
            else
            {
                low = middle;
            }
        }
        return best;
    }

    private List<Line> Wrap(IReadOnlyList<TextRun> runs, TextGraphic label, int size, float maxWidth)
    {
        var lines = new List<Line> { new() };
        var x = 0f;
        foreach (var run in runs)
        {
            var style = label.fontStyle | (run.Bold ? FontStyle.Bold : 0) | (run.Italic ? FontStyle.Italic : 0);
            var font = fonts.Get(style, size);
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    lines.Add([]);
                    x = 0;
                    continue;
                }
                var width = MeasureTextEx(font, token, size, 0).X;
                var blank = string.IsNullOrWhiteSpace(token);
                if (label.wrap && x > 0 && x + width > maxWidth && !blank)
                {
                    TrimEnd(lines[^1]);
                    lines.Add([]);
                    x = 0;
                }
                if (blank && x == 0 && lines.Count > 1)
                {
                    continue; // no spaces at the start of a wrapped line
                }
                lines[^1].Add(new Piece(font, token, width, run.Color));
                x += width;
            }
        }
        return lines;
    }

    /// <summary>A wrapped line ends at its last word, so it is centred and measured without the space.</summary>
    private static void TrimEnd(Line line)
    {
        while (line.Count > 0 && string.IsNullOrWhiteSpace(line[^1].Text))
        {
            line.RemoveAt(line.Count - 1);
        }
    }

    private static float Width(Line line) => line.Sum(p => p.Width);

    /// <summary>Words, runs of spaces and line breaks, in order.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            var boundary = i == text.Length || text[i] == '\n' || (i > start && char.IsWhiteSpace(text[i]) != char.IsWhiteSpace(text[start]));
            if (!boundary)
            {
                continue;
            }
            if (i > start)
            {
                yield return text[start..i];
            }
            if (i < text.Length && text[i] == '\n')
            {
                yield return "\n";
                start = i + 1;
            }
            else
            {
                start = i;
            }
        }
    }

    private static (float, float) Factors(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0f, 0f),
        TextAlign.TopCenter => (0.5f, 0f),
        TextAlign.TopRight => (1f, 0f),
        TextAlign.MiddleLeft => (0f, 0.5f),
        TextAlign.MiddleCenter => (0.5f, 0.5f),
        TextAlign.MiddleRight => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f),
        TextAlign.BottomCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private sealed class Line : List<Piece>;

    private readonly record struct Piece(Font Font, string Text, float Width, Cinesky.Engine.Color? Color);

    private readonly record struct Key(IReadOnlyList<TextRun> Runs, Rect Rect, float Size, FontStyle Style, TextAlign Align, bool Wrap);

    private sealed record Cached(Key Key, List<PlacedText> Placed);
}
