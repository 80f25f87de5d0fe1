/*
 * Tests the reading side of the folder browser against real folders, links and permissions in a
 * temporary folder. Listing a folder gives a state with its folders and film count, so that an
 * unreadable folder can be told from a missing one. The drives come from a mount table passed in
 * as text plus the media roots, which keeps the result independent of the machine's own mounts.
 * Path shortening is pure text work and touches no files.
 */
using Cinesky.App;

namespace Cinesky.App.Tests.Library;

/// <summary>What the folder browser reads: one folder's folders and films, the mounted drives, and paths as the window shows them.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FolderListingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Make(string relative)
    {
        var path = folder.PathOf(relative);
        Directory.CreateDirectory(path);
        return path;
    }

    [Fact]
    public void A_folder_lists_its_folders_by_name_and_counts_its_films_leaving_out_hidden_ones_and_files()
    {
        // Names with quotes, a line break and letters beyond ASCII must come back unchanged;
        // escaping is left to the shortening of paths.
        string[] names = ["zoo", "Alps", "Holiday 2024", "quote's \"x\"", "line\nbreak", "Фильмы", "ähnlich"];
        foreach (var name in names.Append(".hidden"))
        {
            Make(name);
        }
        // The link is listed because its own name is not hidden, although its target lies in a
        // hidden folder. The broken link below leads to no folder and is left out.
        Directory.CreateSymbolicLink(folder.PathOf("Linked"), Make(".hidden/target"));
        File.CreateSymbolicLink(folder.PathOf("Broken"), folder.PathOf("nowhere"));
        foreach (var file in new[] { "a.mp4", "B.MKV", "c.webm", "notes.txt", ".secret.mp4", "film.srt" })
        {
            File.WriteAllText(folder.PathOf(file), "x");
        }

        var listed = FolderListing.List(folder.Root);

        Assert.Equal(FolderState.Read, listed.State);
        Assert.Equal(names.Append("Linked").OrderBy(n => n, FolderListing.ByName), listed.Folders);
        // The line above sorts with the same comparer as the code, so this one pins the order with
        // fixed names: case is ignored, and "line" comes before "Linked".
        Assert.Equal(["Alps", "Holiday 2024", "line\nbreak", "Linked", "quote's \"x\""], listed.Folders.Take(5));
        // Counted are a.mp4, B.MKV and c.webm: the case of the extension does not matter, and the
        // hidden film does not count.
        Assert.Equal(3, listed.Films);
    }

    [Fact]
    public void A_folder_without_read_permission_and_one_that_is_gone_are_told_apart()
    {
        var locked = Make("locked");
        Make("locked/inside");
        File.SetUnixFileMode(locked, UnixFileMode.None);
        try
        {
            // A root process can read a folder whatever its mode, so the listing runs through the
            // helper to make the missing permission count.
            var unreadable = WithoutReadOverride.Run(() => FolderListing.List(locked));
            Assert.Equal(FolderState.Unreadable, unreadable.State);
            Assert.Empty(unreadable.Folders);
        }
        finally
        {
            // Permissions must return even after a failed assertion, or the temporary folder could
            // not be cleared.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(FolderState.Gone, FolderListing.List(folder.PathOf("gone")).State);
        File.WriteAllText(folder.PathOf("file"), "x");
        // A plain file at the path counts as no folder, hence Gone and not Unreadable.
        Assert.Equal(FolderState.Gone, FolderListing.List(folder.PathOf("file")).State);
    }

    [Fact]
    public void The_drives_are_the_device_mounts_and_the_media_folders_that_can_be_read()
    {
        var media = Make("media");
        var stick = Make("media/USB Stick");
        Make("media/.hidden");
        var disk = Make("data disk");
        var card = Make("run/card\tone");
        var empty = Make("mnt/empty");
        var mnt = folder.PathOf("mnt");
        // Writes paths as the mount table does, with octal escapes: "data disk" becomes
        // "data\040disk". Backslashes go first, or those added by the other replacements would be
        // escaped again.
        string Escape(string path) => path.Replace("\\", "\\134").Replace(" ", "\\040").Replace("\t", "\\011");
        var mounts = string.Join('\n',
            "/dev/vda1 / ext4 rw 0 0",
            "proc /proc proc rw 0 0",
            "/dev/vda2 /boot ext4 rw 0 0",
            "/dev/vda1 /etc/hosts ext4 rw 0 0",
            "tmpfs /run/user/0 tmpfs rw 0 0",
            $"/dev/sdb1 {Escape(disk)} ext4 rw 0 0",
            $"/dev/sdc1 {Escape(card)} vfat rw 0 0",
            $"/dev/sdd1 {Escape(folder.PathOf("unplugged"))} vfat rw 0 0",
            $"server:/films {Escape(folder.PathOf("network"))} nfs rw 0 0",
            "");
        File.SetUnixFileMode(empty, UnixFileMode.None);
        try
        {
            // Of the mounts only the data disk and the card remain. The media roots add their
            // readable subfolders, here USB Stick, while the hidden folder, the locked one and the
            // root that does not exist add nothing.
            var drives = WithoutReadOverride.Run(() => FolderListing.Drives(mounts, [media, mnt, folder.PathOf("no such root")]));

            Assert.Equal(new[] { disk, stick, card }.Order(StringComparer.Ordinal), drives);
        }
        finally
        {
            File.SetUnixFileMode(empty, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Home is replaced only as a whole folder name, so /home/annex stays. Middle folders are
    /// dropped until the rest fits: keeping "Holidays/" would give 41 characters where 40 are
    /// allowed, without it there are 32. A single name that is too long is cut at its end.
    /// </summary>
    [Theory]
    [InlineData("/home/ann", 40, "~")]
    [InlineData("/home/ann/Videos/Trips", 40, "~/Videos/Trips")]
    [InlineData("/home/annex/Films", 40, "/home/annex/Films")]
    [InlineData("/home/ann/Videos/Holidays/2024/Summer in the mountains", 40, "~/…/2024/Summer in the mountains")]
    [InlineData("/media/ann/USB Stick/Films/Trips/2024/Coast", 30, "/media/…/Trips/2024/Coast")]
    [InlineData("/home/ann/a\nb/c", 40, "~/a\\nb/c")]
    [InlineData("/home/ann/An extremely long folder name that fills the line", 24, "~/An extremely long fol…")]
    [InlineData("/Ein sehr langer Ordnername ganz oben", 20, "/Ein sehr langer Or…")]
    public void A_path_is_shown_from_home_with_its_control_characters_escaped_and_shortened_in_the_middle(string path, int length, string shown)
    {
        var result = FolderListing.ShortPath(path, "/home/ann", length);

        Assert.Equal(shown, result);
        Assert.True(result.Length <= length, result);
    }
}
