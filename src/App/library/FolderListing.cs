using System.Text;

namespace Cinesky.App;

/// <summary>What a look into a folder found: read, not readable (no permission), or not there.</summary>
public enum FolderState
{
    Read,
    Unreadable,
    Gone,
}

/// <summary>One folder as the folder browser shows it: its subfolders by name and how many films lie in it.</summary>
public sealed record FolderContents(string Folder, FolderState State, IReadOnlyList<string> Folders, int Films, string Problem = "")
{
    public static FolderContents Failed(string folder, FolderState state, string problem) => new(folder, state, [], 0, problem);
}

/// <summary>
/// What the folder browser shows: the folders one folder holds (real folders and links to them,
/// hidden ones left out, sorted by name) with the number of film files in it, and the folders of
/// the mounted drives. It reads the disk, so the browser calls it off the main thread.
/// </summary>
public static class FolderListing
{
    // The places where drives are mounted for a user; their folders are listed beside the mounts.
    public static IReadOnlyList<string> MediaRoots(string user) =>
        ["/media", "/mnt", "/run/media/" + user, "/media/" + user];

    // Mount points below these are the system's own, not the user's drives.
    private static readonly string[] SystemPlaces = ["/proc", "/sys", "/dev", "/run", "/boot", "/etc", "/usr", "/var", "/snap", "/efi"];

    private static readonly EnumerationOptions Entries = new() { AttributesToSkip = FileAttributes.Hidden, IgnoreInaccessible = false, RecurseSubdirectories = false };

    public static readonly StringComparer ByName = StringComparer.CurrentCultureIgnoreCase;

    public static FolderContents List(string folder)
    {
        try
        {
            var directory = new DirectoryInfo(folder);
            if (!directory.Exists)
            {
                return FolderContents.Failed(folder, FolderState.Gone, "not there");
            }
            var folders = new List<string>();
            var films = 0;
            foreach (var entry in directory.EnumerateFileSystemInfos("*", Entries))
            {
                if (entry.Name.StartsWith('.'))
                {
                    continue;
                }
                if (entry is DirectoryInfo)
                {
                    folders.Add(entry.Name);
                }
                else if (FilmPaths.IsFilm(entry.Name))
                {
                    films++;
                }
            }
            folders.Sort((a, b) => ByName.Compare(a, b) is var c and not 0 ? c : string.CompareOrdinal(a, b));
            return new FolderContents(folder, FolderState.Read, folders, films);
        }
        catch (UnauthorizedAccessException ex)
        {
            return FolderContents.Failed(folder, FolderState.Unreadable, ex.Message);
        }
        catch (DirectoryNotFoundException ex)
        {
            return FolderContents.Failed(folder, FolderState.Gone, ex.Message);
        }
        catch (IOException ex)
        {
            return FolderContents.Failed(folder, FolderState.Unreadable, ex.Message);
        }
    }

    /// <summary>
    /// The folders of the mounted drives: the mount points in <paramref name="mounts"/> (the text of
    /// /proc/self/mounts) of a device or below a media root, and the folders in the media roots,
    /// each once, sorted by path; only folders that can be read.
    /// </summary>
    public static IReadOnlyList<string> Drives(string mounts, IReadOnlyList<string> mediaRoots)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in mounts.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split(' ');
            if (fields.Length < 2)
            {
                continue;
            }
            var place = Unescape(fields[1]);
            var isDevice = fields[0].StartsWith("/dev/", StringComparison.Ordinal);
            if (mediaRoots.Any(r => Below(place, r)) || isDevice && place != "/" && !SystemPlaces.Any(s => place == s || Below(place, s)))
            {
                found.Add(place);
            }
        }
        foreach (var root in mediaRoots)
        {
            var listed = List(root);
            found.UnionWith(listed.Folders.Select(f => Path.Combine(root, f)));
        }
        found.ExceptWith(mediaRoots);
        return found.Where(Readable).ToList();
    }

    /// <summary>A folder's path for a line of the window: the home folder as "~", control characters
    /// escaped, and a path longer than <paramref name="length"/> shortened in the middle ("~/…/Trips/2024").</summary>
    public static string ShortPath(string path, string home, int length)
    {
        var shown = home.Length > 1 && (path == home || path.StartsWith(home + "/", StringComparison.Ordinal)) ? "~" + path[home.Length..] : path;
        shown = Escaped(shown);
        if (shown.Length <= length)
        {
            return shown;
        }
        var parts = shown.Split('/');
        // The first folder stays ("~", or "/media" of a path from the root), and as many of the last as fit.
        var keep = parts[0].Length > 0 ? 1 : 2;
        if (parts.Length - keep < 2)
        {
            return shown[..Math.Max(1, length - 1)] + "…";
        }
        var head = string.Join('/', parts[..keep]);
        var tail = parts[^1];
        for (var i = parts.Length - 2; i >= keep && head.Length + 3 + parts[i].Length + 1 + tail.Length <= length; i--)
        {
            tail = parts[i] + "/" + tail;
        }
        var result = head + "/…/" + tail;
        return result.Length <= length ? result : result[..Math.Max(1, length - 1)] + "…";
    }

    /// <summary>A name as the window shows it: control characters (a newline in a name) written as escapes, the rest as it is.</summary>
    public static string Escaped(string name)
    {
        if (!name.Any(char.IsControl))
        {
            return name;
        }
        var text = new StringBuilder(name.Length + 8);
        foreach (var c in name)
        {
            _ = c switch
            {
                '\n' => text.Append("\\n"),
                '\r' => text.Append("\\r"),
                '\t' => text.Append("\\t"),
                _ when char.IsControl(c) => text.Append($"\\u{(int)c:x4}"),
                _ => text.Append(c),
            };
        }
        return text.ToString();
    }

    private static bool Below(string path, string folder) => path.StartsWith(folder + "/", StringComparison.Ordinal);

    private static bool Readable(string folder) => List(folder).State == FolderState.Read;

    // The mounts file writes a space, a tab, a newline and a backslash in a path as octal escapes.
    private static string Unescape(string field)
    {
        if (!field.Contains('\\'))
        {
            return field;
        }
        var bytes = new List<byte>();
        for (var i = 0; i < field.Length; i++)
        {
            if (field[i] == '\\' && IsOctal(field, i + 1))
            {
                bytes.Add((byte)Convert.ToInt32(field.Substring(i + 1, 3), 8));
                i += 3;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(field[i].ToString()));
            }
        }
        return Encoding.UTF8.GetString([.. bytes]);
    }

    private static bool IsOctal(string text, int at) =>
        at + 3 <= text.Length && text.Substring(at, 3).All(c => c is >= '0' and <= '7');
}
