/*
 * Loads scenes written as JSON and checks either the objects that result or the exact wording and
 * place of the reported problems. FilmRecord offers a field of each kind the scenes set, and
 * Target receives the calls bound to its events. Both are found by type name through the test
 * assembly handed to the loader. Most tests load through the headless host, which names the scene
 * 'test' in messages; the variable tests also use SceneLoader directly, to give it values before
 * loading. Refusals arrive as one SceneLoadException carrying a list of problems.
 */
using System.Collections;
using System.Numerics;

namespace Cinesky.Engine.Tests.Core;

/// <summary>
/// Scenes give the member by name, and the refusal of a wrong name lists the members in this order.
/// </summary>
public enum PlayMode
{
    Stream,
    Download,
}

/// <summary>
/// A plain class, not a component: the loader fills it from a JSON object inside a list, matching
/// keys to field names. A wrong key is reported with the item's index and this type's name.
/// </summary>
public sealed class Rendition
{
    public string uri = "";
    public int bandwidth;
    public Vector2 size;
}

/// <summary>
/// The field names are the keys used in the scenes and appear in the expected messages, so renaming
/// one means changing both.
/// </summary>
public sealed class FilmRecord : Component
{
    public string url = "";
    public float duration;
    /// <summary>
    /// A long, because the scene sets 5000000000, which does not fit an int. A fraction such as 1.5
    /// is refused.
    /// </summary>
    public long bytes;
    public bool featured;
    public PlayMode mode;
    public Color tint;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public List<Rendition> renditions = [];
    public string[] languages = [];
    /// <summary>
    /// Set by a path to an object. The same "ref" form on a component field, as for target below,
    /// also needs the object at that path to have such a component.
    /// </summary>
    public SceneObject? panel;
    public Target? target;
    /// <summary>
    /// Holds the template itself; no copy exists until Instantiate is called.
    /// </summary>
    public ObjectTemplate? shell;
    /// <summary>
    /// Takes a plain string or an "asset" entry, which becomes a full path below the asset folder
    /// and must name an existing file.
    /// </summary>
    public string? poster;
    /// <summary>
    /// Each binding names an object, a component and a public method; a method with a parameter
    /// needs an "arg" here.
    /// </summary>
    public SceneEvent clicked = new();
    /// <summary>
    /// The event's own value is passed to the bound method, so the binding to SetVolume has no
    /// "arg".
    /// </summary>
    public SceneEvent<float> changed = new();
    /// <summary>
    /// The attribute opens a private field to scenes. Only the field's exact name works:
    /// "HiddenCount", the property below, is refused as unknown.
    /// </summary>
    [SceneField] private int hiddenCount = 0;

    public int HiddenCount => hiddenCount;
}

/// <summary>
/// Bound methods leave their traces in Calls, so a test can check which ones ran, in what order and
/// with what argument.
/// </summary>
public sealed class Target : Component
{
    public List<string> Calls { get; } = [];

    public void Show(SceneObject panel) => Calls.Add("show " + panel.Name);

    public void Ping() => Calls.Add("ping");

    public void SetVolume(float volume) => Calls.Add($"volume {volume}");

    /// <summary>
    /// Bound to an event, this runs as a routine: the part before the yield during Invoke, the rest
    /// in the next frame.
    /// </summary>
    public IEnumerator FadeOut()
    {
        Calls.Add("fade begins");
        yield return null;
        Calls.Add("fade ends");
    }
}

