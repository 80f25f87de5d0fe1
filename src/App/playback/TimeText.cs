using System.Globalization;

namespace Cinesky.App;

/// <summary>The player interface's time format, shared by the video manager and the preview.</summary>
public static class TimeText
{
    /// <summary>
    /// Milliseconds as minutes and seconds, at least two digits each: the minutes floored and
    /// without an hour field, the seconds rounded (halves away from zero), so 59.6 s is 00:60.
    /// </summary>
    public static string Format(float milliseconds)
    {
        var t = milliseconds / 1000f;
        var minutes = MathF.Floor(t / 60f);
        var seconds = Math.Round(t % 60f, MidpointRounding.AwayFromZero);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
