using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cinesky.Engine;

/// <summary>
/// Fills the placeholders in the strings of a JSON tree: the scene loader's template parameters
/// ("{film}") and scene variables ("${port}"). A string that is only a placeholder takes the value
/// as it is (a number stays a number); inside a longer string the value is written as text.
/// </summary>
internal static class Placeholders
{
    /// <param name="root">The tree, changed in place.</param>
    /// <param name="use">Matches one placeholder; its first group is the name.</param>
    /// <param name="values">The values by name.</param>
    /// <param name="unknown">Told of each placeholder with no value (the name and the string's node); the placeholder stays as it is.</param>
    /// <returns>The names that were used.</returns>
    public static HashSet<string> Fill(JsonNode root, Regex use, IReadOnlyDictionary<string, JsonNode?> values, Action<string, JsonNode> unknown)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        Walk(root);
        return used;

        void Walk(JsonNode? node)
        {
            var children = node switch
            {
                JsonObject obj => obj.Select(p => p.Value).ToList(),
                JsonArray array => array.ToList(),
                _ => [],
            };
            foreach (var child in children)
            {
                if (child is JsonValue value && value.TryGetValue<string>(out var text))
                {
                    if (Filled(child, text) is { } filled)
                    {
                        child.ReplaceWith(filled);
                    }
                }
                else
                {
                    Walk(child);
                }
            }
        }

        JsonNode? Filled(JsonNode at, string text)
        {
            var whole = use.Match(text);
            if (!whole.Success)
            {
                return null;
            }
            if (whole.Length == text.Length && values.TryGetValue(whole.Groups[1].Value, out var exact))
            {
                used.Add(whole.Groups[1].Value);
                return exact?.DeepClone();
            }
            return JsonValue.Create(use.Replace(text, m =>
            {
                var name = m.Groups[1].Value;
                if (!values.TryGetValue(name, out var v))
                {
                    unknown(name, at);
                    return m.Value;
                }
                used.Add(name);
                return v is JsonValue s && s.TryGetValue<string>(out var str) ? str : v?.ToJsonString() ?? "";
            }));
        }
    }
}
