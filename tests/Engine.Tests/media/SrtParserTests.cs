/*
 * Checks that SRT text becomes a list of cues timed in milliseconds, that bad blocks are reported
 * and left out, and that the track gives the text for a moment.
 */
using Cinesky.Engine;

namespace Cinesky.Engine.Tests.Media;

public class SrtParserTests
{
    /// <summary>
    /// A fraction counts as a decimal part, not as a number of milliseconds: 00:01:02.5 is 62500
    /// and 01:00:00.25 is 3600250. Position marks after the end time are ignored.
    /// </summary>
    [Theory]
    [InlineData("1\n00:00:01,000 --> 00:00:02,500\nHello\n", 1000, 2500, "Hello")]
    [InlineData("\uFEFF1\r\n00:00:01,000 --> 00:00:02,500\r\nHello\r\nWorld\r\n\r\n", 1000, 2500, "Hello\nWorld")]
    [InlineData("00:01:02.5 --> 01:00:00.25\nno index, dots, short fractions", 62500, 3600250, "no index, dots, short fractions")]
    [InlineData("7\n00:00:00,000 --> 00:00:01,000 X1:10 X2:20\n<font color=\"#FF0000\">red</font>", 0, 1000, "<font color=\"#FF0000\">red</font>")]
    public void Reads_one_cue(string srt, double start, double end, string text)
    {
        var track = SrtParser.Parse(srt);

        var cue = Assert.Single(track.Cues);
        Assert.Equal(new SubtitleCue(start, end, text), cue);
        Assert.Empty(track.Problems);
    }

    [Fact]
    public void Skips_broken_blocks_and_keeps_the_rest()
    {
        var track = SrtParser.Parse("1\nnot a time\nlost\n\n2\n00:00:05,000 --> 00:00:04,000\nbackwards\n\n3\n00:00:06,000 --> 00:00:07,000\nkept\n");

        Assert.Equal("kept", Assert.Single(track.Cues).Text);
        // A block without timing is reported at its first line, a backwards cue at its timing
        // line.
        Assert.Equal(["line 1: no timing line", "line 6: the cue ends before it starts"], track.Problems);
    }

    /// <summary>
    /// A cue includes its start and excludes its end. The blocks are out of order, yet overlapping
    /// cues join by start time: 4500 gives "two" before "three".
    /// </summary>
    [Theory]
    [InlineData(999.9, "")]
    [InlineData(1000, "one")]
    [InlineData(1999.9, "one")]
    [InlineData(2000, "")]
    [InlineData(3500, "two")]
    [InlineData(4500, "two\nthree")]
    [InlineData(5500, "three")]
    public void Text_at_a_time(double time, string expected)
    {
        var track = SrtParser.Parse(
            "3\n00:00:04,000 --> 00:00:06,000\nthree\n\n1\n00:00:01,000 --> 00:00:02,000\none\n\n2\n00:00:03,000 --> 00:00:05,000\ntwo\n");

        Assert.Equal(expected, track.TextAt(time));
    }
}
