using System.Reflection;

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

/// <summary>A handle of a Java object: its class name and the object the platform made for it.</summary>
public sealed class JavaObject
{
    internal JavaObject(string className, object target)
    {
        ClassName = className;
        Target = target;
    }

    public string ClassName { get; }

    /// <summary>The platform's object behind the handle.</summary>
    public object Target { get; }

    /// <summary>Calls a method with no result ("void").</summary>
    public void Call(string method, params object?[] args) => CallWith(typeof(void), method, args);

    /// <summary>Calls a method whose Java result is <typeparamref name="T"/> (int, long, String, boolean).</summary>
    public T Call<T>(string method, params object?[] args) => (T)CallWith(typeof(T), method, args)!;

    private object? CallWith(Type result, string method, object?[] args)
    {
        var values = Unwrap(args);
        var found = Target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == method && m.ReturnType == result && Matches(m.GetParameters(), values));
        if (found == null)
        {
            throw new JavaException($"Java class {ClassName} has no method {JavaName(result)} {method}({TypeList(args)}).");
        }
        return Invoke(() => found.Invoke(Target, values));
    }

    internal static object?[] Unwrap(object?[] args) => args.Select(a => a is JavaObject o ? o.Target : a).ToArray();

    /// <summary>Java's matching: each argument's type is the parameter's type exactly (objects: assignable), no widening.</summary>
    internal static bool Matches(ParameterInfo[] parameters, object?[] values)
    {
        if (parameters.Length != values.Length)
        {
            return false;
        }
        for (var i = 0; i < values.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var ok = values[i] switch
            {
                null => !type.IsValueType,
                var v when type.IsValueType || type == typeof(string) => v.GetType() == type,
                var v => type.IsInstanceOfType(v),
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    internal static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // The Java side's own exception, not the reflection wrapper around it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    internal static string TypeList(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        JavaObject o => o.ClassName,
        _ => JavaName(a.GetType()),
    }));

    private static string JavaName(Type type) => type switch
    {
        _ when type == typeof(void) => "void",
        _ when type == typeof(int) => "int",
        _ when type == typeof(long) => "long",
        _ when type == typeof(bool) => "boolean",
        _ when type == typeof(string) => "String",
        _ => type.Name,
    };

    public override string ToString() => ClassName;
}

/// <summary>A failed bridge call: an unknown class, field, constructor or method, or arguments of the wrong types.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>
/// The running activity, the value of the player class's current-activity field. Java classes
/// constructed with it find the platform's services through it, as an Android class asks its
/// context for a system service.
/// </summary>
public sealed class JavaActivity(PlatformServices services)
{
    public AppPaths Paths => services.Paths;

    public T GetSystemService<T>() where T : class => services.Get<T>();
}
