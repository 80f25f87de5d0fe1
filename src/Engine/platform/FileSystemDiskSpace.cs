namespace Cinesky.Engine;

/// <summary>The free space, for an unprivileged user, of the file system that holds a folder.</summary>
public sealed class FileSystemDiskSpace(string folder) : IDiskSpace
{
    public int FreeMegabytes()
    {
        var available = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        return (int)Math.Min(available >> 20, int.MaxValue);
    }
}
