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
            if (!ReferenceEquals(parsedText, text))
            {
                parsedText = text;
                runs = RichText.Parse(text ?? "");
            }
            return runs;
        }
    }
}
