/*
 * Turns the JSON of a scene into a tree of SceneObjects, collecting problems as text so that one
 * load can report many. A Build holds the state of one load: Scene declares the templates,
 * BuildObject recurses through the objects, and BuildComponent queues field settings that
 * RunFieldPasses applies once the tree stands. Templates enter the tree through PlaceTemplate, or
 * are copied at run time by Instantiate with a Build of its own. The current Placement and its
 * outer ones decide which overrides apply and how paths resolve, so code that builds a copy must
 * set it first and put it back afterwards.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cinesky.Engine;

// Building objects, components and template copies; setting component fields once every object exists.
public sealed partial class SceneLoader
{
    /// <summary>
    /// Neither "template" nor "with" is listed: BuildObject hands an entry with "template" to
    /// PlaceTemplate, and FillParameters removes "with" from a copy before it is built.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// "children" is absent, so a placing entry that lists children is reported.
    /// </summary>
    private static readonly HashSet<string> PlacementKeys = ["template", "with", "set", "components", "name", "tag", "active", "position", "rotation", "scale"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>One load of one scene or one template copy.</summary>
    private sealed partial class Build(SceneLoader loader, string sceneName, AppPaths paths)
    {
        /// <summary>
        /// Filled by DeclareTemplates or ShareTemplates before any object is built, with the same
        /// names as templateJson.
        /// </summary>
        private readonly Dictionary<string, ObjectTemplate> templates = [];
        private readonly Dictionary<string, JsonElement> templateJson = [];
        /// <summary>
        /// Names PlaceTemplate has already built in this load; ValidateTemplates skips them.
        /// </summary>
        private readonly HashSet<string> placedTemplates = [];
        /// <summary>
        /// Each pass keeps the placement that was current when its component was built, because
        /// that field has moved on by the time the pass runs.
        /// </summary>
        private readonly List<(Placement? Scope, Action Set)> fieldPasses = [];
        /// <summary>
        /// Searched by Lookup when there is no host. It stays empty until the last root is built,
        /// which is one reason why references wait for the field passes.
        /// </summary>
        private List<SceneObject> sceneRoots = [];
        /// <summary>
        /// Set only for a run-time copy, whose outside paths are looked up in the live scene
        /// instead of in sceneRoots.
        /// </summary>
        private SceneHost? host;

        // The template copy being built (or whose fields are being set), innermost first.
        private Placement? placement;

        public List<string> Problems { get; } = [];

        /// <summary>
        /// Returns whatever could be built, even when something failed, so the result means nothing
        /// until Problems has been checked.
        /// </summary>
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
            // Templates are declared before any object is built, so an object can place a template
            // wherever the file puts the section.
            if (root.TryGetProperty("templates", out var templateSection))
            {
                DeclareTemplates(templateSection);
            }
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Problems.Add($"scene '{sceneName}': \"objects\" must be an array of objects");
                return [];
            }
            // ToList builds the roots here and now; entries that gave null have already reported
            // why and are dropped.
            sceneRoots = objects.EnumerateArray().Select(o => BuildObject(o, null, "")).OfType<SceneObject>().ToList();
            CheckUniqueNames(sceneRoots, "");
            // Needs sceneRoots assigned, since the passes resolve paths against it.
            RunFieldPasses();
            // Comes last because it relies on placedTemplates being complete and lends the
            // finished sceneRoots to its trial copies.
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
                // Clone detaches the element from its JsonDocument, so the template can still be
                // instantiated after that document is disposed.
                var json = property.Value.Clone();
                // BuildObject does not look for "template" on the root of a copy, so a placement
                // there would not be expanded.
                if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("template", out _))
                {
                    Problems.Add($"scene '{sceneName}', template '{name}': the root of a template cannot place another template; place it as a child");
                    continue;
                }
                // If a name is declared twice, the later declaration replaces the earlier one in
                // both tables.
                templateJson[name] = json;
                // The delegate holds on to this Build, so its template tables stay available for
                // copies made long after the load.
                templates[name] = new ObjectTemplate(name, (h, parameters) => Instantiate(name, json, h, parameters));
            }
        }

        /// <summary>Builds every template once, so a broken template is reported at load, not at first use.</summary>
        private void ValidateTemplates()
        {
            // A template placed only inside another unplaced template is still tried by itself,
            // because the trial records placements in its own set.
            foreach (var (name, json) in templateJson.Where(t => !placedTemplates.Contains(t.Key)))
            {
                // A separate Build keeps the trial's objects out of the scene, while the borrowed
                // roots let its references to scene objects resolve.
                var trial = new Build(loader, sceneName, paths) { sceneRoots = sceneRoots };
                trial.ShareTemplates(this);
                // No parameters are passed, so the template must work with its own "with"
                // defaults: a "{film}" that has no default is reported here.
                trial.BuildCopy(name, json);
                trial.RunFieldPasses();
                Problems.AddRange(trial.Problems);
            }
        }

        /// <summary>
        /// Copies the table entries but not the ObjectTemplate objects, so each template still
        /// instantiates through the Build that declared it.
        /// </summary>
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

        /// <summary>
        /// Run-time counterpart of PlaceTemplate. Here problems are thrown together as one
        /// SceneLoadException, so the caller gets either a complete copy or none.
        /// </summary>
        private SceneObject Instantiate(string name, JsonElement json, SceneHost targetHost, IReadOnlyDictionary<string, object?>? parameters)
        {
            var copy = new Build(loader, sceneName, paths) { host = targetHost };
            copy.ShareTemplates(this);
            // The caller's values become a JSON object, so they go through the same checks as a
            // "with" section; a null value, for example, is refused.
            var root = copy.BuildCopy(name, json, parameters == null ? null : JsonSerializer.SerializeToElement(parameters));
            copy.RunFieldPasses();
            if (copy.Problems.Count > 0 || root == null)
            {
                throw new SceneLoadException(copy.Problems);
            }
            LayOut([root]);
            return root;
        }

        /// <summary>A free-standing copy of a template, as code instantiates it at run time.</summary>
        private SceneObject? BuildCopy(string name, JsonElement json, JsonElement? parameters = null)
        {
            // Anything but an object goes on unchanged to BuildObject, which reports it.
            if (json.ValueKind == JsonValueKind.Object)
            {
                var at = $"scene '{sceneName}', template '{name}'";
                // Parsing the raw text gives a private, editable tree. The shared template must
                // keep its placeholders for the next copy.
                var filled = JsonNode.Parse(json.GetRawText())!.AsObject();
                FillParameters(filled, ParameterValues(json, parameters, at), name, at);
                json = JsonSerializer.SerializeToElement(filled);
            }
            // There are no overrides and no outer placement, so paths that do not start with the
            // root's name go straight to the host or the scene.
            placement = new Placement(name, RootName(name, json), [], null);
            var root = BuildObject(json, null, $"template '{name}' ", placement);
            placement = null;
            return root;
        }

        /// <summary>
        /// Without a usable "name" the template's own name serves as the first part of its inner
        /// paths.
        /// </summary>
        private static string RootName(string templateName, JsonElement json) =>
            json.ValueKind == JsonValueKind.Object && json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : templateName;

        /// <summary>
        /// Must run after the objects it may refer to are built. The list is cleared at the end, so
        /// no pass runs twice.
        /// </summary>
        private void RunFieldPasses()
        {
            foreach (var (scope, set) in fieldPasses)
            {
                // Lookup reads this field, so each pass sees the copy its component belongs to.
                placement = scope;
                set();
            }
            placement = null;
            fieldPasses.Clear();
        }

        /// <summary>
        /// An entry {"template": name, "name": ..., "with": {parameters}, "set": {"path/Component": {fields}}}
        /// places a copy of a template: the entry's own keys (name, tag, active, pose) replace the template
        /// root's, its "components" are added to the root's, the parameters fill the template's "{name}"
        /// strings, and each override replaces or adds fields of a component of the root ("Component") or
        /// of a descendant ("Child/Grandchild/Component").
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
            // Walks the copies under construction. If A holds B and B holds A, the second A finds
            // itself two steps out and is refused; without this the build would recurse without
            // end. Two copies of A side by side are fine, as the first has left the chain by then.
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
            // A fresh tree for each placement, so merging leaves the shared template unchanged.
            var merged = JsonNode.Parse(template.GetRawText())!.AsObject();
            // A key replaces the template's whole value: "position" in the entry discards the
            // template's position, and a key left out keeps it.
            foreach (var property in entry.EnumerateObject().Where(p => p.Name is not ("template" or "with" or "set" or "components")))
            {
                merged[property.Name] = JsonNode.Parse(property.Value.GetRawText());
            }
            if (entry.TryGetProperty("components", out var added))
            {
                // The copy's own components join the template's, after them.
                var components = merged["components"] as JsonArray ?? [];
                if (added.ValueKind == JsonValueKind.Array)
                {
                    foreach (var component in added.EnumerateArray())
                    {
                        components.Add(JsonNode.Parse(component.GetRawText()));
                    }
                }
                else
                {
                    Problems.Add($"{at}: \"components\" must be an array");
                }
                merged["components"] = components;
            }
            // Runs on the merged tree, so the entry's own name and added components may use the
            // parameters too, and such a use counts as one. The defaults still come from the
            // template itself.
            FillParameters(merged, ParameterValues(template, entry.TryGetProperty("with", out var with) ? with : null, at), templateName, at);
            // The root name is taken from the template, not from the merged entry, so inner paths
            // keep working when the entry renames the copy.
            var placing = new Placement(templateName, RootName(templateName, template), ReadOverrides(entry, at), placement);
            placement = placing;
            // Passing the placement tells BuildObject that this is an expanded template body, and
            // lets it record the copy's root.
            var obj = BuildObject(JsonSerializer.SerializeToElement(merged), parent, prefix, placing);
            placement = placing.Outer;
            placedTemplates.Add(templateName);
            // The marks are complete once BuildObject returns, before any field is set. For
            // "Shell/Light", a copy with a Shell but no Light gets the first message, and a copy
            // without a Shell gets the second.
            foreach (var unused in placing.Overrides.Where(o => !o.Applied && obj != null))
            {
                Problems.Add(unused.ObjectFound
                    ? $"{at}, override '{unused.Key}': object '{obj!.Path}{(unused.ObjectPath.Length > 0 ? "/" + unused.ObjectPath : "")}' has no component '{unused.Component}'"
                    : $"{at}, override '{unused.Key}': template '{templateName}' has no object '{unused.ObjectPath}'");
            }
            return obj;
        }

        /// <summary>
        /// Invalid entries are reported and left out; the valid ones are kept in file order.
        /// </summary>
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
                // "Shell/Trail" splits at 5 into path "Shell" and component "Trail". "Trail" alone
                // gives -1, so the component starts at 0 and the path is "", meaning the root.
                // "Shell/" leaves no component and is refused.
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
                // Null for an object outside this copy, which equals no ObjectPath, so the
                // overrides of that copy are passed over.
                var path = p.RelativePath(obj);
                foreach (var o in p.Overrides.Where(o => o.ObjectPath == path && o.Component == component))
                {
                    // An override names a component by type only. With two of the same type on one
                    // object, the first takes the override and the second is reported.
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

        /// <summary>
        /// Returns null only when the entry is not an object or its template cannot be placed.
        /// Lesser problems are recorded and building goes on, so that the components and children
        /// are checked as well.
        /// </summary>
        private SceneObject? BuildObject(JsonElement json, SceneObject? parent, string prefix, Placement? placing = null)
        {
            // With a placement given, the JSON is already the merged or filled template, so it
            // must be built here and not placed again.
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
            // Attached before anything else, because obj.Path below and RelativePath both climb
            // through the parents.
            parent?.AddChild(obj);
            if (placing != null)
            {
                // Must precede the loop below: until Root is set, RelativePath returns null even
                // for the root itself.
                placing.Root = obj;
            }
            // Marks the override's object as found even if the component is missing, so that
            // PlaceTemplate can tell the two mistakes apart.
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
            // Each value has its own Try, so a bad tag does not keep the position or scale from
            // being read and checked.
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
                        // The result can be ignored: a child attaches itself to obj, and a failed
                        // one has been reported.
                        BuildObject(child, obj, prefix);
                    }
                    // Checks the names as built, after templates have been merged and parameters
                    // filled in.
                    CheckUniqueNames(obj.Children, at);
                }
            }
            return obj;
        }

        /// <summary>
        /// Names are compared exactly, so "Lamp" and "lamp" may stand side by side. Two siblings
        /// without a name both became "?" and are reported here as well.
        /// </summary>
        private void CheckUniqueNames(IReadOnlyList<SceneObject> siblings, string at)
        {
            foreach (var group in siblings.GroupBy(s => s.Name).Where(g => g.Count() > 1))
            {
                Problems.Add($"{(at.Length > 0 ? at : $"scene '{sceneName}'")}: two objects named '{group.Key}' side by side; paths to them would be ambiguous");
            }
        }

        /// <summary>
        /// A component that cannot be made is reported and skipped, while the object keeps its
        /// others.
        /// </summary>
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
                // Reflection wraps what a constructor throws, so the useful message is that of the
                // inner exception.
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException ex)
            {
                Problems.Add($"{here}: could not be created: {ex.InnerException?.Message}");
                return;
            }
            // Set before AddComponent, so the component joins its object with its final enabled
            // state.
            Try(here, () => component.Enabled = Optional(json, "enabled", true));
            obj.AddComponent(component);
            var hasFields = json.TryGetProperty("fields", out var fields);
            // Called even when there are no fields, since it also marks the overrides as applied,
            // which PlaceTemplate checks before the field passes run.
            var overrides = OverridesFor(obj, type.Name, here);
            if (hasFields || overrides.Count > 0)
            {
                // Fields are set once every object exists, so references may point anywhere in the scene.
                fieldPasses.Add((placement, () => SetFields(component, hasFields ? fields : null, overrides, here)));
            }
        }

        private void SetFields(object target, JsonElement? fields, List<FieldOverride> overrides, string here)
        {
            // Null means the component had no "fields" and only overrides apply; a value of
            // another kind is refused and the overrides are dropped with it.
            if (fields is { ValueKind: not JsonValueKind.Object })
            {
                Problems.Add($"{here}: \"fields\" must be an object");
                return;
            }
            var values = fields?.EnumerateObject().Select(f => (f.Name, f.Value)).ToList() ?? [];
            // Overrides come innermost first, so the later ones win. Fields a=1, b=2 with an inner
            // b=3 and an outer b=4, c=5 end as a=1, b=4, c=5, and the replaced values are not
            // converted at all.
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
                // Caught for each field, so one bad value leaves the remaining fields to be set.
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

        /// <summary>
        /// Turns only a ValueException into a problem; other exceptions pass through to the caller.
        /// As conversion comes before assignment, a bad value leaves the property as it was.
        /// </summary>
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

        /// <summary>
        /// The fallback covers only a missing key. A value that is present but does not convert
        /// throws, so calls belong inside Try.
        /// </summary>
        private T Optional<T>(JsonElement json, string key, T fallback) =>
            json.TryGetProperty(key, out var value) ? (T)ConvertValue(value, typeof(T), key)! : fallback;
    }

    /// <summary>One copy of a template being built: where it starts, the name its own paths start with, and the overrides that placed it.</summary>
    private sealed class Placement(string templateName, string rootName, List<FieldOverride> overrides, Placement? outer)
    {
        public string TemplateName { get; } = templateName;
        public string RootName { get; } = rootName;
        public IReadOnlyList<FieldOverride> Overrides { get; } = overrides;
        public Placement? Outer { get; } = outer;
        /// <summary>
        /// Filled in by BuildObject as soon as the root exists; null until then.
        /// </summary>
        public SceneObject? Root { get; set; }

        /// <summary>The path of <paramref name="obj"/> below the copy's root ("" for the root), or null outside the copy.</summary>
        public string? RelativePath(SceneObject obj)
        {
            // Names are gathered on the way up and then reversed: Trail, Shell becomes
            // "Shell/Trail". The root's own name is left out, so override paths do not change when
            // a copy is renamed.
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
        /// <summary>
        /// The key as written in the file, kept for messages.
        /// </summary>
        public string Key { get; } = key;
        public string ObjectPath { get; } = objectPath;
        public string Component { get; } = component;
        public JsonElement Fields { get; } = fields;
        /// <summary>
        /// Set by BuildObject when the path matches an object, whatever components that object has.
        /// </summary>
        public bool ObjectFound { get; set; }
        /// <summary>
        /// Set by OverridesFor when a component takes the override; it must stay false until then,
        /// or the component would be reported as a duplicate.
        /// </summary>
        public bool Applied { get; set; }
    }
}
