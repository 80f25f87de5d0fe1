using System.Text.RegularExpressions;

namespace Cinesky.Engine;

/// <summary>One subtitle cue: shown from <see cref="StartMilliseconds"/> up to, not including, <see cref="EndMilliseconds"/>.</summary>
public sealed record SubtitleCue(double StartMilliseconds, double EndMilliseconds, string Text);

/// <summary>The cues of one subtitle file, ordered by start time.</summary>
public sealed class SubtitleTrack
{
    public SubtitleTrack(IEnumerable<SubtitleCue> cues, IReadOnlyList<string>? problems = null)
    {
        Cues = cues.OrderBy(c => c.StartMilliseconds).ToArray();
        Problems = problems ?? [];
    }

    public IReadOnlyList<SubtitleCue> Cues { get; }

    /// <summary>The blocks that were skipped, with their line numbers.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The text shown at a time: the current cue's text, cues that overlap one per line, or empty.</summary>
    public string TextAt(double milliseconds)
    {
        string? single = null;
        List<string>? several = null;
        foreach (var cue in Cues)
        {
            if (cue.StartMilliseconds > milliseconds)
            {
                break;
            }
            if (milliseconds < cue.EndMilliseconds)
            {
                if (single == null)
                {
                    single = cue.Text;
                }
                else
                {
                    (several ??= [single]).Add(cue.Text);
                }
            }
        }
        return several != null ? string.Join("\n", several) : single ?? "";
    }
}
