using System.Runtime.InteropServices;

namespace Cinesky.Engine;

/// <summary>
/// Makes a rename inside a folder durable: an fsync on the folder itself (POSIX only), the last
/// step of every write-to-temp-then-rename save.
/// </summary>
public static class FolderSync
{
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fd = open(folder, 0 /* O_RDONLY */);
        if (fd >= 0)
        {
            fsync(fd);
            close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
