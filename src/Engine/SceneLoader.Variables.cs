using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cinesky.Engine;

// Scene variables: a scene declares "variables" with their defaults and names them as "${port}";
// the program gives other values (from its command line) through Variables.
public sealed partial class SceneLoader
{
    private static readonly Regex VariableUse = new(@"\$\{([A-Za-z_][A-Za-z0-9_]*)\}", RegexOptions.CultureInvariant);

    /// <summary>
    /// Values for the scenes' variables in place of their defaults, by name. A value is converted to
    /// the kind of its default (a number stays a number); a scene that declares no such variable
    /// ignores it.
    /// </summary>
    public Dictionary<string, string> Variables { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The scene with every "${name}" in its strings replaced by the variable's value, and its
    /// "variables" section taken out. A string that is only "${name}" takes the value as it is.
    /// </summary>
    private JsonElement FillVariables(JsonElement scene, string sceneName, List<string> problems)
    {
        if (scene.ValueKind != JsonValueKind.Object)
        {
            return scene;
        }
        var root = JsonNode.Parse(scene.GetRawText())!.AsObject();
        var values = VariableValues(root["variables"], sceneName, problems);
        root.Remove("variables");
        Placeholders.Fill(root, VariableUse, values, (name, at) =>
            problems.Add($"scene '{sceneName}', at {at.GetPath()}: '${{{name}}}' names no variable of the scene (\"variables\": {{ \"{name}\": ... }})"));
        return JsonSerializer.SerializeToElement(root);
    }

    /// <summary>The scene's variables: its defaults, with the program's values over them.</summary>
    private Dictionary<string, JsonNode?> VariableValues(JsonNode? declared, string sceneName, List<string> problems)
    {
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (declared == null)
        {
            return values;
        }
        if (declared is not JsonObject defaults)
        {
            problems.Add($"scene '{sceneName}': \"variables\" must be an object of names and default values");
            return values;
        }
        foreach (var (name, fallback) in defaults)
        {
            var kind = fallback?.GetValueKind();
            if (kind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
            {
                problems.Add($"scene '{sceneName}', variable '{name}': the default must be a string, a number or true/false");
                continue;
            }
            if (!Variables.TryGetValue(name, out var given))
            {
                values[name] = fallback!.DeepClone();
                continue;
            }
            JsonNode? value = kind switch
            {
                JsonValueKind.Number => double.TryParse(given, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
                    ? (number % 1 == 0 && Math.Abs(number) < 1e15 ? JsonValue.Create((long)number) : JsonValue.Create(number)) : null,
                JsonValueKind.String => JsonValue.Create(given),
                _ => bool.TryParse(given, out var flag) ? JsonValue.Create(flag) : null,
            };
            if (value == null)
            {
                problems.Add($"scene '{sceneName}', variable '{name}': '{given}' is not a {(kind == JsonValueKind.Number ? "number" : "true or false")} like its default {fallback!.ToJsonString()}");
                continue;
            }
            values[name] = value;
        }
        return values;
    }
}
