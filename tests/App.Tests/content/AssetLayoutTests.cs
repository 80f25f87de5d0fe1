/*
 * Checks the repository's real asset folder rather than test data. Static fields find the
 * repository by walking up from the test binaries; one test then looks for paths that differ only
 * in case, the other for badly named or unused assets. The second compares the files on disk with
 * the names gathered from the scene files and from the materials those scenes name.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Cinesky.App.Tests.Content;

/// <summary>The asset folder keeps one layout: a folder per kind, one file per asset, names that never collide.</summary>
public sealed partial class AssetLayoutTests
{
    /// <summary>
    /// Must stay above Assets, which is built from it, since static initialisers run in textual
    /// order. If the search throws, every test here fails with a type initialisation error.
    /// </summary>
    private static readonly string Repository = FindRepository();
    private static readonly string Assets = Path.Combine(Repository, "content", "assets");

    [Fact]
    public void No_two_asset_paths_differ_only_in_case()
    {
        // Takes folders as well as files, so "Skies" and "skies" collide even if their contents
        // differ.
        var paths = Directory.EnumerateFileSystemEntries(Assets, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Assets, p)).ToList();

        var collisions = paths.GroupBy(p => p, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => string.Join(" / ", g));

        Assert.Empty(collisions);
    }

    [Fact]
    public void Folders_and_data_assets_are_named_in_one_style_and_every_data_asset_is_used()
    {
        var folders = Directory.GetDirectories(Assets).Select(Path.GetFileName).ToList();
        var dataAssets = Directory.EnumerateFiles(Assets, "*.*", SearchOption.AllDirectories)
            .Where(p => p.EndsWith(".json", StringComparison.Ordinal) || p.EndsWith(".png", StringComparison.Ordinal))
            .Select(p => Path.GetRelativePath(Assets, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith(FilmTile.PosterFolder + "/", StringComparison.Ordinal)) // made from the films, found by the film's name
            .ToList();

        Assert.All(folders, f => Assert.Matches(PascalCase(), f!));
        Assert.All(dataAssets, a => Assert.Matches(PascalCase(), Path.GetFileNameWithoutExtension(a)));
        // A template names its copies' assets through a parameter ("Skies/{film}.json").
        var named = NamedAssets().Select(n => new Regex("^" + Regex.Replace(Regex.Escape(n), @"\\\{[A-Za-z_][A-Za-z0-9_]*}", "[^/]+") + "$")).ToList();
        Assert.All(dataAssets, a => Assert.True(named.Any(n => n.IsMatch(a)), $"{a} is named by no scene and no material"));
    }

    /// <summary>Every asset path a scene names, and every texture its materials name (relative to the material's folder).</summary>
    private static IEnumerable<string> NamedAssets()
    {
        foreach (var scene in Directory.GetFiles(Path.Combine(Repository, "content", "scenes"), "*.json"))
        {
            // Searching the text instead of walking the JSON finds "asset" fields at any depth of
            // a scene.
            foreach (Match match in AssetField().Matches(File.ReadAllText(scene)))
            {
                var asset = match.Groups[1].Value;
                yield return asset;
                var file = Path.Combine(Assets, asset);
                // A template name such as "Skies/{film}.json" is yielded as it stands, but no file
                // has that name, so it is not opened for textures.
                if (asset.EndsWith(".json", StringComparison.Ordinal) && File.Exists(file))
                {
                    using var material = JsonDocument.Parse(File.ReadAllText(file));
                    if (material.RootElement.TryGetProperty("textures", out var textures))
                    {
                        foreach (var texture in textures.EnumerateObject())
                        {
                            // For example, a texture "Dusk.png" in the material "Skies/Dusk.json"
                            // yields "Skies/Dusk.png", the form in which the files on disk are
                            // listed.
                            yield return Path.GetDirectoryName(asset)!.Replace('\\', '/') + "/" + texture.Value.GetString();
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Starts at the test output folder and stops at the nearest ancestor that holds
    /// content/assets; reaching the drive root without a match throws.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "assets")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("content/assets not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Accepts "Sky01"; rejects "sky01", "Sky_01" and "Sky-01".
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex PascalCase();

    [GeneratedRegex("\"asset\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex AssetField();
}
