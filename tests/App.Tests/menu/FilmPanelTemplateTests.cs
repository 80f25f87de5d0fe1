/*
 * Checks that a film panel and its tile made by Instantiate match those the scene file places. Two
 * cinemas are loaded: one whole, and one whose JSON has lost the second film and gained an object
 * that holds the templates. The film is then made again in the second cinema, and Describe turns
 * both panels into lines of text, because the objects belong to different hosts and can't be
 * compared by reference.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>Holds the cinema's templates for a test, as a component of the library would.</summary>
public sealed class FilmTemplates : Component
{
    /// <summary>
    /// Filled by the scene loader from the fields of the same names in the JSON that WithoutFilm2
    /// adds.
    /// </summary>
    public ObjectTemplate? panel;
    public ObjectTemplate? tile;
}

/// <summary>A film's panel and tile made from the cinema's templates at run time are the ones the scene file places.</summary>
public sealed class FilmPanelTemplateTests : IDisposable
{
    private static readonly string Content = Path.Combine(Repository.Root, "content");
    private readonly List<HeadlessHost> hosts = [];

    public FilmPanelTemplateTests() => CinemaSceneTests.MakeMenuMusic(Repository.Root);

    /// <summary>
    /// A test here opens two hosts, so Cinema collects them in the list and they are closed
    /// together, even when an assertion fails.
    /// </summary>
    public void Dispose() => hosts.ForEach(h => h.Dispose());

    [Fact]
    public void A_film_panel_made_at_run_time_equals_the_one_the_scene_file_places()
    {
        var cinema = File.ReadAllText(Path.Combine(Content, "scenes", "cinema.json"));
        var loaded = Cinema(cinema);
        var made = Cinema(WithoutFilm2(cinema));
        var templates = made.Host.FindComponent<FilmTemplates>()!;

        // The panel is made before the tile, because the tile's film field has to find the panel's
        // DataManager, as checked below.
        var panel = made.Host.Instantiate(templates.panel!, made.Host.Find("Menu"),
            new Dictionary<string, object?> { ["film"] = "Film2", ["stream"] = "http://localhost:8090/stream/Film2/master.m3u8" }, "Film2");
        var tile = made.Host.Instantiate(templates.tile!, made.Host.Find("Menu/Main/Shelves/Demo/Tiles"), new Dictionary<string, object?> { ["film"] = "Film2" }, "Film2Button");

        // Compared before either host has run a frame, so the text shows what loading and
        // instantiating set up, not what running changed.
        Assert.Equal(Describe(loaded.Host.Find("Menu/Film2")!), Describe(panel));
        Assert.Same(panel.GetComponent<DataManager>(), tile.GetComponent<FilmTile>()!.film);
        made.Step();
        Assert.Equal(new Vector2(480, 0), tile.GetComponent<UiRect>()!.position); // the demo shelf's third cell
        // A second child of the same name under the same parent is refused.
        Assert.Throws<InvalidOperationException>(() => made.Host.Instantiate(templates.tile!, made.Host.Find("Menu/Main/Shelves/Demo/Tiles"), new Dictionary<string, object?> { ["film"] = "Film2" }, "Film2Button"));
        // The misspelt flim is intended: a parameter the template doesn't use must be reported by
        // name, not ignored.
        var missing = Assert.Throws<SceneLoadException>(() => made.Host.Instantiate(templates.panel!, made.Host.Find("Menu"), new Dictionary<string, object?> { ["flim"] = "Film4" }, "Film4"));
        Assert.Contains(missing.Problems, p => p.Contains("parameter 'flim' is not used by template 'FilmPanel'", StringComparison.Ordinal));
    }

    /// <summary>The cinema without its second film's panel and tile, and with a holder of its templates.</summary>
    private static string WithoutFilm2(string cinema)
    {
        // Trailing commas have to be allowed explicitly, since the JSON parser rejects them by
        // default.
        var scene = JsonNode.Parse(cinema, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true })!;
        var objects = scene["objects"]!.AsArray();
        // Single throws if a name is missing or occurs twice, so a rearranged scene stops the test
        // here instead of leaving the film in place.
        var menu = objects.Single(o => (string?)o!["name"] == "Menu")!["children"]!.AsArray();
        menu.Remove(menu.Single(o => (string?)o!["name"] == "Film2"));
        // Goes down from Main through Shelves to the first shelf, which is taken by position, and
        // then to its Tiles.
        var tiles = menu.Single(o => (string?)o!["name"] == "Main")!["children"]!.AsArray().Single(o => (string?)o!["name"] == "Shelves")!["children"]![0]!["children"]!.AsArray()
            .Single(o => (string?)o!["name"] == "Tiles")!["children"]!.AsArray();
        tiles.Remove(tiles.Single(o => (string?)o!["name"] == "Film2Button"));
        // The loader knows the FilmTemplates type because Cinema also hands it this test assembly.
        objects.Add(JsonNode.Parse("""{ "name": "Templates", "components": [ { "type": "FilmTemplates", "fields": { "panel": { "template": "FilmPanel" }, "tile": { "template": "FilmButton" } } } ] }"""));
        return scene.ToJsonString();
    }

    private HeadlessHost Cinema(string json)
    {
        // A new folder for each host, so the two cinemas don't share stored files.
        var persistent = Directory.CreateTempSubdirectory("cinesky-film-template-").FullName;
        var headless = new HeadlessHost(1.0 / 60, new AppPaths(persistent, Path.Combine(Content, "assets"), Content), SettingsStore.InMemory());
        hosts.Add(headless);
        ScriptedDownloadService.On(headless.Services);
        // A free port: a running cinema, or another test, may hold the playlist server's.
        var loader = new SceneLoader(typeof(MenuManager).Assembly, typeof(FilmPanelTemplateTests).Assembly) { Variables = { ["playlistPort"] = "0" } };
        foreach (var root in loader.Load("cinema", json, headless.Paths))
        {
            headless.Add(root);
        }
        return headless;
    }

    /// <summary>An object tree as text: names, tags, poses, and every component's scene fields, references by path.</summary>
    private static List<string> Describe(SceneObject obj)
    {
        // The order of objects and components counts, since the lists are compared line by line.
        var lines = new List<string>();
        foreach (var o in obj.SelfAndDescendants())
        {
            lines.Add($"{o.Path} tag={o.Tag} active={o.ActiveSelf} {o.LocalPosition} {o.LocalRotation} {o.LocalScale}");
            foreach (var component in o.Components)
            {
                lines.Add($"  {component.GetType().Name} enabled={component.Enabled}");
                lines.AddRange(SceneFields(component.GetType()).Select(f => $"    {f.Name}={Value(f.GetValue(component), 0)}"));
            }
        }
        return lines;
    }

    private static IEnumerable<FieldInfo> SceneFields(Type type)
    {
        // Climbs from the component's own type and stops before Component, whose fields aren't
        // scene data. Private fields count only if they carry the scene field attribute, and
        // sorting by name keeps the order stable within each type.
        for (var t = type; t != typeof(Component) && t != null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))).OrderBy(f => f.Name))
            {
                yield return field;
            }
        }
    }

    /// <summary>
    /// The order of the cases matters: strings and engine objects must be caught before the general
    /// cases. The generic SceneEvent has no single type to match, so its count is read by
    /// reflection. Other engine values are opened field by field at depths 0, 1 and 2; at depth 3
    /// ToString takes over, which ends the recursion. Enums go straight to ToString and show their
    /// name.
    /// </summary>
    private static string Value(object? value, int depth) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        SceneObject o => "object " + o.Path,
        Component c => $"{c.GetType().Name} of {c.SceneObject.Path}",
        ObjectTemplate t => t.ToString(),
        Material m => "material " + m.Shader,
        SceneEvent e => $"{e.ListenerCount} listeners",
        _ when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(SceneEvent<>) =>
            $"{value.GetType().GetProperty(nameof(SceneEvent.ListenerCount))!.GetValue(value)} listeners",
        IEnumerable items when value is not string => "[" + string.Join(", ", items.Cast<object?>().Select(i => Value(i, depth + 1))) + "]",
        _ when value.GetType().Namespace?.StartsWith("Cinesky", StringComparison.Ordinal) == true && !value.GetType().IsEnum && depth < 3 =>
            "{" + string.Join(", ", value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => $"{f.Name}={Value(f.GetValue(value), depth + 1)}")) + "}",
        _ => value.ToString() ?? "",
    };
}
