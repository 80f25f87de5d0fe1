namespace FileUtilities;

/// <summary>The naming of part files: film.000.mp4.cup, film.001.mp4.cup, ...</summary>
public static class Constants
{
    public const string CutUpExtension = ".cup";
    public const string Separator = ".";
}
