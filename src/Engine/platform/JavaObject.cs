using System.Reflection;

namespace Cinesky.Engine;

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