public class SceneLoaderTests
{
    /// <summary>
    /// Film1 is both inactive and disabled, and its references point up to its parent, to itself
    /// and to a template. Inside the template the path "Shell/Trail" starts at the template's own
    /// root, not at a scene object.
    /// </summary>
    private const string Scene = """
        {
          "templates": {
            "Shell": { "name": "Shell", "components": [ { "type": "FilmRecord", "fields": { "panel": { "ref": "Shell/Trail" } } } ],
                       "children": [ { "name": "Trail" } ] }
          },
          "objects": [
            { "name": "Menu", "tag": "Panel", "position": [0, 1.5, 2], "rotation": [0, 90, 0],
              "components": [ { "type": "Target" } ],
              "children": [
                { "name": "Film1", "active": false,
                  "components": [ { "type": "FilmRecord", "enabled": false, "fields": {
                      "url": "http://127.0.0.1:8080/master.m3u8", "duration": 12.5, "bytes": 5000000000, "featured": true,
                      "mode": "Download", "tint": "#FF000080", "offset": [1, 2, 3], "turn": [0, 180, 0],
                      "renditions": [ { "uri": "v1.m3u8", "bandwidth": 800000, "size": [1920, 960] } ],
                      "languages": ["en", "de"],
                      "panel": { "ref": "Menu" }, "target": { "ref": "Menu" }, "shell": { "template": "Shell" },
                      "poster": { "asset": "posters/film1.png" }, "hiddenCount": 3,
                      "clicked": [ { "target": "Menu", "component": "Target", "method": "Show", "arg": { "ref": "Menu/Film1" } },
                                   { "target": "Menu", "component": "Target", "method": "Ping" },
                                   { "target": "Menu", "component": "Target", "method": "FadeOut" } ],
                      "changed": [ { "target": "Menu", "component": "Target", "method": "SetVolume" } ]
                  } } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_sets_every_kind_of_field()
    {
        using var run = new HeadlessHost();
        // The asset must exist before loading, or the poster field is refused. Its content plays
        // no part: three letters of text pass for the image.
        Directory.CreateDirectory(Path.Combine(run.Paths.AssetPath, "posters"));
        File.WriteAllText(Path.Combine(run.Paths.AssetPath, "posters", "film1.png"), "png");

        run.Load(Scene, typeof(SceneLoaderTests).Assembly);
        var menu = run.Host.Find("Menu")!;
        // Find also returns inactive objects, as Film1 is.
        var film = run.Host.Find("Menu/Film1")!;
        var record = film.GetComponent<FilmRecord>()!;
        var target = menu.GetComponent<Target>()!;

        Assert.Equal("Panel", menu.Tag);
        Assert.Equal(new Vector3(0, 1.5f, 2), menu.Position);
        LifecycleTests.AssertNear(Vector3.UnitX, menu.Forward);
        Assert.False(film.ActiveSelf);
        Assert.False(record.Enabled);
        Assert.Equal(("http://127.0.0.1:8080/master.m3u8", 12.5f, 5_000_000_000L, true, PlayMode.Download),
            (record.url, record.duration, record.bytes, record.featured, record.mode));
        // The colour is read as red, green, blue, alpha: #FF000080 has alpha 0x80 = 128, which is
        // 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), record.tint);
        Assert.Equal(new Vector3(1, 2, 3), record.offset);
        Assert.Equal(800000, Assert.Single(record.renditions).bandwidth);
        Assert.Equal(new Vector2(1920, 960), record.renditions[0].size);
        Assert.Equal(["en", "de"], record.languages);
        Assert.Same(menu, record.panel);
        Assert.Same(target, record.target);
        Assert.Equal(Path.Combine(run.Paths.AssetPath, "posters", "film1.png"), record.poster);
        Assert.Equal(3, record.HiddenCount);

        // The bindings run in the order of the scene file, even though the record that owns the
        // event is disabled on an inactive object.
        record.clicked.Invoke();
        record.changed.Invoke(0.5f);
        Assert.Equal(["show Film1", "ping", "fade begins", "volume 0.5"], target.Calls);
        // FadeOut stopped at its yield during Invoke; one frame brings it to its end.
        run.Step();
        Assert.Contains("fade ends", target.Calls);

        var shell = record.shell!.Instantiate(run.Host, new Vector3(0, 0, 5), Quaternion.Identity, "Shell1");
        // The copy is called Shell1, yet its "Shell/Trail" reference leads to the Trail of this
        // copy.
        Assert.Same(shell.Find("Trail"), shell.GetComponent<FilmRecord>()!.panel);
        Assert.Equal(new Vector3(0, 0, 5), run.Host.Find("Shell1")!.Position);
    }

    /// <summary>
    /// Each case is one faulty component put on Menu/Film1, with a part of the message it must
    /// cause. Later cases leave out the leading scene and object, which the first two check in
    /// full.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "FilmRecord", "fields": { "urlStrem": "x" } }""", "scene 'test', object 'Menu/Film1', component 'FilmRecord': unknown field 'urlStrem'")]
    [InlineData("""{ "type": "FilmRecrod" }""", "scene 'test', object 'Menu/Film1': unknown component type 'FilmRecrod'")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "duration": "long" } }""", "component 'FilmRecord', field 'duration': expected a number, found string \"long\"")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "bytes": 1.5 } }""", "field 'bytes': 1.5 is not a whole number")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "mode": "Streem" } }""", "field 'mode': 'Streem' is not one of Stream, Download")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "tint": "#12" } }""", "field 'tint': expected a colour")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "offset": [1, 2] } }""", "field 'offset': expected an array of 3 numbers")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "panel": { "ref": "Menu/Nowhere" } } }""", "field 'panel': no object at 'Menu/Nowhere'")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "target": { "ref": "Menu/Film1" } } }""", "field 'target': object 'Menu/Film1' has no Target")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "shell": { "template": "Tank" } } }""", "field 'shell': unknown template 'Tank'")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "poster": { "asset": "missing.png" } } }""", "field 'poster': asset 'missing.png' not found")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "poster": { "asset": "../../secret" } } }""", "field 'poster': asset '../../secret' lies outside the asset folder")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "renditions": [ { "uri": "a", "bandwith": 1 } ] } }""", "field 'renditions': item 0: Rendition has no field 'bandwith'")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "clicked": [ { "target": "Menu", "component": "Target", "method": "Hide" } ] } }""", "field 'clicked': binding 0: Target has no public operation 'Hide'")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "clicked": [ { "target": "Menu", "component": "Target", "method": "Show" } ] } }""", "field 'clicked': binding 0: Target.Show needs an \"arg\"")]
    [InlineData("""{ "type": "FilmRecord", "fields": { "HiddenCount": 1 } }""", "unknown field 'HiddenCount'")]
    [InlineData("""{ "type": "FilmRecord", "colour": "red" }""", "component 'FilmRecord': unknown key 'colour'")]
    public void Every_problem_names_its_place_and_nothing_is_loaded(string component, string expected)
    {
        using var run = new HeadlessHost();
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // component.
        var json = $$"""
            { "objects": [ { "name": "Menu", "components": [ { "type": "Target" } ],
                             "children": [ { "name": "Film1", "components": [ {{component}} ] } ] } ] }
            """;

        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));

        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        // Menu and its Target are valid in each case, but they are not added either: one problem
        // keeps the whole scene out.
        Assert.Empty(run.Host.Roots);
    }

    /// <summary>
    /// These faults lie outside component fields: broken JSON, unknown keys and sections, siblings
    /// of one name, a pose of the wrong kind. The last case shows that a template is checked
    /// although no object uses it.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, ", "not valid JSON")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"activ\": false } ] }", "object 'A': unknown key 'activ'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }", "two objects named 'A'")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"position\": \"up\" } ] }", "object 'A': \"position\": expected an array of 3 numbers")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" } ], \"extra\": 1 }", "unknown section 'extra'")]
    [InlineData("{ \"templates\": { \"T\": { \"name\": \"T\", \"components\": [ { \"type\": \"Nope\" } ] } }, \"objects\": [] }", "template 'T' object 'T': unknown component type 'Nope'")]
    public void Broken_scene_structure_is_refused(string json, string expected)
    {
        using var run = new HeadlessHost();
        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));
        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Film1 places the template as it is and Film2 changes it. A key in "set" is a component name,
    /// with a child's path in front where needed: "Face/FilmRecord". In an override, "Card" means
    /// the root of that copy, while "Menu" is found in the scene.
    /// </summary>
    private const string Placed = """
        {
          "templates": {
            "Card": { "name": "Card", "position": [0, 1, 0],
                      "components": [ { "type": "FilmRecord", "fields": { "url": "none", "duration": 1, "panel": { "ref": "Card/Face" } } } ],
                      "children": [ { "name": "Face", "components": [ { "type": "FilmRecord" } ] } ] }
          },
          "objects": [
            { "name": "Menu", "components": [ { "type": "Target" } ],
              "children": [
                { "template": "Card", "name": "Film1" },
                { "template": "Card", "name": "Film2", "position": [2, 0, 0], "active": false,
                  "components": [ { "type": "Target" } ],
                  "set": { "FilmRecord": { "url": "two.m3u8", "target": { "ref": "Menu" } },
                           "Face/FilmRecord": { "languages": ["de"], "panel": { "ref": "Card" } } } }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_placed_template_is_a_copy_with_its_own_name_pose_components_and_field_overrides()
    {
        using var run = new HeadlessHost();
        run.Load(Placed, typeof(SceneLoaderTests).Assembly);
        var first = run.Host.Find("Menu/Film1")!;
        var second = run.Host.Find("Menu/Film2")!;
        var record = second.GetComponent<FilmRecord>()!;
        var face = second.Find("Face")!.GetComponent<FilmRecord>()!;

        // Film1 gives no position and keeps the template's (0, 1, 0); Film2's own position
        // replaces it and is not added to it.
        Assert.Equal(new Vector3(0, 1, 0), first.LocalPosition);
        Assert.Equal(("none", 1f, (Target?)null), (first.GetComponent<FilmRecord>()!.url, first.GetComponent<FilmRecord>()!.duration, first.GetComponent<FilmRecord>()!.target));
        Assert.Same(first.Find("Face"), first.GetComponent<FilmRecord>()!.panel);
        Assert.Equal(new Vector3(2, 0, 0), second.LocalPosition);
        Assert.False(second.ActiveSelf);
        // An override replaces only the fields it names: the url is new, the duration of 1 still
        // comes from the template.
        Assert.Equal(("two.m3u8", 1f), (record.url, record.duration));
        Assert.Same(run.Host.Find("Menu")!.GetComponent<Target>(), record.target);
        Assert.Same(second.Find("Face"), record.panel);
        Assert.Equal(["de"], face.languages);
        // "Card" in Film2's override leads to Film2 itself, although no object of the scene has
        // that name.
        Assert.Same(second, face.panel);
        // Film2's override of its Face leaves the Face of Film1 with its default, an empty list.
        Assert.Empty(first.Find("Face")!.GetComponent<FilmRecord>()!.languages);
        // The template's components come first; those listed at the placement are added behind
        // them.
        Assert.Equal(["FilmRecord", "Target"], second.Components.Select(c => c.GetType().Name));
        Assert.Null(first.GetComponent<Target>());
    }

    /// <summary>
    /// Each entry stands in for the Film1 placement and is wrong in one way. The messages name the
    /// object by its path in the scene, such as 'Menu/Film2/Face', not by its path in the template.
    /// </summary>
    [Theory]
    [InlineData("{ \"template\": \"Crad\", \"name\": \"Film2\" }", "scene 'test', object 'Menu/Film2': unknown template \"Crad\"")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"set\": { \"Back/FilmRecord\": { \"url\": \"x\" } } }", "scene 'test', object 'Menu/Film2', override 'Back/FilmRecord': template 'Card' has no object 'Back'")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"set\": { \"Face/Target\": { \"url\": \"x\" } } }", "scene 'test', object 'Menu/Film2', override 'Face/Target': object 'Menu/Film2/Face' has no component 'Target'")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"set\": { \"Face/FilmRecord\": { \"urll\": \"x\" } } }", "scene 'test', object 'Menu/Film2/Face', component 'FilmRecord': unknown field 'urll'")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"set\": { \"FilmRecord\": { \"duration\": \"long\" } } }", "scene 'test', object 'Menu/Film2', component 'FilmRecord', field 'duration': expected a number")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"set\": { \"Face/\": { \"url\": \"x\" } } }", "override 'Face/': must name a component")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"children\": [] }", "object 'Menu/Film2': unknown key 'children' for a placed template")]
    [InlineData("{ \"template\": \"Card\", \"name\": \"Film2\", \"components\": { \"type\": \"Target\" } }", "object 'Menu/Film2': \"components\" must be an array")]
    [InlineData("{ \"template\": \"Loop\", \"name\": \"Film2\" }", "object 'Menu/Film2/Again': template 'Loop' places itself")]
    public void An_override_that_names_nothing_is_refused_with_its_place(string entry, string expected)
    {
        using var run = new HeadlessHost();
        // Replace needs the exact text of Film1's line in Placed and leaves the scene unchanged if
        // it finds none, so a change there must be repeated here. The second call adds a template
        // that places itself, which only the last case refers to by name.
        var json = Placed.Replace("""{ "template": "Card", "name": "Film1" },""", entry + ",")
            .Replace("\"templates\": {", "\"templates\": { \"Loop\": { \"name\": \"Loop\", \"children\": [ { \"template\": \"Loop\", \"name\": \"Again\" } ] },");

        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));

        // Looks for one matching problem, not for a list of one: the entry is named Film2, like
        // the placement that follows it in the scene.
        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        Assert.Empty(run.Host.Roots);
    }

    [Fact]
    public void All_problems_are_reported_at_once()
    {
        using var run = new HeadlessHost();
        const string json = """
            { "objects": [ { "name": "A", "components": [ { "type": "Nope" }, { "type": "FilmRecord", "fields": { "x": 1, "y": 2 } } ] } ] }
            """;
        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));
        // One problem for the unknown type and one each for the unknown fields x and y. Checking
        // goes on past a bad component and past a bad field.
        Assert.Equal(3, error.Problems.Count);
    }
}

