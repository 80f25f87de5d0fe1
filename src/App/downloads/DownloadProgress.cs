using System.Globalization;

namespace Cinesky.App;

/// <summary>
/// One reading of a transfer as the film panel shows it: the fraction for the circle, whole
/// megabytes received, the total in gigabytes to two decimals and the percent, both rounded
/// halves to even in 32-bit floats and written in their shortest form (1.5, 2, 0.73).
/// A total not known yet (0 or -1) reads as nothing received of nothing (the label then names
/// only what was received).
/// </summary>
public readonly record struct DownloadProgress(float Fraction, long Megabytes, float Gigabytes, float Percent, long Received, long Total)
{
    private const long Mebibyte = 1048576;

    public static DownloadProgress Of(long received, long total)
    {
        received = Math.Max(received, 0);
        if (total <= 0)
        {
            return new DownloadProgress(0f, received / Mebibyte, 0f, 0f, received, 0);
        }
        var fraction = (float)received / (float)total;
        var gigabytes = MathF.Round(total * (1f / 1024) * (1f / 1024) * (1f / 1024), 2, MidpointRounding.ToEven);
        var percent = MathF.Round(fraction * 100f, MidpointRounding.ToEven);
        return new DownloadProgress(fraction, received / Mebibyte, gigabytes, percent, received, total);
    }

    /// <summary>
    /// The progress label's text, each size in the unit that fits it: "Download 1.4 MB / 2.2 MB",
    /// "Download 512 MB / 1.5 GB" (a film of a few megabytes read "0MB / 0GB" in gigabytes).
    /// </summary>
    public string Label => Total > 0 ? $"Download {SizeText(Received)} / {SizeText(Total)}" : $"Download {SizeText(Received)}";

    /// <summary>
    /// A size in binary units with the unit that fits it: "512 B", "740 KB", "1.4 MB" (one decimal
    /// below ten), "512 MB", "1.5 GB" (up to two decimals); rounded halves to even.
    /// </summary>
    public static string SizeText(long bytes)
    {
        string[] units = ["B", "KB", "MB", "GB"];
        double value = Math.Max(bytes, 0);
        var unit = 0;
        // The next unit as soon as the shown figure would reach 1024 of this one ("1 MB", not "1024 KB").
        while (unit < units.Length - 1 && Shown(value, unit) >= 1024)
        {
            value /= 1024;
            unit++;
        }
        return Shown(value, unit).ToString("0.##", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private static double Shown(double value, int unit) =>
        Math.Round(value, unit switch { 3 => 2, 2 when value < 10 => 1, _ => 0 }, MidpointRounding.ToEven);
}
