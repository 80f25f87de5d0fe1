using System.Text.Json.Nodes;

namespace Cinesky.TestSupport;

/// <summary>
/// A content folder for a run of the real cinema: the repository's language sheets, scenes and
/// assets, linked, with the films of the run's own in place of the repository's.
/// </summary>
public static class CinemaContent
{
    /// <summary>The asset folders of a film and its subtitles and previews.</summary>
    public static readonly string[] FilmFolders = ["Films", "Subs", "Previews"];

    /// <summary>Makes <c>folder/content</c> and returns its path.</summary>
    /// <param name="films">An asset folder whose films the content takes; null leaves the film folders for the caller to fill.</param>
    /// <param name="copyFilms">Copies the films rather than linking them: the playlist server serves only files that really lie in the asset folder.</param>
    /// <param name="alsoOwn">More asset folders that are not linked from the repository (the posters of films made for the run).</param>
    public static string Make(string folder, string? films = null, bool copyFilms = false, params string[] alsoOwn)
    {
        var repo = Path.Combine(Repository.Root, "content");
        var content = Path.Combine(folder, "content");
        var assets = Path.Combine(content, "assets");
        Directory.CreateDirectory(assets);
        Directory.CreateSymbolicLink(Path.Combine(content, "resources"), Path.Combine(repo, "resources"));
        Directory.CreateSymbolicLink(Path.Combine(content, "scenes"), Path.Combine(repo, "scenes"));
        Directory.CreateSymbolicLink(Path.Combine(content, "remote"), Path.Combine(repo, "remote")); // the phone remote's page
        foreach (var name in Directory.GetDirectories(Path.Combine(repo, "assets")).Select(Path.GetFileName))
        {
            if (!FilmFolders.Contains(name) && !alsoOwn.Contains(name))
            {
                Directory.CreateSymbolicLink(Path.Combine(assets, name!), Path.Combine(repo, "assets", name!));
            }
        }
        if (films != null && copyFilms)
        {
            foreach (var file in FilmFolders.SelectMany(f => Directory.GetFiles(Path.Combine(films, f), "*", SearchOption.AllDirectories)))
            {
                var copy = Path.Combine(assets, Path.GetRelativePath(films, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }
        else if (films != null)
        {
            foreach (var name in FilmFolders)
            {
                Directory.CreateSymbolicLink(Path.Combine(assets, name), Path.Combine(films, name));
            }
        }
        return content;
    }

    /// <summary>
    /// Gives the content a cinema scene of its own whose local film takes the playlists of the content's
    /// Film1 (the scene's hold those of the full-length demo film); without a Film1 the scene is copied as it is.
    /// </summary>
    public static void TakeLocalFilmPlaylists(string content)
    {
        var scenes = Path.Combine(content, "scenes");
        var repoScene = Path.Combine(Repository.Root, "content", "scenes", "cinema.json");
        Directory.Delete(scenes);
        Directory.CreateDirectory(scenes);
        var scene = JsonNode.Parse(File.ReadAllText(repoScene))!;
        var templates = Path.Combine(content, "assets", "Films", "Film1", "templates");
        if (Directory.Exists(templates))
        {
            var record = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "Menu")!["children"]!.AsArray()
                .Single(o => (string?)o!["name"] == "Film1")!["set"]!["DataManager"]!;
            record["subManifestsVideo"]![0]!["manifest"] = File.ReadAllText(Path.Combine(templates, "video.m3u8"));
            record["subManifestsAudio"]![0]!["manifest"] = File.ReadAllText(Path.Combine(templates, "audio_de.m3u8"));
            record["subManifestsAudio"]![1]!["manifest"] = File.ReadAllText(Path.Combine(templates, "audio_en.m3u8"));
        }
        File.WriteAllText(Path.Combine(scenes, "cinema.json"), scene.ToJsonString());
    }
}
