/*
 * Turns the JSON value of a scene field into a .NET object of the type that field declares.
 * ConvertValue is the way in that names the field in errors; Convert picks the case by type and
 * recurses through ListItems and Record, so lists and nested records may hold whatever Convert
 * accepts. Values in the form {"asset": path} go to Asset, which resolves the path below the asset
 * folder and shares loaded instances through the loader's cache. Bad input raises a
 * ValueException, and each enclosing level puts its item index or field name in front of the
 * message as it passes outwards.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Cinesky.Engine;

// Converting JSON values to field types: numbers, vectors, colours, assets, lists, nested records.
public sealed partial class SceneLoader
{
    private sealed partial class Build
    {
        /// <summary>
        /// Adds the key to the message of a failed conversion, as in "width": expected a number,
        /// found string "wide". With no key the exception passes through untouched, so the caller
        /// has to supply the context itself.
        /// </summary>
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

        /// <summary>
        /// Tests run from the specific to the general, and the order matters: Record at the end
        /// takes any value type and any concrete class with a public parameterless constructor, so
        /// a type needing its own notation must be caught before it.
        /// </summary>
        private object? Convert(JsonElement json, Type type)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (json.ValueKind == JsonValueKind.Null)
            {
                // Null suits reference types and nullable value types; for a plain int or a vector
                // it is an error, not a default.
                return !type.IsValueType || underlying != null ? null : throw new ValueException($"null is not a {Describe(type)}");
            }
            // A boxed int can be stored in an int? field as it is, so from here on only the
            // underlying type matters.
            type = underlying ?? type;
            // Tested before the type is looked at, so "asset" is a reserved key: an object holding
            // it is read as an asset reference even where a nested record is expected.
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
                // The name must match exactly, case included. Enum.Parse alone would also take
                // numbers such as "7" and comma-separated lists, so the list of names is checked
                // first.
                return Enum.GetNames(type).Contains(text) ? Enum.Parse(type, text) : throw new ValueException($"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
            // bool is a primitive type too, which is why it has been dealt with above.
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
            // An interface field counts as a component reference only if the JSON has a ref key;
            // otherwise it falls through and ends in the error at the bottom.
            if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && RefKey(json) != null))
            {
                return ComponentReference(json, type);
            }
            if (type == typeof(ObjectTemplate))
            {
                var name = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()! : throw Expected("{\"template\": name}", json);
                // Gives the template object held in templates itself, so fields naming the same
                // template share it.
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
            // Reached only when the value has no "asset" key. Without this test a loadable class
            // with a parameterless constructor would be filled in as a nested record.
            if (loader.AssetLoaders.ContainsKey(type))
            {
                throw Expected("{\"asset\": path}", json);
            }
            // Value types need no declared constructor, since Activator can create them zeroed;
            // classes need a public parameterless one.
            if ((type.IsClass || type.IsValueType) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
            {
                return Record(json, type);
            }
            throw new ValueException($"fields of type {Describe(type)} cannot be set from a scene");
        }

        /// <summary>
        /// Converts the items in order and stops at the first bad one. Indexes count from 0 and
        /// nest: a bad field in the third record reads "item 2: 'width': expected a number, ...".
        /// </summary>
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

        /// <summary>
        /// Fields the JSON leaves out keep what the constructor gave them. If a name occurs twice,
        /// both are set in turn and the later one stands.
        /// </summary>
        private object Record(JsonElement json, Type type)
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Expected($"an object with the fields of {type.Name}", json);
            }
            // Kept as object on purpose: a struct stays in this one box, so reflection changes the
            // box that is returned and not a copy.
            var record = Activator.CreateInstance(type)!;
            foreach (var field in json.EnumerateObject())
            {
                // Thrown outside the try because the message already names the field; inside, the
                // name would be put in front a second time.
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

        /// <summary>
        /// Integer types are read as a 64-bit whole number and then narrowed with a range check:
        /// 300 for a byte overflows and is reported as out of range, while 2.5 is refused as not
        /// whole.
        /// </summary>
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
            // The accepted array lengths for each type. A quaternion may have 3 numbers (Euler
            // angles) or 4 (x, y, z, w).
            var wanted = type == typeof(Vector2) ? [2] : type == typeof(Vector3) ? [3] : type == typeof(Quaternion) ? new[] { 3, 4 } : [4];
            if (json.ValueKind != JsonValueKind.Array || !wanted.Contains(json.GetArrayLength())
                || json.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            {
                throw Expected($"an array of {string.Join(" or ", wanted)} numbers", json);
            }
            var v = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // The length check above makes these indexes valid. Four quaternion numbers are
            // normalised, so [0, 0, 0, 2] gives the same rotation as [0, 0, 0, 1].
            return type == typeof(Vector2) ? new Vector2(v[0], v[1])
                : type == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
                : type == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
                : v.Length == 3 ? EulerAngles.ToQuaternion(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        /// <summary>
        /// A string that does not parse as a colour also fails the array test and so reaches the
        /// error at the end, which lists the accepted forms.
        /// </summary>
        private static Color ColorValue(JsonElement json)
        {
            if (json.ValueKind == JsonValueKind.String && Color.TryParse(json.GetString(), out var color))
            {
                return color;
            }
            if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4 && json.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
            {
                var v = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                // Three numbers mean an opaque colour: alpha becomes 1.
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }
            throw Expected("a colour (\"#RRGGBB\", \"#RRGGBBAA\", a colour name or [r, g, b(, a)])", json);
        }

        /// <summary>
        /// Resolves the path, checks it, then loads by the field's type. A string field gets the
        /// full path, with nothing loaded or cached.
        /// </summary>
        private object Asset(JsonElement asset, Type type)
        {
            if (asset.ValueKind != JsonValueKind.String)
            {
                throw Expected("{\"asset\": path}", asset);
            }
            var relative = asset.GetString()!;
            var full = Path.GetFullPath(Path.Combine(paths.AssetPath, relative));
            // The closing separator makes the prefix test respect folder names: with /data/assets
            // as the folder, "../assets2/a.png" becomes /data/assets2/a.png, which would pass
            // without it. An absolute path replaces the asset folder in Path.Combine and is held
            // to the same test.
            var root = Path.GetFullPath(paths.AssetPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                throw new ValueException($"asset '{relative}' lies outside the asset folder");
            }
            // Folders count as well as files, so a field may name a directory.
            if (!File.Exists(full) && !Directory.Exists(full))
            {
                throw new ValueException($"asset '{relative}' not found in {paths.AssetPath}");
            }
            if (type == typeof(string))
            {
                return full;
            }
            Func<string, object> load;
            // A registered loader goes first, even for a DataAsset type; the JSON reader is the
            // fallback for concrete DataAsset types.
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
                // The cache is keyed by full path alone, so a file loaded as one type and then
                // asked for as an incompatible one raises a ValueException. A load that throws
                // leaves nothing in the cache.
                return loader.CachedAsset(type, full, () => load(full));
            }
            catch (Exception ex) when (ex is not ValueException)
            {
                // Failures such as broken JSON or an unreadable file become a ValueException, the
                // kind the enclosing levels catch to add their context.
                throw new ValueException($"asset '{relative}' could not be loaded: {ex.Message}");
            }
        }

        /// <summary>
        /// Asset paths inside the file are again relative to the asset folder, not to the file. The
        /// document is disposed on return, so converted values must not hold on to its
        /// JsonElements.
        /// </summary>
        private object DataAssetFile(string path, Type type)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Record(document.RootElement, type);
        }
        /// <summary>
        /// Climbs from the type to its bases one level at a time, because reflection on a derived
        /// type does not show private members of its bases; the most derived match wins. Names are
        /// case-sensitive. Non-public members need SceneFieldAttribute, readonly fields and
        /// properties without a setter are passed over, and the search then goes on upwards.
        /// </summary>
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

        /// <summary>
        /// The cast relies on FindMember returning nothing but fields and properties.
        /// </summary>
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
                // Reflection wraps whatever a property setter throws; the inner message is the one
                // that tells the scene's author what was wrong.
                throw new ValueException(ex.InnerException?.Message ?? ex.Message);
            }
        }

        private static ValueException Expected(string what, JsonElement got) =>
            new($"expected {what}, found {got.ValueKind.ToString().ToLowerInvariant()} {Shorten(got.GetRawText())}");

        /// <summary>
        /// Cuts longer text to 37 characters plus three dots, so the result is at most 40 long.
        /// </summary>
        private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

        /// <summary>
        /// Drops the arity suffix from generic names and describes the arguments recursively: a
        /// list of float reads List&lt;Single&gt;, not List`1.
        /// </summary>
        private static string Describe(Type type) => type.IsGenericType
            ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>"
            : type.Name;
    }
}
