using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cinesky.Engine;

/// <summary>A scene file that does not load cleanly; <see cref="Problems"/> lists every problem found.</summary>
public sealed class SceneLoadException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Builds scene objects from scene files (content/scenes/NAME.json):
/// <code>
/// { "templates": { "Shell": { object } },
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
/// Every problem is collected with the scene, the object path, the component and the field; if
/// there is any, nothing is returned and <see cref="SceneLoadException"/> is thrown.
/// </summary>
public sealed class SceneLoader
{
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> PlacementKeys = ["template", "set", "name", "tag", "active", "position", "rotation", "scale"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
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
            var roots = build.Scene(document.RootElement.Clone());
            if (build.Problems.Count > 0)
            {
                throw new SceneLoadException(build.Problems);
            }
            return roots;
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

    /// <summary>One load of one scene or one template copy.</summary>
    private sealed class Build(SceneLoader loader, string sceneName, AppPaths paths)
    {
        private readonly Dictionary<string, ObjectTemplate> templates = [];
        private readonly Dictionary<string, JsonElement> templateJson = [];
        private readonly HashSet<string> placedTemplates = [];
        private readonly List<(Placement? Scope, Action Set)> fieldPasses = [];
        private List<SceneObject> sceneRoots = [];
        private SceneHost? host;

        // The template copy being built (or whose fields are being set), innermost first.
        private Placement? placement;

        public List<string> Problems { get; } = [];

        public List<SceneObject> Scene(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"scene '{sceneName}': the file must hold a JSON object with \"objects\"");
                return [];
            }
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("objects" or "templates"))
                {
                    Problems.Add($"scene '{sceneName}': unknown section '{property.Name}'");
                }
            }
            if (root.TryGetProperty("templates", out var templateSection))
            {
                DeclareTemplates(templateSection);
            }
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Problems.Add($"scene '{sceneName}': \"objects\" must be an array of objects");
                return [];
            }
            sceneRoots = objects.EnumerateArray().Select(o => BuildObject(o, null, "")).OfType<SceneObject>().ToList();
            CheckUniqueNames(sceneRoots, "");
            RunFieldPasses();
            ValidateTemplates();
            return sceneRoots;
        }

        private void DeclareTemplates(JsonElement section)
        {
            if (section.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"scene '{sceneName}': \"templates\" must be an object of named objects");
                return;
            }
            foreach (var property in section.EnumerateObject())
            {
                var name = property.Name;
                var json = property.Value.Clone();
                if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("template", out _))
                {
                    Problems.Add($"scene '{sceneName}', template '{name}': the root of a template cannot place another template; place it as a child");
                    continue;
                }
                templateJson[name] = json;
                templates[name] = new ObjectTemplate(name, h => Instantiate(name, json, h));
            }
        }

        /// <summary>Builds every template once, so a broken template is reported at load, not at first use.</summary>
        private void ValidateTemplates()
        {
            foreach (var (name, json) in templateJson.Where(t => !placedTemplates.Contains(t.Key)))
            {
                var trial = new Build(loader, sceneName, paths) { sceneRoots = sceneRoots };
                trial.ShareTemplates(this);
                trial.BuildCopy(name, json);
                trial.RunFieldPasses();
                Problems.AddRange(trial.Problems);
            }
        }

        private void ShareTemplates(Build from)
        {
            foreach (var (name, template) in from.templates)
            {
                templates[name] = template;
            }
            foreach (var (name, json) in from.templateJson)
            {
                templateJson[name] = json;
            }
        }

        private SceneObject Instantiate(string name, JsonElement json, SceneHost targetHost)
        {
            var copy = new Build(loader, sceneName, paths) { host = targetHost };
            copy.ShareTemplates(this);
            var root = copy.BuildCopy(name, json);
            copy.RunFieldPasses();
            if (copy.Problems.Count > 0 || root == null)
            {
                throw new SceneLoadException(copy.Problems);
            }
            return root;
        }

        /// <summary>A free-standing copy of a template, as code instantiates it at run time.</summary>
        private SceneObject? BuildCopy(string name, JsonElement json)
        {
            placement = new Placement(name, RootName(name, json), [], null);
            var root = BuildObject(json, null, $"template '{name}' ", placement);
            placement = null;
            return root;
        }

        private static string RootName(string templateName, JsonElement json) =>
            json.ValueKind == JsonValueKind.Object && json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : templateName;

        private void RunFieldPasses()
        {
            foreach (var (scope, set) in fieldPasses)
            {
                placement = scope;
                set();
            }
            placement = null;
            fieldPasses.Clear();
        }

        /// <summary>
        /// An entry {"template": name, "name": ..., "set": {"path/Component": {fields}}} places a copy
        /// of a template: the entry's own keys (name, tag, active, pose) replace the template root's, and
        /// each override replaces or adds fields of a component of the root ("Component") or of a
        /// descendant ("Child/Grandchild/Component").
        /// </summary>
        private SceneObject? PlaceTemplate(JsonElement entry, SceneObject? parent, string prefix)
        {
            var entryName = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var at = $"scene '{sceneName}', {prefix}object '{(parent == null ? "" : parent.Path + "/")}{entryName}'";
            var name = entry.GetProperty("template");
            if (name.ValueKind != JsonValueKind.String || !templateJson.TryGetValue(name.GetString()!, out var template))
            {
                Problems.Add($"{at}: unknown template {name.GetRawText()}");
                return null;
            }
            var templateName = name.GetString()!;
            for (var p = placement; p != null; p = p.Outer)
            {
                if (p.TemplateName == templateName)
                {
                    Problems.Add($"{at}: template '{templateName}' places itself");
                    return null;
                }
            }
            foreach (var property in entry.EnumerateObject().Where(p => !PlacementKeys.Contains(p.Name)))
            {
                Problems.Add($"{at}: unknown key '{property.Name}' for a placed template");
            }
            if (template.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"{at}: template '{templateName}' must be a JSON object");
                return null;
            }
            var merged = JsonNode.Parse(template.GetRawText())!.AsObject();
            foreach (var property in entry.EnumerateObject().Where(p => p.Name is not ("template" or "set")))
            {
                merged[property.Name] = JsonNode.Parse(property.Value.GetRawText());
            }
            var placing = new Placement(templateName, RootName(templateName, template), ReadOverrides(entry, at), placement);
            placement = placing;
            var obj = BuildObject(JsonSerializer.SerializeToElement(merged), parent, prefix, placing);
            placement = placing.Outer;
            placedTemplates.Add(templateName);
            foreach (var unused in placing.Overrides.Where(o => !o.Applied && obj != null))
            {
                Problems.Add(unused.ObjectFound
                    ? $"{at}, override '{unused.Key}': object '{obj!.Path}{(unused.ObjectPath.Length > 0 ? "/" + unused.ObjectPath : "")}' has no component '{unused.Component}'"
                    : $"{at}, override '{unused.Key}': template '{templateName}' has no object '{unused.ObjectPath}'");
            }
            return obj;
        }

        private List<FieldOverride> ReadOverrides(JsonElement entry, string at)
        {
            if (!entry.TryGetProperty("set", out var set))
            {
                return [];
            }
            if (set.ValueKind != JsonValueKind.Object)
            {
                Problems.Add($"{at}: \"set\" must be an object of \"path/to/Component\": {{ fields }}");
                return [];
            }
            var overrides = new List<FieldOverride>();
            foreach (var property in set.EnumerateObject())
            {
                var slash = property.Name.LastIndexOf('/');
                var component = property.Name[(slash + 1)..];
                if (property.Value.ValueKind != JsonValueKind.Object || component.Length == 0)
                {
                    Problems.Add($"{at}, override '{property.Name}': must name a component (\"path/to/Component\") and hold an object of fields");
                    continue;
                }
                overrides.Add(new FieldOverride(property.Name, slash < 0 ? "" : property.Name[..slash], component, property.Value));
            }
            return overrides;
        }

        /// <summary>The overrides of every template copy around <paramref name="obj"/> for one of its components, outermost last so it wins.</summary>
        private List<FieldOverride> OverridesFor(SceneObject obj, string component, string here)
        {
            var found = new List<FieldOverride>();
            for (var p = placement; p != null; p = p.Outer)
            {
                var path = p.RelativePath(obj);
                foreach (var o in p.Overrides.Where(o => o.ObjectPath == path && o.Component == component))
                {
                    if (o.Applied)
                    {
                        Problems.Add($"{here}: override '{o.Key}' cannot tell the components '{component}' of this object apart");
                        continue;
                    }
                    o.Applied = true;
                    found.Add(o);
                }
            }
            return found;
        }

        private SceneObject? BuildObject(JsonElement json, SceneObject? parent, string prefix, Placement? placing = null)
        {
            if (placing == null && json.ValueKind == JsonValueKind.Object && json.TryGetProperty("template", out _))
            {
                return PlaceTemplate(json, parent, prefix);
            }
            var where = $"scene '{sceneName}', {prefix}object '{(parent == null ? "" : parent.Path + "/")}";
            if (json.ValueKind != JsonValueKind.Object)
            {
                Problems.Add(where + "': an object must be a JSON object");
                return null;
            }
            var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0 || name.Contains('/'))
            {
                Problems.Add(where + name + "': \"name\" must be a non-empty string without '/'");
                name = name.Length == 0 ? "?" : name.Replace('/', '_');
            }
            var obj = new SceneObject(name);
            parent?.AddChild(obj);
            if (placing != null)
            {
                placing.Root = obj;
            }
            for (var p = placement; p != null; p = p.Outer)
            {
                var path = p.RelativePath(obj);
                foreach (var o in p.Overrides.Where(o => o.ObjectPath == path))
                {
                    o.ObjectFound = true;
                }
            }
            var at = $"scene '{sceneName}', {prefix}object '{obj.Path}'";
            foreach (var property in json.EnumerateObject())
            {
                if (!ObjectKeys.Contains(property.Name))
                {
                    Problems.Add($"{at}: unknown key '{property.Name}'");
                }
            }
            Try(at, () =>
            {
                if (json.TryGetProperty("tag", out var tag))
                {
                    obj.Tag = (string)ConvertValue(tag, typeof(string))!;
                }
            });
            Try(at, () => obj.LocalPosition = Optional<Vector3>(json, "position", Vector3.Zero));
            Try(at, () => obj.LocalEulerAngles = Optional<Vector3>(json, "rotation", Vector3.Zero));
            Try(at, () => obj.LocalScale = Optional<Vector3>(json, "scale", Vector3.One));
            Try(at, () => obj.SetActive(Optional(json, "active", true)));
            if (json.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array)
                {
                    Problems.Add($"{at}: \"components\" must be an array");
                }
                else
                {
                    foreach (var component in components.EnumerateArray())
                    {
                        BuildComponent(component, obj, at);
                    }
                }
            }
            if (json.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    Problems.Add($"{at}: \"children\" must be an array");
                }
                else
                {
                    foreach (var child in children.EnumerateArray())
                    {
                        BuildObject(child, obj, prefix);
                    }
                    CheckUniqueNames(obj.Children, at);
                }
            }
            return obj;
        }

        private void CheckUniqueNames(IReadOnlyList<SceneObject> siblings, string at)
        {
            foreach (var group in siblings.GroupBy(s => s.Name).Where(g => g.Count() > 1))
            {
                Problems.Add($"{(at.Length > 0 ? at : $"scene '{sceneName}'")}: two objects named '{group.Key}' side by side; paths to them would be ambiguous");
            }
        }

        private void BuildComponent(JsonElement json, SceneObject obj, string at)
        {
            if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Problems.Add($"{at}: a component must be an object with a \"type\"");
                return;
            }
            var type = loader.ComponentType(typeName.GetString()!, out var problem);
            if (type == null)
            {
                Problems.Add($"{at}: {problem}");
                return;
            }
            var here = $"{at}, component '{type.Name}'";
            foreach (var property in json.EnumerateObject())
            {
                if (!ComponentKeys.Contains(property.Name))
                {
                    Problems.Add($"{here}: unknown key '{property.Name}'");
                }
            }
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException ex)
            {
                Problems.Add($"{here}: could not be created: {ex.InnerException?.Message}");
                return;
            }
            Try(here, () => component.Enabled = Optional(json, "enabled", true));
            obj.AddComponent(component);
            var hasFields = json.TryGetProperty("fields", out var fields);
            var overrides = OverridesFor(obj, type.Name, here);
            if (hasFields || overrides.Count > 0)
            {
                // Fields are set once every object exists, so references may point anywhere in the scene.
                fieldPasses.Add((placement, () => SetFields(component, hasFields ? fields : null, overrides, here)));
            }
        }

        private void SetFields(object target, JsonElement? fields, List<FieldOverride> overrides, string here)
        {
            if (fields is { ValueKind: not JsonValueKind.Object })
            {
                Problems.Add($"{here}: \"fields\" must be an object");
                return;
            }
            var values = fields?.EnumerateObject().Select(f => (f.Name, f.Value)).ToList() ?? [];
            foreach (var field in overrides.SelectMany(o => o.Fields.EnumerateObject()))
            {
                var index = values.FindIndex(v => v.Name == field.Name);
                if (index < 0)
                {
                    values.Add((field.Name, field.Value));
                }
                else
                {
                    values[index] = (field.Name, field.Value);
                }
            }
            foreach (var (name, json) in values)
            {
                var member = FindMember(target.GetType(), name);
                if (member == null)
                {
                    Problems.Add($"{here}: unknown field '{name}'");
                    continue;
                }
                try
                {
                    var value = ConvertValue(json, MemberType(member));
                    SetMember(member, target, value);
                }
                catch (ValueException ex)
                {
                    Problems.Add($"{here}, field '{name}': {ex.Message}");
                }
            }
        }

        private void Try(string at, Action action)
        {
            try
            {
                action();
            }
            catch (ValueException ex)
            {
                Problems.Add($"{at}: {ex.Message}");
            }
        }

        private T Optional<T>(JsonElement json, string key, T fallback) =>
            json.TryGetProperty(key, out var value) ? (T)ConvertValue(value, typeof(T), key)! : fallback;

        // ----- values -----

        private object? ConvertValue(JsonElement json, Type type, string? key = null)
        {
            try
            {
                return Convert(json, type);
            }
            catch (ValueException ex) when (key != null)
            {
                throw new ValueException($"\"{key}\": {ex.Message}");
            }
        }

        private object? Convert(JsonElement json, Type type)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (json.ValueKind == JsonValueKind.Null)
            {
                return !type.IsValueType || underlying != null ? null : throw new ValueException($"null is not a {Describe(type)}");
            }
            type = underlying ?? type;
            if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var asset))
            {
                return Asset(asset, type);
            }
            if (type == typeof(string))
            {
                return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Expected("a string", json);
            }
            if (type == typeof(bool))
            {
                return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : throw Expected("true or false", json);
            }
            if (type.IsEnum)
            {
                var text = json.ValueKind == JsonValueKind.String ? json.GetString()! : throw Expected($"one of {string.Join(", ", Enum.GetNames(type))}", json);
                return Enum.GetNames(type).Contains(text) ? Enum.Parse(type, text) : throw new ValueException($"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type.IsPrimitive || type == typeof(decimal))
            {
                return Number(json, type);
            }
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            {
                return VectorValue(json, type);
            }
            if (type == typeof(Color))
            {
                return ColorValue(json);
            }
            if (type == typeof(SceneObject))
            {
                return Reference(json);
            }
            if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && RefKey(json) != null))
            {
                return ComponentReference(json, type);
            }
            if (type == typeof(ObjectTemplate))
            {
                var name = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()! : throw Expected("{\"template\": name}", json);
                return templates.TryGetValue(name, out var template) ? template : throw new ValueException($"unknown template '{name}'");
            }
            if (type == typeof(SceneEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>)))
            {
                return EventValue(json, type);
            }
            if (type.IsArray)
            {
                var items = ListItems(json, type.GetElementType()!);
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in ListItems(json, type.GetGenericArguments()[0]))
                {
                    list.Add(item);
                }
                return list;
            }
            if (loader.AssetLoaders.ContainsKey(type))
            {
                throw Expected("{\"asset\": path}", json);
            }
            if ((type.IsClass || type.IsValueType) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
            {
                return Record(json, type);
            }
            throw new ValueException($"fields of type {Describe(type)} cannot be set from a scene");
        }

        private List<object?> ListItems(JsonElement json, Type itemType)
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw Expected("an array", json);
            }
            var items = new List<object?>();
            var index = 0;
            foreach (var item in json.EnumerateArray())
            {
                try
                {
                    items.Add(Convert(item, itemType));
                }
                catch (ValueException ex)
                {
                    throw new ValueException($"item {index}: {ex.Message}");
                }
                index++;
            }
            return items;
        }

        private object Record(JsonElement json, Type type)
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Expected($"an object with the fields of {type.Name}", json);
            }
            var record = Activator.CreateInstance(type)!;
            foreach (var field in json.EnumerateObject())
            {
                var member = FindMember(type, field.Name) ?? throw new ValueException($"{type.Name} has no field '{field.Name}'");
                try
                {
                    SetMember(member, record, Convert(field.Value, MemberType(member)));
                }
                catch (ValueException ex)
                {
                    throw new ValueException($"'{field.Name}': {ex.Message}");
                }
            }
            return record;
        }

        private static object Number(JsonElement json, Type type)
        {
            if (json.ValueKind != JsonValueKind.Number)
            {
                throw Expected("a number", json);
            }
            try
            {
                if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
                {
                    return System.Convert.ChangeType(json.GetDouble(), type, System.Globalization.CultureInfo.InvariantCulture);
                }
                if (!json.TryGetInt64(out var whole))
                {
                    throw new ValueException($"{json.GetRawText()} is not a whole number");
                }
                return System.Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new ValueException($"{json.GetRawText()} is out of range for {Describe(type)}");
            }
        }

        private static object VectorValue(JsonElement json, Type type)
        {
            var wanted = type == typeof(Vector2) ? [2] : type == typeof(Vector3) ? [3] : type == typeof(Quaternion) ? new[] { 3, 4 } : [4];
            if (json.ValueKind != JsonValueKind.Array || !wanted.Contains(json.GetArrayLength())
                || json.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            {
                throw Expected($"an array of {string.Join(" or ", wanted)} numbers", json);
            }
            var v = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return type == typeof(Vector2) ? new Vector2(v[0], v[1])
                : type == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
                : type == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
                : v.Length == 3 ? EulerAngles.ToQuaternion(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        private static Color ColorValue(JsonElement json)
        {
            if (json.ValueKind == JsonValueKind.String && Color.TryParse(json.GetString(), out var color))
            {
                return color;
            }
            if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4 && json.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
            {
                var v = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }
            throw Expected("a colour (\"#RRGGBB\", \"#RRGGBBAA\", a colour name or [r, g, b(, a)])", json);
        }

        private object Asset(JsonElement asset, Type type)
        {
            if (asset.ValueKind != JsonValueKind.String)
            {
                throw Expected("{\"asset\": path}", asset);
            }
            var relative = asset.GetString()!;
            var full = Path.GetFullPath(Path.Combine(paths.AssetPath, relative));
            var root = Path.GetFullPath(paths.AssetPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                throw new ValueException($"asset '{relative}' lies outside the asset folder");
            }
            if (!File.Exists(full) && !Directory.Exists(full))
            {
                throw new ValueException($"asset '{relative}' not found in {paths.AssetPath}");
            }
            if (type == typeof(string))
            {
                return full;
            }
            Func<string, object> load;
            if (loader.AssetLoaders.TryGetValue(type, out var registered))
            {
                load = registered;
            }
            else if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract)
            {
                load = path => DataAssetFile(path, type);
            }
            else
            {
                throw new ValueException($"no loader for assets of type {type.Name}");
            }
            try
            {
                return loader.CachedAsset(type, full, () => load(full));
            }
            catch (Exception ex) when (ex is not ValueException)
            {
                throw new ValueException($"asset '{relative}' could not be loaded: {ex.Message}");
            }
        }

        private object DataAssetFile(string path, Type type)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Record(document.RootElement, type);
        }

        private static string? RefKey(JsonElement json) =>
            json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;

        private SceneObject Reference(JsonElement json)
        {
            var path = RefKey(json) ?? throw Expected("{\"ref\": \"path/to/object\"}", json);
            return Lookup(path) ?? throw new ValueException($"no object at '{path}'");
        }

        private SceneObject? Lookup(string path)
        {
            // Inside a template copy, a path that starts with the template root's own name names
            // objects of the copy ("Shell/Trail"), whatever the copy is called.
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            for (var p = placement; p != null; p = p.Outer)
            {
                if (p.Root != null && first == p.RootName)
                {
                    return slash < 0 ? p.Root : p.Root.Find(path[(slash + 1)..]);
                }
            }
            if (host != null)
            {
                return host.Find(path);
            }
            var split = path.IndexOf('/');
            var rootName = split < 0 ? path : path[..split];
            var root = sceneRoots.FirstOrDefault(r => r.Name == rootName);
            return root == null ? null : split < 0 ? root : root.Find(path[(split + 1)..]);
        }

        private object ComponentReference(JsonElement json, Type type)
        {
            var obj = Reference(json);
            var wanted = type;
            if (json.TryGetProperty("component", out var named))
            {
                if (named.ValueKind != JsonValueKind.String)
                {
                    throw new ValueException("\"component\" must be a type name");
                }
                var namedType = loader.ComponentType(named.GetString()!, out var problem) ?? throw new ValueException(problem!);
                if (!type.IsAssignableFrom(namedType))
                {
                    throw new ValueException($"a {namedType.Name} is not a {Describe(type)}");
                }
                wanted = namedType;
            }
            return obj.Components.FirstOrDefault(wanted.IsInstanceOfType)
                ?? throw new ValueException($"object '{obj.Path}' has no {wanted.Name}");
        }

        private object EventValue(JsonElement json, Type type)
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw Expected("an array of bindings {\"target\", \"component\", \"method\", \"arg\"}", json);
            }
            var sceneEvent = Activator.CreateInstance(type)!;
            var passed = type.IsGenericType ? type.GetGenericArguments()[0] : null;
            var index = 0;
            foreach (var binding in json.EnumerateArray())
            {
                try
                {
                    Bind(sceneEvent, passed, binding);
                }
                catch (ValueException ex)
                {
                    throw new ValueException($"binding {index}: {ex.Message}");
                }
                index++;
            }
            return sceneEvent;
        }

        private void Bind(object sceneEvent, Type? passed, JsonElement binding)
        {
            if (binding.ValueKind != JsonValueKind.Object)
            {
                throw Expected("a binding object", binding);
            }
            foreach (var property in binding.EnumerateObject())
            {
                if (property.Name is not ("target" or "component" or "method" or "arg"))
                {
                    throw new ValueException($"unknown key '{property.Name}'");
                }
            }
            var path = binding.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new ValueException("\"target\" must be an object path");
            var target = Lookup(path) ?? throw new ValueException($"no object at '{path}'");
            var typeName = binding.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new ValueException("\"component\" must be a type name");
            var component = target.Components.FirstOrDefault(x => InheritsName(x.GetType(), typeName))
                ?? throw new ValueException($"object '{target.Path}' has no component '{typeName}'");
            var methodName = binding.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : throw new ValueException("\"method\" must be an operation name");
            var hasArg = binding.TryGetProperty("arg", out var arg);
            var candidates = component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(x => x.Name == methodName && !x.IsGenericMethodDefinition).ToList();
            if (candidates.Count == 0)
            {
                throw new ValueException($"{component.GetType().Name} has no public operation '{methodName}'");
            }
            MethodInfo? method;
            object?[]? fixedArgs = null;
            if (hasArg)
            {
                method = candidates.FirstOrDefault(x => x.GetParameters().Length == 1)
                    ?? throw new ValueException($"{component.GetType().Name}.{methodName} takes no argument");
                fixedArgs = [Convert(arg, method.GetParameters()[0].ParameterType)];
            }
            else
            {
                method = candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
                    ?? candidates.FirstOrDefault(x => passed != null && x.GetParameters().Length == 1 && x.GetParameters()[0].ParameterType.IsAssignableFrom(passed))
                    ?? throw new ValueException($"{component.GetType().Name}.{methodName} needs an \"arg\"");
            }
            var call = new BoundCall(component, method, fixedArgs);
            if (passed == null)
            {
                ((SceneEvent)sceneEvent).AddListener(() => call.Invoke(null));
            }
            else
            {
                typeof(Build).GetMethod(nameof(AddTypedListener), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(passed).Invoke(null, [sceneEvent, call]);
            }
        }

        private static void AddTypedListener<T>(SceneEvent<T> sceneEvent, BoundCall call) =>
            sceneEvent.AddListener(value => call.Invoke(value));

        private static bool InheritsName(Type? type, string name)
        {
            for (; type != null && type != typeof(object); type = type.BaseType)
            {
                if (type.Name == name)
                {
                    return true;
                }
            }
            return false;
        }

        private static MemberInfo? FindMember(Type type, string name)
        {
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                var field = t.GetField(name, flags);
                if (field != null && !field.IsInitOnly && (field.IsPublic || field.IsDefined(typeof(SceneFieldAttribute))))
                {
                    return field;
                }
                var property = t.GetProperty(name, flags);
                if (property?.SetMethod != null && (property.SetMethod.IsPublic || property.IsDefined(typeof(SceneFieldAttribute))))
                {
                    return property;
                }
            }
            return null;
        }

        private static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

        private static void SetMember(MemberInfo member, object target, object? value)
        {
            try
            {
                if (member is FieldInfo f)
                {
                    f.SetValue(target, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(target, value);
                }
            }
            catch (TargetInvocationException ex)
            {
                throw new ValueException(ex.InnerException?.Message ?? ex.Message);
            }
        }

        private static ValueException Expected(string what, JsonElement got) =>
            new($"expected {what}, found {got.ValueKind.ToString().ToLowerInvariant()} {Shorten(got.GetRawText())}");

        private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

        private static string Describe(Type type) => type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>"
            : type.Name;
    }

    /// <summary>One copy of a template being built: where it starts, the name its own paths start with, and the overrides that placed it.</summary>
    private sealed class Placement(string templateName, string rootName, List<FieldOverride> overrides, Placement? outer)
    {
        public string TemplateName { get; } = templateName;
        public string RootName { get; } = rootName;
        public IReadOnlyList<FieldOverride> Overrides { get; } = overrides;
        public Placement? Outer { get; } = outer;
        public SceneObject? Root { get; set; }

        /// <summary>The path of <paramref name="obj"/> below the copy's root ("" for the root), or null outside the copy.</summary>
        public string? RelativePath(SceneObject obj)
        {
            var names = new List<string>();
            for (var o = obj; o != null; o = o.Parent)
            {
                if (o == Root)
                {
                    names.Reverse();
                    return string.Join('/', names);
                }
                names.Add(o.Name);
            }
            return null;
        }
    }

    /// <summary>Fields a placed template's entry sets on one component of the copy ("Child/Component").</summary>
    private sealed class FieldOverride(string key, string objectPath, string component, JsonElement fields)
    {
        public string Key { get; } = key;
        public string ObjectPath { get; } = objectPath;
        public string Component { get; } = component;
        public JsonElement Fields { get; } = fields;
        public bool ObjectFound { get; set; }
        public bool Applied { get; set; }
    }

    /// <summary>An operation bound to an event: a stepped routine (IEnumerator result) is started on its component.</summary>
    private sealed class BoundCall(Component component, MethodInfo method, object?[]? fixedArgs)
    {
        public void Invoke(object? passed)
        {
            var args = fixedArgs ?? (method.GetParameters().Length == 1 ? [passed] : []);
            object? result;
            try
            {
                result = method.Invoke(component, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                throw;
            }
            if (result is IEnumerator steps)
            {
                component.StartRoutine(steps);
            }
        }
    }
}
