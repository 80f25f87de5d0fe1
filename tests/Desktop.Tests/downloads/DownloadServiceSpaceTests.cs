/*
 * Checks that a film is refused only when it is larger than the free space, by measuring a freshly
 * mounted 1 MiB tmpfs and serving a file of that size or one byte more. Mounting goes through the
 * helper in DownloadServiceTests.
 */
namespace Cinesky.Desktop.Tests.Downloads;

/// <summary>The early free-space check at its boundary, on a small file system of its own.</summary>
public sealed class DownloadServiceSpaceTests
{
    [Theory]
    [InlineData(0, DownloadStatus.Successful, "")]
    [InlineData(1, DownloadStatus.Failed, "no space left on device")]
    public void A_film_exactly_as_large_as_the_free_space_fits_and_one_byte_more_does_not(int overFree, DownloadStatus status, string error)
    {
        if (Environment.UserName != "root" || !File.Exists("/usr/bin/mount"))
        {
            return; // Mounting a small file system needs root.
        }
        using var rig = new ServiceRig();
        var disk = Directory.CreateDirectory(rig.PathOf("disk")).FullName;
        DownloadServiceTests.Mount("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", disk);
        try
        {
            // Free space is measured, not assumed to be the mounted size, because a single byte
            // decides between the two cases.
            var free = new DriveInfo(disk).AvailableFreeSpace;
            var content = ServiceRig.Content((int)free + overFree);
            using var server = new FaultyFileServer(content);
            var destination = Path.Combine(disk, "film.mp4");

            var id = rig.Service.Start(server.Url, destination, "DownloadTitle");

            Assert.Equal((status, error), (rig.WaitEnded(id), rig.Service.Error(id)));
            Assert.Equal(status == DownloadStatus.Successful, File.Exists(destination));
        }
        finally
        {
            // Unmounts before the rig, declared outside the try, is disposed, and also after a
            // failed assertion.
            DownloadServiceTests.Mount("umount", disk);
        }
    }
}
