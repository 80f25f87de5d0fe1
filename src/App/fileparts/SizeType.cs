namespace FileUtilities;

/// <summary>The unit of a part size.</summary>
public enum SizeType
{
    Bytes = 0,
    KBytes = 1,
    MBytes = 2,
    GBytes = 3,
}
