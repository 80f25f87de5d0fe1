/*
 * Builds a Material from JSON text, taking the sections in the order they stand in the file and
 * stopping with an exception at the first one it can't accept. Load checks the root, then passes
 * each group of named values through Entries to the matching setter, with Bad wording the error
 * for a value of the wrong kind. Texture paths are resolved and checked by Inside before the
 * caller's loadTexture receives them, so how an image is read or shared is up to that delegate. No
 * state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Cinesky.Engine;

/// <summary>
/// Reads a material from a JSON file in the asset folder:
/// <code>
/// { "shader": "Sky/Gradient",
///   "floats": { "_Exposure": 1 },
///   "colors": { "_TopColor": "#10204080", "_BottomColor": "black" },
///   "matrices": { "_Rotation": [16 numbers, row by row] },
///   "textures": { "_MainTex": "sky.jpg" } }
/// </code>
/// Texture paths are relative to the material's folder and may not leave it.
/// </summary>
public static class MaterialFile
{
    public static Material Load(string path, Func<string, Texture> loadTexture)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("a material file holds one JSON object");
        }
        // Without a "shader" section the constructor's default, "Unlit", stays.
        var material = new Material(name: Path.GetFileNameWithoutExtension(path));
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "shader":
                    material.Shader = section.Value.ValueKind == JsonValueKind.String
                        ? section.Value.GetString()!
                        : throw new InvalidDataException("\"shader\" must be a string");
                    break;
                case "floats":
                    foreach (var (name, value) in Entries(section))
                    {
                        // A name given twice keeps its last value, since the setter overwrites.
                        material.SetFloat(name, value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw Bad(section.Name, name, "a number"));
                    }
                    break;
                case "colors":
                    foreach (var (name, value) in Entries(section))
                    {
                        material.SetColor(name, value.ValueKind == JsonValueKind.String && Color.TryParse(value.GetString(), out var c)
                            ? c : throw Bad(section.Name, name, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or a name)"));
                    }
                    break;
                case "matrices":
                    foreach (var (name, value) in Entries(section))
                    {
                        material.SetMatrix(name, MatrixValue(value) ?? throw Bad(section.Name, name, "an array of 16 numbers"));
                    }
                    break;
                case "textures":
                    foreach (var (name, value) in Entries(section))
                    {
                        var relative = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Bad(section.Name, name, "a file path");
                        material.SetTexture(name, loadTexture(Inside(Path.GetDirectoryName(path)!, relative)));
                    }
                    break;
                default:
                    // Section names match by exact case, so "Floats" ends here too.
                    throw new InvalidDataException($"unknown section '{section.Name}'");
            }
        }
        return material;
    }

    /// <summary>
    /// The kind is checked at the call itself, but the pairs are read lazily, so they must be
    /// consumed before Load disposes the document.
    /// </summary>
    private static IEnumerable<(string, JsonElement)> Entries(JsonProperty section) =>
        section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject().Select(p => (p.Name, p.Value))
            : throw new InvalidDataException($"\"{section.Name}\" must be an object of named values");

    /// <summary>
    /// Null means the wrong kind, length or element type, which Load turns into an error. The first
    /// four numbers become M11 to M14, so a translation goes in the 13th to 15th.
    /// </summary>
    private static Matrix4x4? MatrixValue(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 16 || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
        {
            return null;
        }
        var v = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
    }

    private static string Inside(string folder, string relative)
    {
        // The closing separator keeps sibling folders out: from "/a/sky/", "../sky2/x.jpg"
        // resolves to "/a/sky2/x.jpg", which would pass a test against "/a/sky" alone.
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // Combine drops the root when the second path is absolute, so such a path is tested as it
        // stands.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal)
            ? full
            : throw new InvalidDataException($"texture '{relative}' lies outside the material's folder");
    }

    private static InvalidDataException Bad(string section, string name, string wanted) =>
        new($"{section} '{name}' must be {wanted}");
}