/// <summary>
/// Covers {name} placeholders in templates. Their values come from the "with" of the placement, and
/// a template's own "with" supplies defaults for those the placement leaves out.
/// </summary>
public class TemplateParameterTests
{
    /// <summary>
    /// Tile passes a value on to the Badge inside it, so {film} is filled first and the result
    /// becomes Badge's {text}. Film4Tile relies on the default mode; Film4Download gives its own
    /// and also overrides the url.
    /// </summary>
    private const string Scene = """
        {
          "templates": {
            "Tile": { "name": "Tile", "with": { "mode": "Stream" },
                      "components": [ { "type": "FilmRecord", "fields": {
                          "url": "http://localhost:8090/files/{film}.mp4", "mode": "{mode}", "duration": "{seconds}",
                          "poster": { "asset": "posters/{film}.png" }, "panel": { "ref": "Menu/{film}" } } } ],
                      "children": [ { "template": "Badge", "name": "Badge", "with": { "text": "film.{film}.title" } } ] },
            "Badge": { "name": "Badge", "components": [ { "type": "FilmRecord", "fields": { "languages": ["{text}", "de"] } } ] }
          },
          "objects": [
            { "name": "Menu", "children": [
                { "name": "Film4" },
                { "template": "Tile", "name": "Film4Tile", "with": { "film": "Film4", "seconds": 12.5 } },
                { "template": "Tile", "name": "Film4Download", "with": { "film": "Film4", "seconds": 3, "mode": "Download" },
                  "set": { "FilmRecord": { "url": "other" } } }
            ] }
          ]
        }
        """;

