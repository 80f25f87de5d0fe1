namespace Cinesky.Engine;

/// <summary>
/// Object paths ("Menu/Film1/Default"): the name of a root, then the names of the children below it.
/// The host and the scene loader resolve them the same way.
/// </summary>
public static class ScenePath
{
    /// <summary>The first name of a path and the rest below it (null when the path is one name).</summary>
    public static (string First, string? Remainder) Split(string path)
    {
        var slash = path.IndexOf('/');
        return slash < 0 ? (path, null) : (path[..slash], path[(slash + 1)..]);
    }

    /// <summary>The object at <paramref name="rest"/> below <paramref name="root"/>, the root itself when there is no rest.</summary>
    public static SceneObject? Below(SceneObject root, string? rest) => rest == null ? root : root.Find(rest);

    /// <summary>The object at a path from the first of <paramref name="roots"/> with the path's first name.</summary>
    public static SceneObject? Find(IEnumerable<SceneObject> roots, string path)
    {
        var (first, rest) = Split(path);
        var root = roots.FirstOrDefault(r => r.Name == first);
        return root == null ? null : Below(root, rest);
    }
}
