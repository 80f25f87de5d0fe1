namespace Cinesky.Engine;

/// <summary>A set answer, for tests and demos.</summary>
public sealed class FixedDiskSpace(int megabytes) : IDiskSpace
{
    public int Megabytes { get; set; } = megabytes;

    public int FreeMegabytes() => Megabytes;
}
