using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cinesky.Engine;

// Template parameters: a template's strings name "{film}", and each copy gives the values.
public sealed partial class SceneLoader
{
    // "{name}", but not the "${name}" of a scene variable.
    private static readonly Regex ParameterUse = new(@"(?<!\$)\{([A-Za-z_][A-Za-z0-9_]*)\}", RegexOptions.CultureInvariant);

    private sealed partial class Build
    {
        /// <summary>
        /// The values a copy's parameters take: the template root's "with" (its defaults), then the
        /// placing entry's (or the caller's) "with" over them.
        /// </summary>
        private Dictionary<string, JsonNode?> ParameterValues(JsonElement template, JsonElement? given, string at)
        {
            var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            foreach (var source in new[] { template.ValueKind == JsonValueKind.Object && template.TryGetProperty("with", out var d) ? d : (JsonElement?)null, given })
            {
                if (source is not { } with)
                {
                    continue;
                }
                if (with.ValueKind != JsonValueKind.Object)
                {
                    Problems.Add($"{at}: \"with\" must be an object of parameter values");
                    continue;
                }
                foreach (var property in with.EnumerateObject())
                {
                    if (property.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null)
                    {
                        Problems.Add($"{at}, parameter '{property.Name}': must be a string, a number or true/false");
                        continue;
                    }
                    values[property.Name] = JsonNode.Parse(property.Value.GetRawText());
                }
            }
            return values;
        }

        /// <summary>
        /// Replaces every "{name}" in the strings of a template's copy by its value, and refuses a
        /// name with no value and a value no string uses. A string that is only "{name}" takes the
        /// value as it is (a number stays a number).
        /// </summary>
        private void FillParameters(JsonObject copy, Dictionary<string, JsonNode?> values, string templateName, string at)
        {
            copy.Remove("with");
            var missing = new SortedSet<string>(StringComparer.Ordinal);
            var used = Placeholders.Fill(copy, ParameterUse, values, (name, _) => missing.Add(name));
            foreach (var name in missing)
            {
                Problems.Add($"{at}: template '{templateName}' uses '{{{name}}}' but is given no value for it (\"with\": {{ \"{name}\": ... }})");
            }
            foreach (var name in values.Keys.Where(k => !used.Contains(k)))
            {
                Problems.Add($"{at}: parameter '{name}' is not used by template '{templateName}'");
            }
        }
    }
}
