namespace Cinesky.Engine;

/// <summary>Text with colour, bold and italic tags (see <see cref="RichText"/>).</summary>
public sealed class RichLabel : TextGraphic
{
    private string? parsedText;
    private IReadOnlyList<TextRun> runs = [];

    public override IReadOnlyList<TextRun> Runs
    {
        get
        {
            // Compared by content: text set again unchanged is not parsed again, and its canvas keeps its picture.
            if (!string.Equals(parsedText, text, StringComparison.Ordinal))
            {
                parsedText = text;
                runs = RichText.Parse(text ?? "");
            }
            return runs;
        }
    }
}
