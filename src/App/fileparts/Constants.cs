namespace FileUtilities;

/// <summary>The naming of part files: film.000.mp4.cup, film.001.mp4.cup, ...</summary>
public static class Constants
{
    public const string CutUpExtension = ".cup";
    public const string Separator = ".";
}

/// <summary>The unit of a part size.</summary>
public enum SizeType
{
    Bytes = 0,
    KBytes = 1,
    MBytes = 2,
    GBytes = 3,
}
