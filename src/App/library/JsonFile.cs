using System.Text.Json;
using Cinesky.Engine;

namespace Cinesky.App;

/// <summary>
/// A small JSON file in the data folder that the library keeps: saved to a temporary file and
/// renamed over the old one (a crash leaves the old or the new contents); a file that cannot be
/// read is kept aside as NAME.broken and the library starts from nothing, which costs a new scan.
/// </summary>
internal static class JsonFile
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static T? Load<T>(string path, string what) where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var file = File.OpenRead(path);
            return JsonSerializer.Deserialize<T>(file, Options) ?? throw new JsonException("the file holds null");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = path + ".broken";
            Log.Warning($"Films: the {what} {FilmPaths.ForLog(path)} could not be read ({ex.Message}); it is kept as {FilmPaths.ForLog(aside)} and started anew.");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Left in place; the next save replaces it.
            }
            return null;
        }
    }

    public static void Save<T>(string path, T contents)
    {
        var temp = path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(file, contents, Options);
        }
        File.Move(temp, path, overwrite: true);
    }
}
