/*
 * Builds a tree of films, other files, links and a locked folder on disk, runs FolderWalk.Walk
 * over it, and checks both the films found and the warnings logged. Unix file modes and symbolic
 * links carry the main test, hence the Linux restriction. The second test covers the two results
 * without films: null for a missing folder and an empty list for an empty one.
 */
using Cinesky.Engine;

namespace Cinesky.Desktop.Tests.Library;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class FolderWalkTests : IDisposable
{
    private readonly string root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "cinesky-walk-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // The locked folder has to be opened up again before the recursive delete can list and
        // empty it. AttributesToSkip is 0 because the default would pass over hidden folders.
        foreach (var folder in Directory.EnumerateDirectories(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(root, recursive: true);
    }

    private string Write(string relative, int size = 10)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[size]);
        return path;
    }

    [Fact]
    public void The_walk_finds_video_files_in_subfolders_follows_links_once_and_skips_what_it_cannot_read()
    {
        // The capital extension must still count as a video, and the size of 3 is checked again
        // through the shortcut, whose reported size must be the target's.
        Write("top.MP4", 3);
        Write("a/b/c/deep.mkv");
        Write("a/line\nbreak.webm");
        foreach (var kind in new[] { "m4v", "mov", "avi", "ts" })
        {
            Write("kinds/film." + kind);
        }
        Write("a/notes.txt");
        Write("a/film.mp4.part");
        Write(".hidden/secret.mp4");
        Write("locked/inside.mp4");
        File.SetUnixFileMode(Path.Combine(root, "locked"), 0);
        // This folder lies beside the root and not in it, so Dispose does not reach it and the
        // test deletes it itself.
        var elsewhere = Directory.CreateDirectory(root + "-elsewhere").FullName;
        File.WriteAllBytes(Path.Combine(elsewhere, "linked in.mp4"), new byte[7]);
        Directory.CreateSymbolicLink(Path.Combine(root, "link to elsewhere"), elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(root, "second link"), elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(root, "a", "b", "loop"), root);
        File.CreateSymbolicLink(Path.Combine(root, "a", "shortcut.mp4"), Path.Combine(root, "top.MP4"));
        File.CreateSymbolicLink(Path.Combine(root, "a", "dangling.mp4"), Path.Combine(root, "nowhere.mp4"));

        using var log = Log.Capture();
        // Mode bits do not stop a privileged process from reading, and the warning about the
        // locked folder depends on them holding during the walk.
        var found = WithoutReadOverride.Run(() => FolderWalk.Walk(root, CancellationToken.None))!;
        Directory.Delete(elsewhere, recursive: true);

        var names = found.Select(f => Path.GetRelativePath(root, f.Path)).Order(StringComparer.Ordinal).ToList();
        // Either link may be reached first, so exactly one of the two paths must be present. The ^
        // operator evaluates both sides, so whichever path was found is also removed before the
        // exact comparison below.
        Assert.True(names.Remove("second link/linked in.mp4") ^ names.Remove("link to elsewhere/linked in.mp4"), "the linked folder is read once");
        Assert.Equal(["a/b/c/deep.mkv", "a/line\nbreak.webm", "a/shortcut.mp4", "kinds/film.avi", "kinds/film.m4v", "kinds/film.mov", "kinds/film.ts", "top.MP4"], names);
        Assert.Equal(3, found.Single(f => f.Path.EndsWith("shortcut.mp4")).Size);
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.StartsWith("Films: skipped the folder \"" + root + "/locked\": it cannot be read"));
        Assert.Contains(warnings, w => w.StartsWith("Films: skipped the folder \"" + root + "/a/b/loop\": it leads to \"" + root + "\", which is read already"));
        Assert.Contains(warnings, w => w.Contains("link\", which is read already") || w.Contains("elsewhere\", which is read already"));
        Assert.Contains(warnings, w => w == "Films: skipped \"" + root + "/a/dangling.mp4\": its link leads nowhere.");
        // The four are the locked folder, the loop, the second link to the same folder and the
        // dangling link; hidden folders and files of other kinds are passed over without a
        // warning.
        Assert.Equal(4, warnings.Count);
    }

    [Fact]
    public void A_folder_that_is_not_there_is_told_apart_from_an_empty_one()
    {
        Assert.Null(FolderWalk.Walk(Path.Combine(root, "unplugged"), CancellationToken.None));
        Assert.Empty(FolderWalk.Walk(root, CancellationToken.None)!);
    }
}
