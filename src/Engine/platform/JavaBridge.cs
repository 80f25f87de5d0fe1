namespace Cinesky.Engine;

/// <summary>
/// The bridge to the platform's Java classes: read a static field of a named class, construct an
/// object of a named class with arguments, and call an instance method of it by name. The
/// platform registers the classes it provides as C# types under their Java names; calls match
/// Java's types strictly (a Java int is not a Java long), so a call that would fail on a device
/// fails here too, with an error naming the class, the method and the types.
/// </summary>
public sealed class JavaBridge
{
    /// <summary>The engine's player class; its static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClass = "org.cinesky.engine.PlayerActivity";
    public const string CurrentActivityField = "currentActivity";

    private readonly Dictionary<string, JavaClass> classes = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/>'s public constructors and instance methods the Java class <paramref name="javaName"/>.</summary>
    public void RegisterClass(string javaName, Type type) => ClassNamed(javaName, create: true).Type = type;

    public void SetStaticField(string javaName, string field, object value) =>
        ClassNamed(javaName, create: true).Statics[field] = value;

    public JavaObject GetStaticObject(string className, string field)
    {
        var javaClass = ClassNamed(className, create: false);
        if (!javaClass.Statics.TryGetValue(field, out var value))
        {
            throw new JavaException($"Java class {className} has no static field '{field}'.");
        }
        return value as JavaObject ?? new JavaObject(className, value);
    }

    /// <summary>Constructs an object of the named class; arguments are strings, Java longs, Java ints or other Java objects.</summary>
    public JavaObject New(string className, params object?[] args)
    {
        var javaClass = ClassNamed(className, create: false);
        var values = JavaObject.Unwrap(args);
        var constructor = javaClass.Type?.GetConstructors().FirstOrDefault(c => JavaObject.Matches(c.GetParameters(), values))
            ?? throw new JavaException($"Java class {className} has no constructor ({JavaObject.TypeList(args)}).");
        return new JavaObject(className, JavaObject.Invoke(() => constructor.Invoke(values))!);
    }

    private JavaClass ClassNamed(string name, bool create)
    {
        if (classes.TryGetValue(name, out var found))
        {
            return found;
        }
        if (!create)
        {
            throw new JavaException($"Java class {name} was not found.");
        }
        return classes[name] = new JavaClass();
    }

    private sealed class JavaClass
    {
        public Type? Type { get; set; }
        public Dictionary<string, object> Statics { get; } = new(StringComparer.Ordinal);
    }
}
