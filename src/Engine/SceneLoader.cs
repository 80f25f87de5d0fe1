using System.Reflection;
using System.Text.Json;

namespace Cinesky.Engine;

/// <summary>
/// Builds scene objects from scene files (content/scenes/NAME.json):
/// <code>
/// { "variables": { "port": 8080 },
///   "templates": { "Shell": { object } },
///   "objects": [ { "name": "Menu", "tag": "Panel", "active": true,
///                  "position": [0, 1.6, 2], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///                  "components": [ { "type": "MenuManager", "enabled": true, "fields": { ... } } ],
///                  "children": [ ... ] },
///                { "template": "Shell", "name": "Shell2", "position": [1, 0, 0],
///                  "set": { "Trail/Tracer": { "width": 2 } } } ] }
/// </code>
/// An entry with "template" places a copy of that template: its name, tag, active and pose replace
/// the template root's, and each "set" entry ("Component" for the root, "Child/Grandchild/Component"
/// below it) replaces or adds fields of that component. Inside a copy, a path that starts with the
/// template root's own name ("Shell/Trail") names the copy's objects.
/// Field values: numbers, strings, booleans, enum names, vectors as arrays, colours as "#RRGGBB(AA)"
/// or names, lists as arrays, nested records as objects, {"ref": "Menu/Film1"} for an object or
/// (with the field's type, or "component": "Type") a component on it, {"asset": "path"} below the
/// asset folder, {"template": "Shell"}, and for events an array of bindings
/// {"target": path, "component": type, "method": name, "arg": value}.
/// A string "${port}" takes the value of a scene variable: its default from "variables", or the
/// program's value from <see cref="Variables"/>; a string "{film}" inside a template takes the value
/// its copy gives under "with".
/// Every problem is collected with the scene, the object path, the component and the field; if
/// there is any, nothing is returned and <see cref="SceneLoadException"/> is thrown.
/// </summary>
public sealed partial class SceneLoader
{
    // This part: the front and the registries (component types, asset loaders, the asset cache).
    // SceneLoader.Objects builds objects and template copies, SceneLoader.Values converts field
    // values, SceneLoader.References resolves paths and binds events.
    private readonly Dictionary<string, List<Type>> componentTypes = new(StringComparer.Ordinal);

    public SceneLoader(params Assembly[] assemblies)
    {
        foreach (var type in assemblies.Append(typeof(Component).Assembly).Distinct().SelectMany(SafeTypes))
        {
            if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
            {
                if (!componentTypes.TryGetValue(type.Name, out var list))
                {
                    componentTypes[type.Name] = list = [];
                }
                list.Add(type);
            }
        }
        AssetLoaders[typeof(Texture)] = Texture.LoadFile;
        AssetLoaders[typeof(Material)] = path => MaterialFile.Load(path, texture => (Texture)CachedAsset(typeof(Texture), texture, () => Texture.LoadFile(texture)));
    }

    /// <summary>
    /// Loaders for asset types (textures, materials, clips) from a full file path. Textures and
    /// materials are known from the start; a <see cref="DataAsset"/> type needs none: its file
    /// holds its fields as a scene's nested record does.
    /// </summary>
    public Dictionary<Type, Func<string, object>> AssetLoaders { get; } = [];

    // One instance per asset file for the life of the loader, so every scene field naming the
    // file shares it (a material's fade shows everywhere; a handler's state is one).
    private readonly Dictionary<string, object> assetCache = new(StringComparer.Ordinal);

    private object CachedAsset(Type type, string fullPath, Func<object> load)
    {
        if (assetCache.TryGetValue(fullPath, out var cached))
        {
            return type.IsInstanceOfType(cached)
                ? cached
                : throw new ValueException($"asset '{Path.GetFileName(fullPath)}' is a {cached.GetType().Name}, not a {type.Name}");
        }
        var loaded = load();
        assetCache[fullPath] = loaded;
        return loaded;
    }

    /// <summary>A scene source for <see cref="SceneHost.SceneSource"/>: scenes/NAME.json below the data folder.</summary>
    public IReadOnlyList<SceneObject> LoadNamed(SceneHost host, string name) =>
        LoadFile(Path.Combine(host.Paths.DataPath, "scenes", name + ".json"), host.Paths);

    public IReadOnlyList<SceneObject> LoadFile(string path, AppPaths paths)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException([$"scene '{name}': cannot read {path}: {ex.Message}"]);
        }
        return Load(name, json, paths);
    }

    public IReadOnlyList<SceneObject> Load(string sceneName, string json, AppPaths paths)
    {
        var build = new Build(this, sceneName, paths);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SceneLoadException([$"scene '{sceneName}': not valid JSON: {ex.Message}"]);
        }
        using (document)
        {
            var roots = build.Scene(FillVariables(document.RootElement, sceneName, build.Problems));
            if (build.Problems.Count > 0)
            {
                throw new SceneLoadException(build.Problems);
            }
            LayOut(roots);
            return roots;
        }
    }

    /// <summary>Lays out every grid once, outer ones first, so loaded objects stand where the first frame shows them.</summary>
    private static void LayOut(IEnumerable<SceneObject> roots)
    {
        foreach (var grid in roots.SelectMany(r => r.FindAllInChildren<GridLayout>(includeInactive: true)))
        {
            grid.Apply();
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }

    private Type? ComponentType(string name, out string? problem)
    {
        problem = null;
        if (!componentTypes.TryGetValue(name, out var types))
        {
            problem = $"unknown component type '{name}'";
            return null;
        }
        if (types.Count > 1)
        {
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}";
            return null;
        }
        return types[0];
    }

    private sealed class ValueException(string message) : Exception(message);
}
