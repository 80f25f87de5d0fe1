namespace Cinesky.Engine;

/// <summary>The free space of the device's storage for downloads, in megabytes (2^20 bytes).</summary>
public interface IDiskSpace
{
    int FreeMegabytes();
}

/// <summary>The free space, for an unprivileged user, of the file system that holds a folder.</summary>
public sealed class FileSystemDiskSpace(string folder) : IDiskSpace
{
    public int FreeMegabytes()
    {
        var available = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        return (int)Math.Min(available >> 20, int.MaxValue);
    }
}

/// <summary>A set answer, for tests and demos.</summary>
public sealed class FixedDiskSpace(int megabytes) : IDiskSpace
{
    public int Megabytes { get; set; } = megabytes;

    public int FreeMegabytes() => Megabytes;
}