    [Fact]
    public void A_template_fills_its_strings_from_the_values_its_copy_gives()
    {
        using var run = new HeadlessHost();
        Directory.CreateDirectory(Path.Combine(run.Paths.AssetPath, "posters"));
        // The poster's asset path is filled from {film} as well, so the file must carry that name.
        File.WriteAllText(Path.Combine(run.Paths.AssetPath, "posters", "Film4.png"), "png");

        run.Load(Scene, typeof(SceneLoaderTests).Assembly);
        var tile = run.Host.Find("Menu/Film4Tile")!.GetComponent<FilmRecord>()!;
        var download = run.Host.Find("Menu/Film4Download")!.GetComponent<FilmRecord>()!;

        // A string that is only a placeholder takes on the value's kind: "{seconds}" sets a float
        // field to 12.5, and "{mode}" sets an enum from the default "Stream".
        Assert.Equal(("http://localhost:8090/files/Film4.mp4", PlayMode.Stream, 12.5f), (tile.url, tile.mode, tile.duration));
        Assert.Equal(Path.Combine(run.Paths.AssetPath, "posters", "Film4.png"), tile.poster);
        Assert.Same(run.Host.Find("Menu/Film4"), tile.panel);
        // Two levels of filling: "film.{film}.title" becomes "film.Film4.title" in Tile, and Badge
        // puts that into its list.
        Assert.Equal(["film.Film4.title", "de"], run.Host.Find("Menu/Film4Tile/Badge")!.GetComponent<FilmRecord>()!.languages);
        // The override in "set" wins over the url the template would have filled in, and the given
        // mode wins over the template's default.
        Assert.Equal(("other", PlayMode.Download, 3f), (download.url, download.mode, download.duration));
    }

