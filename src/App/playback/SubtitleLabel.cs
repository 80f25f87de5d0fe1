using System.Text.RegularExpressions;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// Shows the current subtitle cue of one media player in a rich-text label, with the cue's
/// font colour and underline tags rewritten into the label's own: a colour tag, no underline.
/// </summary>
public sealed partial class SubtitleLabel : Component
{
    public MediaPlayer? _mediaPlayer;
    public RichLabel? _text;

    private Action<MediaPlayer, MediaEventType, int>? listener;

    protected override void OnStarted() => ChangeMediaPlayer(_mediaPlayer);

    protected override void OnDestroyed() => ChangeMediaPlayer(null);

    /// <summary>Follows <paramref name="newPlayer"/> (or none) instead of the current player, with exactly one listener.</summary>
    public void ChangeMediaPlayer(MediaPlayer? newPlayer)
    {
        listener ??= OnMediaPlayerEvent;
        if (_mediaPlayer != null)
        {
            _mediaPlayer.RemoveListener(listener);
            _mediaPlayer = null;
        }
        if (newPlayer != null)
        {
            newPlayer.AddListener(listener);
            _mediaPlayer = newPlayer;
        }
    }

    public void OnMediaPlayerEvent(MediaPlayer player, MediaEventType eventType, int errorCode)
    {
        if (eventType != MediaEventType.SubtitleChange || _mediaPlayer == null || _text == null)
        {
            return;
        }
        _text.text = ToLabelText(_mediaPlayer.SubtitleText);
    }

    /// <summary>
    /// The cue's text in the label's markup: "&lt;font color=" becomes "&lt;color=" and
    /// "&lt;/font&gt;" "&lt;/color&gt;", underline tags go, and the quotes around a colour
    /// tag's value are dropped. Quotation marks of the dialogue stay. Matching is exact and
    /// case-sensitive: every other tag passes unchanged.
    /// </summary>
    public static string ToLabelText(string cue)
    {
        var text = cue
            .Replace("<font color=", "<color=", StringComparison.Ordinal)
            .Replace("</font>", "</color>", StringComparison.Ordinal)
            .Replace("<u>", "", StringComparison.Ordinal)
            .Replace("</u>", "", StringComparison.Ordinal);
        return QuotedColour().Replace(text, "<color=$1>");
    }

    [GeneratedRegex("<color=\"([^\"<>]*)\">")]
    private static partial Regex QuotedColour();
}
