namespace Cinesky.Engine;

/// <summary>Plain text: every character is shown as it is.</summary>
public sealed class Label : TextGraphic
{
    private string? shownText;
    private TextRun[] runs = [];

    public override IReadOnlyList<TextRun> Runs
    {
        get
        {
            // Compared by content: a label set to the same text each frame (a clock, say) keeps its runs, and its canvas its picture.
            if (!string.Equals(shownText, text, StringComparison.Ordinal))
            {
                shownText = text;
                runs = [new TextRun(text ?? "", null, false, false)];
            }
            return runs;
        }
    }
}