    /// <summary>
    /// The cases are a value left out, a misspelt one, an array as a value, a "with" that is no
    /// object, and a value that leads to an object the scene lacks.
    /// </summary>
    [Theory]
    [InlineData("""{ "film": "Film4" }""", "scene 'test', object 'Menu/Film4Tile': template 'Tile' uses '{seconds}' but is given no value for it")]
    [InlineData("""{ "film": "Film4", "seconds": 1, "flim": "Film4" }""", "scene 'test', object 'Menu/Film4Tile': parameter 'flim' is not used by template 'Tile'")]
    [InlineData("""{ "film": "Film4", "seconds": 1, "mode": ["Stream"] }""", "scene 'test', object 'Menu/Film4Tile', parameter 'mode': must be a string, a number or true/false")]
    [InlineData("\"Film4\"", "scene 'test', object 'Menu/Film4Tile': \"with\" must be an object of parameter values")]
    [InlineData("""{ "film": "Film5", "seconds": 1 }""", "scene 'test', object 'Menu/Film4Tile', component 'FilmRecord', field 'panel': no object at 'Menu/Film5'")]
    public void A_missing_unused_or_malformed_parameter_is_refused_with_its_place(string with, string expected)
    {
        using var run = new HeadlessHost();
        Directory.CreateDirectory(Path.Combine(run.Paths.AssetPath, "posters"));
        File.WriteAllText(Path.Combine(run.Paths.AssetPath, "posters", "Film4.png"), "png");
        // Gives the Film5 case its poster, so that its missing object is not joined by a missing
        // asset.
        File.WriteAllText(Path.Combine(run.Paths.AssetPath, "posters", "Film5.png"), "png");
        // Only Film4Tile has this exact text; the other placement stays valid.
        var json = Scene.Replace("""{ "film": "Film4", "seconds": 12.5 }""", with);

        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));

        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        Assert.Empty(run.Host.Roots);
    }

    [Fact]
    public void A_template_placed_nowhere_is_checked_with_its_defaults()
    {
        using var run = new HeadlessHost();
        const string json = """
            { "templates": { "Card": { "name": "Card", "with": { "url": "a.m3u8" },
                                       "components": [ { "type": "FilmRecord", "fields": { "url": "{url}", "poster": "{poster}" } } ] } },
              "objects": [] }
            """;

        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));

        // Compares the whole list: {url} has a default and causes no problem, {poster} has none
        // and causes the only one, even with no copy placed.
        Assert.Equal(["scene 'test', template 'Card': template 'Card' uses '{poster}' but is given no value for it (\"with\": { \"poster\": ... })"], error.Problems);
    }
}

