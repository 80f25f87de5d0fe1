namespace FileUtilities;

/// <summary>
/// The merge order of part files: by the name with the part number taken out (ordinal), then by the
/// part number's value, so film.1000.mp4.cup follows film.999.mp4.cup and the parts of one file stay
/// together. It is not the ordinal order of the names: in a folder that mixes names, a.2.cup (stem
/// "a.") comes before a.1.b.cup (stem "a..b"), which the ordinal order puts first.
/// </summary>
internal sealed class PartOrder : IComparer<string>
{
    public static readonly PartOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        var (xStem, xNumber) = Split(Path.GetFileName(x ?? ""));
        var (yStem, yNumber) = Split(Path.GetFileName(y ?? ""));
        var byStem = string.CompareOrdinal(xStem, yStem);
        if (byStem != 0)
        {
            return byStem;
        }
        var byNumber = CompareNumbers(xNumber, yNumber);
        return byNumber != 0 ? byNumber : string.CompareOrdinal(x, y);
    }

    /// <summary>
    /// N.K.E.cup or N.K.cup (no extension): the number K is the second-to-last segment before ".cup"
    /// when that is a number, else the last (so my.film.1000.cup is numbered too). The stem is the
    /// name with K taken out.
    /// </summary>
    private static (string Stem, string Number) Split(string name)
    {
        if (name.EndsWith(Constants.CutUpExtension, StringComparison.Ordinal))
        {
            name = name[..^Constants.CutUpExtension.Length];
        }
        var segments = name.Split(Constants.Separator);
        if (segments.Length < 2)
        {
            return (name, "");
        }
        var index = segments.Length >= 3 && IsNumber(segments[^2]) ? segments.Length - 2 : segments.Length - 1;
        var number = segments[index];
        if (!IsNumber(number))
        {
            return (name, "");
        }
        segments[index] = "";
        return (string.Join(Constants.Separator, segments), number);
    }

    private static bool IsNumber(string segment) => segment.Length > 0 && segment.All(char.IsAsciiDigit);

    /// <summary>Compares digit strings by value, whatever their length; no number comes first.</summary>
    private static int CompareNumbers(string x, string y)
    {
        x = x.TrimStart('0');
        y = y.TrimStart('0');
        return x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
    }
}
