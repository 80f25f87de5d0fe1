using System.Globalization;

namespace Cinesky.App;

/// <summary>The one byte range that a Range header asks of a file, first and last byte included.</summary>
internal readonly record struct ByteRange(long First, long Last)
{
    /// <summary>A range that starts beyond the file's end.</summary>
    public static readonly ByteRange Unsatisfiable = new(-1, -1);

    public bool Satisfiable => First >= 0;

    public long Length => Last - First + 1;

    /// <summary>
    /// The range that <paramref name="header"/> asks of a file of <paramref name="length"/> bytes:
    /// "bytes=A-B", "bytes=A-" or "bytes=-N" (the last N bytes), cut to the file's end, or
    /// <see cref="Unsatisfiable"/> when it starts at or beyond the end. Null when the header is to
    /// be ignored and the whole file sent: another unit, several ranges, or a malformed one.
    /// </summary>
    public static ByteRange? Parse(string header, long length)
    {
        var value = header.Trim();
        const string Unit = "bytes=";
        if (!value.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || value.Contains(',', StringComparison.Ordinal))
        {
            return null;
        }
        var spec = value[Unit.Length..];
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return null;
        }
        var first = spec[..dash];
        var last = spec[(dash + 1)..];
        if (first.Length == 0)
        {
            if (!TryNumber(last, out var suffix))
            {
                return null;
            }
            return suffix == 0 || length == 0 ? Unsatisfiable : new ByteRange(Math.Max(0, length - suffix), length - 1);
        }
        if (!TryNumber(first, out var from))
        {
            return null;
        }
        var to = length - 1;
        if (last.Length > 0)
        {
            if (!TryNumber(last, out to) || to < from)
            {
                return null;
            }
        }
        return from >= length ? Unsatisfiable : new ByteRange(from, Math.Min(to, length - 1));
    }

    private static bool TryNumber(string digits, out long number) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out number);
}
