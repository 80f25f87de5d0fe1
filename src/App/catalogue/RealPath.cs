namespace Cinesky.App;

/// <summary>
/// The canonical form of an absolute Unix path with every symbolic link along it resolved, as
/// realpath(3) gives it: what decides whether a file really lies inside a folder.
/// </summary>
internal static class RealPath
{
    // The kernel's own limit on links followed in one look-up.
    private const int MaxLinks = 40;

    /// <summary>The resolved path, or null when the links loop or a part cannot be examined.</summary>
    public static string? Resolve(string fullPath)
    {
        var pending = new Stack<string>(fullPath.Split('/').Reverse());
        var resolved = "/";
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".")
            {
                continue;
            }
            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? "/";
                continue;
            }
            var next = Path.Join(resolved, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target == null)
            {
                resolved = next;
                continue;
            }
            if (++links > MaxLinks)
            {
                return null;
            }
            // The link's target takes its place; a relative target continues from the link's folder.
            if (Path.IsPathRooted(target))
            {
                resolved = "/";
            }
            foreach (var targetPart in target.Split('/').Reverse())
            {
                pending.Push(targetPart);
            }
        }
        return resolved;
    }
}
