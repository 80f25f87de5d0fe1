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
            if (!ReferenceEquals(shownText, text))
            {
                shownText = text;
                runs = [new TextRun(text ?? "", null, false, false)];
            }
            return runs;
        }
    }
}