/// <summary>
/// Covers ${name} variables, which belong to the whole scene. The scene declares each one with a
/// default, and the program can replace it through the loader's Variables before loading.
/// </summary>
public class SceneVariableTests
{
    /// <summary>
    /// This raw string has no dollar prefix, so C# leaves ${host} and the others for the loader to
    /// fill.
    /// </summary>
    private const string Scene = """
        { "variables": { "port": 8090, "host": "localhost", "featured": false },
          "objects": [ { "name": "Film1", "components": [ { "type": "FilmRecord", "fields": {
              "url": "http://${host}:${port}/files/Film1.mp4", "bytes": "${port}", "featured": "${featured}" } } ] } ] }
        """;

    /// <summary>
    /// Each row holds the given values, then the expected url, bytes and featured. The second row
    /// gives strings that take the kind of the default, "41234" a number and "true" a boolean,
    /// along with inboxPort, which the scene does not declare and which is no error.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string, long, bool> Values => new()
    {
        { new(), "http://localhost:8090/files/Film1.mp4", 8090, false },
        { new() { ["port"] = "41234", ["featured"] = "true", ["inboxPort"] = "99" }, "http://localhost:41234/files/Film1.mp4", 41234, true },
        { new() { ["host"] = "127.0.0.1" }, "http://127.0.0.1:8090/files/Film1.mp4", 8090, false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_variable_takes_the_programs_value_or_the_scenes_default(Dictionary<string, string> given, string url, long bytes, bool featured)
    {
        using var run = new HeadlessHost();
        var loader = new SceneLoader(typeof(SceneLoaderTests).Assembly);
        foreach (var (name, value) in given)
        {
            loader.Variables[name] = value;
        }

        // Load returns the loaded objects, and Film1 is the only one. The name passed first is the
        // one shown in messages.
        var record = loader.Load("test", Scene, run.Paths)[0].GetComponent<FilmRecord>()!;

        Assert.Equal((url, bytes, featured), (record.url, record.bytes, record.featured));
    }

    /// <summary>
    /// The default decides the accepted kind: port has the number 8090, so "eighty" fails, and
    /// featured has false, so "1" fails although some formats read it as true.
    /// </summary>
    [Theory]
    [InlineData("port", "eighty", "scene 'test', variable 'port': 'eighty' is not a number like its default 8090")]
    [InlineData("featured", "1", "scene 'test', variable 'featured': '1' is not a true or false like its default false")]
    public void A_value_of_another_kind_than_the_default_is_refused(string name, string value, string expected)
    {
        using var run = new HeadlessHost();
        var loader = new SceneLoader(typeof(SceneLoaderTests).Assembly);
        loader.Variables[name] = value;

        var error = Assert.Throws<SceneLoadException>(() => loader.Load("test", Scene, run.Paths));

        // The expected text must equal a whole entry of the list here, not just a part of one.
        Assert.Contains(expected, error.Problems);
    }

    /// <summary>
    /// Names are matched by case, so ${Port} does not find port. The place is given as a JSON path,
    /// not as an object path.
    /// </summary>
    [Theory]
    [InlineData("\"http://localhost:${prot}/\"", "scene 'test', at $.objects[0].components[0].fields.url: '${prot}' names no variable of the scene")]
    [InlineData("\"${Port}\"", "at $.objects[0].components[0].fields.url: '${Port}' names no variable of the scene")]
    public void A_string_naming_an_undeclared_variable_is_refused_with_its_place(string url, string expected)
    {
        using var run = new HeadlessHost();
        // The quotes belong to the replaced text, so each case brings its own.
        var json = Scene.Replace("\"http://${host}:${port}/files/Film1.mp4\"", url);

        var error = Assert.Throws<SceneLoadException>(() => run.Load(json, typeof(SceneLoaderTests).Assembly));

        Assert.Contains(error.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Variables_must_be_an_object_of_plain_defaults()
    {
        using var run = new HeadlessHost();
        // An array is refused as a default even though no string uses the variable.
        var error = Assert.Throws<SceneLoadException>(() => run.Load("""{ "variables": { "ports": [8080] }, "objects": [] }""", typeof(SceneLoaderTests).Assembly));
        Assert.Equal(["scene 'test', variable 'ports': the default must be a string, a number or true/false"], error.Problems);
    }
}
