using System.Runtime.InteropServices;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.Desktop;

/// <summary>A video file that a walk found, with the size and modification time it has now.</summary>
internal readonly record struct FoundFile(string Path, long Size, long ModifiedTicks);

/// <summary>
/// Lists the video files below a film folder, subfolders too. Links are followed, each real
/// folder is read once (a link loop, or a second link to a folder already read, is skipped with
/// a line in the log), and a folder that cannot be read is skipped with a line in the log while
/// the walk goes on. Hidden files and folders (names starting with a dot) are left out.
/// </summary>
internal static partial class FolderWalk
{
    private static readonly EnumerationOptions Entries = new() { AttributesToSkip = FileAttributes.Hidden, IgnoreInaccessible = false };

    /// <summary>The files found, or null when the folder itself is not there (a drive unplugged).</summary>
    public static List<FoundFile>? Walk(string root, CancellationToken cancel)
    {
        var rootReal = RealPath(root);
        if (rootReal == null || !Directory.Exists(rootReal))
        {
            return null;
        }
        var found = new List<FoundFile>();
        var visited = new HashSet<string>(StringComparer.Ordinal) { rootReal };
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.TryPop(out var folder))
        {
            cancel.ThrowIfCancellationRequested();
            try
            {
                foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", Entries))
                {
                    if (entry is DirectoryInfo)
                    {
                        Enter(entry.FullName, visited, pending);
                    }
                    else if (FilmPaths.IsFilm(entry.Name) && Describe(entry.FullName) is { } file)
                    {
                        found.Add(file);
                    }
                }
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
            {
                Log.Warning($"Films: skipped the folder {FilmPaths.ForLog(folder)}: it cannot be read ({ex.Message}).");
            }
        }
        return found;
    }

    private static void Enter(string folder, HashSet<string> visited, Stack<string> pending)
    {
        var real = RealPath(folder);
        if (real == null)
        {
            Log.Warning($"Films: skipped the folder {FilmPaths.ForLog(folder)}: its link leads nowhere.");
        }
        else if (!visited.Add(real))
        {
            Log.Warning($"Films: skipped the folder {FilmPaths.ForLog(folder)}: it leads to {FilmPaths.ForLog(real)}, which is read already (a link loop or a second link).");
        }
        else
        {
            pending.Push(folder);
        }
    }

    // A link to a file stands for its target: the target's size and time tell a change.
    private static FoundFile? Describe(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            }
            if (!info.Exists)
            {
                Log.Warning($"Films: skipped {FilmPaths.ForLog(path)}: its link leads nowhere.");
                return null;
            }
            return new FoundFile(path, info.Length, info.LastWriteTimeUtc.Ticks);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Films: skipped {FilmPaths.ForLog(path)}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The path with every link along it resolved (realpath(3)), or null when it leads nowhere or loops.</summary>
    public static string? RealPath(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);
}
