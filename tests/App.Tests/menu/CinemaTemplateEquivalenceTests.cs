/*
 * Loads a stored scene file and the current cinema scene and compares the two results object by
 * object. One loader and one set of paths serve both, so differences can come only from the scene
 * files. GraphComparer walks both graphs in step and fails at the first difference, with the path
 * that led there.
 */
using System.Reflection;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>
/// The cinema scene with its film panels placed from one template loads to the same objects,
/// components and field values as the file that spelled out every panel.
/// </summary>
public sealed class CinemaTemplateEquivalenceTests
{
    [Fact]
    public void The_cinema_with_a_film_template_loads_the_same_scene_as_the_spelled_out_file()
    {
        var content = Path.Combine(Repository(), "content");
        var paths = new AppPaths(Path.GetTempPath(), Path.Combine(content, "assets"), content);
        var loader = new SceneLoader(typeof(MenuManager).Assembly);

        var before = loader.LoadFile(Path.Combine(Repository(), "tests", "App.Tests", "menu", "cinema-before.json"), paths);
        var after = loader.LoadFile(Path.Combine(content, "scenes", "cinema.json"), paths);

        var comparer = new GraphComparer();
        comparer.Same(before.ToList(), after.ToList(), "roots");
        // Guards against a pass that compared next to nothing, for example two empty lists of
        // roots.
        Assert.True(comparer.Compared > 1000, $"only {comparer.Compared} values compared");
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "cinema.json")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("repository not found");
    }

    /// <summary>Walks two object graphs field by field (private ones too) and asserts they have the same shape and values.</summary>
    private sealed class GraphComparer
    {
        /// <summary>
        /// Pairs each reference object of the first graph with its partner in the second, by
        /// identity and not by Equals.
        /// </summary>
        private readonly Dictionary<object, object> matched = new(ReferenceEqualityComparer.Instance);

        public int Compared { get; private set; }

        public void Same(object? a, object? b, string at)
        {
            Compared++;
            if (a == null || b == null)
            {
                Assert.True(a == null && b == null, $"{at}: {a ?? "null"} vs {b ?? "null"}");
                return;
            }
            if (ReferenceEquals(a, b))
            {
                return; // a shared asset
            }
            var type = a.GetType();
            // The exact type must match, since the fields read below are looked up on the type of
            // a and applied to b.
            Assert.True(type == b.GetType(), $"{at}: {type} vs {b.GetType()}");
            // Leaves of the walk. Reflection members belong here because walking their fields
            // would lead into the runtime's own objects.
            if (type.IsPrimitive || type.IsEnum || a is string or decimal or MemberInfo)
            {
                Assert.True(a.Equals(b), $"{at}: {a} vs {b}");
                return;
            }
            // Value types arrive boxed anew at each read, so their identity means nothing and they
            // are compared by their fields only.
            if (!type.IsValueType)
            {
                if (matched.TryGetValue(a, out var partner))
                {
                    // An object met again must have the same partner as before. That is how a
                    // reference to the wrong panel is found, even if that panel looks alike.
                    Assert.True(ReferenceEquals(partner, b), $"{at}: points elsewhere");
                    return;
                }
                // Entered before the fields are walked; otherwise a parent and child that point at
                // each other would recurse without end.
                matched[a] = b;
            }
            if (a is Delegate da)
            {
                var db = (Delegate)b;
                Assert.True(da.Method == db.Method, $"{at}: {da.Method} vs {db.Method}");
                // The target is walked like any other object, so a lambda's captured values are
                // compared too.
                Same(da.Target, db.Target, at + ".Target");
                return;
            }
            if (a is Array arrayA)
            {
                var arrayB = (Array)b;
                Assert.True(arrayA.Length == arrayB.Length, $"{at}: length {arrayA.Length} vs {arrayB.Length}");
                for (var i = 0; i < arrayA.Length; i++)
                {
                    Same(arrayA.GetValue(i), arrayB.GetValue(i), $"{at}[{i}]");
                }
                return;
            }
            // Reflection doesn't return a base class's private fields for the derived type, so
            // each level is asked for its own. DeclaredOnly keeps inherited fields from being
            // visited twice.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    Same(field.GetValue(a), field.GetValue(b), $"{at}{(a is SceneObject o ? "<" + o.Path + ">" : "")}.{field.Name}");
                }
            }
        }
    }
}
