/*
 * Checks that RichText.Parse cuts marked-up text into runs of one colour and style, and that
 * RichLabel keeps its runs in step with its text. Each case's runs are flattened into one string,
 * so text, colour and style are compared together.
 */
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Ui;

public class RichTextTests
{
    private static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// A closing colour tag returns to the enclosing colour, as z shows. Unknown tags, bad colours
    /// and unmatched closing tags stay as text and do not split the run; the case of a tag name
    /// does not matter.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Runs written as text|colour|style, joined by " + ".
        { "plain", "plain|-|" },
        { "<color=#FF0000>red</color> rest", "red|#FF0000FF| +  rest|-|" },
        { "<color=#00FF0080>half</color>", "half|#00FF0080|" },
        { "<color=red>a</color>", "a|#FF0000FF|" },
        { "<color=\"blue\">a</color>", "a|#0000FFFF|" },
        { "<b>bold <i>both</i></b>", "bold |-|b + both|-|bi" },
        { "<color=red>x<color=#0000FF>y</color>z</color>", "x|#FF0000FF| + y|#0000FFFF| + z|#FF0000FF|" },
        { "a <u>b</u> c", "a <u>b</u> c|-|" },
        { "<color=nope>a", "<color=nope>a|-|" },
        { "</b>x", "</b>x|-|" },
        { "1 < 2 > 0", "1 < 2 > 0|-|" },
        { "open <b", "open <b|-|" },
        { "<B>up</B>", "up|-|b" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_runs_and_everything_else_stays_text(string input, string expected)
    {
        var runs = RichText.Parse(input).Select(r =>
            $"{r.Text}|{(r.Color is { } c ? c.ToHex() : "-")}|{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}");
        Assert.Equal(expected, string.Join(" + ", runs));
    }

    [Fact]
    public void A_rich_label_parses_again_when_its_text_changes()
    {
        var label = new RichLabel { text = "<color=red>a</color>" };
        Assert.Equal(Red, label.Runs[0].Color);
        // Runs is read again with no frame between, so it must follow the new text rather than
        // keep the first parse.
        label.text = "b";
        Assert.Equal("b", Assert.Single(label.Runs).Text);
        Assert.Null(label.Runs[0].Color);
    }
}
