using System.Globalization;
using System.Text.RegularExpressions;

namespace Cinesky.Engine;

/// <summary>
/// Reads SubRip (.srt) text: blocks of an optional index line, a timing line
/// "00:00:01,000 --> 00:00:02,500" and text lines, separated by blank lines. Cue text is kept as
/// written, formatting tags included, its lines joined by line feeds. A block without a readable
/// timing line is skipped and named in <see cref="SubtitleTrack.Problems"/>; the rest still load.
/// </summary>
public static partial class SrtParser
{
    [GeneratedRegex(@"^\s*(\d+):(\d{1,2}):(\d{1,2})[,.](\d{1,3})\s*-->\s*(\d+):(\d{1,2}):(\d{1,2})[,.](\d{1,3})")]
    private static partial Regex TimingLine();

    public static SubtitleTrack Parse(string text)
    {
        var lines = text.TrimStart('\uFEFF').Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var cues = new List<SubtitleCue>();
        var problems = new List<string>();
        var i = 0;
        while (i < lines.Length)
        {
            while (i < lines.Length && lines[i].Trim().Length == 0)
            {
                i++;
            }
            if (i >= lines.Length)
            {
                break;
            }
            var blockStart = i;
            var block = new List<string>();
            while (i < lines.Length && lines[i].Trim().Length > 0)
            {
                block.Add(lines[i]);
                i++;
            }
            var timingIndex = block.FindIndex(l => TimingLine().IsMatch(l));
            if (timingIndex < 0 || timingIndex > 1)
            {
                problems.Add($"line {blockStart + 1}: no timing line");
                continue;
            }
            var match = TimingLine().Match(block[timingIndex]);
            var start = Milliseconds(match, 1);
            var end = Milliseconds(match, 5);
            if (end < start)
            {
                problems.Add($"line {blockStart + timingIndex + 1}: the cue ends before it starts");
                continue;
            }
            cues.Add(new SubtitleCue(start, end, string.Join("\n", block.Skip(timingIndex + 1))));
        }
        return new SubtitleTrack(cues, problems);
    }

    private static double Milliseconds(Match match, int first)
    {
        int Part(int i) => int.Parse(match.Groups[first + i].Value, CultureInfo.InvariantCulture);
        var fraction = match.Groups[first + 3].Value.PadRight(3, '0');
        return ((Part(0) * 60.0 + Part(1)) * 60.0 + Part(2)) * 1000.0 + int.Parse(fraction, CultureInfo.InvariantCulture);
    }
}
