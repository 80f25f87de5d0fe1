using System.Globalization;

namespace Cinesky.App;

/// <summary>
/// One reading of a transfer as the film panel shows it: the fraction for the circle, whole
/// megabytes received, the total in gigabytes to two decimals and the percent, both rounded
/// halves to even in 32-bit floats and written in their shortest form (1.5, 2, 0.73).
/// A total not known yet (0 or -1) reads as nothing received of nothing.
/// </summary>
public readonly record struct DownloadProgress(float Fraction, long Megabytes, float Gigabytes, float Percent)
{
    private const long Mebibyte = 1048576;

    public static DownloadProgress Of(long received, long total)
    {
        if (total <= 0)
        {
            return new DownloadProgress(0f, Math.Max(received, 0) / Mebibyte, 0f, 0f);
        }
        var fraction = (float)received / (float)total;
        var gigabytes = MathF.Round(total * (1f / 1024) * (1f / 1024) * (1f / 1024), 2, MidpointRounding.ToEven);
        var percent = MathF.Round(fraction * 100f, MidpointRounding.ToEven);
        return new DownloadProgress(fraction, received / Mebibyte, gigabytes, percent);
    }

    /// <summary>The progress label's text, "Download 512MB / 1.5GB".</summary>
    public string Label => string.Format(CultureInfo.InvariantCulture, "Download {0}MB / {1}GB", Megabytes, Gigabytes);
}
