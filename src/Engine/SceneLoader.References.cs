/*
 * Resolves paths and type names written in scene JSON to objects, components and methods.
 * Reference and ComponentReference serve "ref" values, while EventValue creates an event and has
 * Bind add one listener per binding. All of them rely on Lookup, which needs the finished tree and
 * the current placement, so they belong in the field passes. A failure is thrown as a
 * ValueException, which SetFields reports with the field's name. BoundCall keeps the chosen method
 * until the event fires.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Cinesky.Engine;

// References to objects and components by path, and event bindings to operations.
public sealed partial class SceneLoader
{
    private sealed partial class Build
    {
        /// <summary>
        /// Null means the value is not a reference at all, which callers can tell apart from a path
        /// that leads nowhere.
        /// </summary>
        private static string? RefKey(JsonElement json) =>
            json.ValueKind == JsonValueKind.Object && json.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;

        private SceneObject Reference(JsonElement json)
        {
            var path = RefKey(json) ?? throw Expected("{\"ref\": \"path/to/object\"}", json);
            return Lookup(path) ?? throw new ValueException($"no object at '{path}'");
        }

        private SceneObject? Lookup(string path)
        {
            // Inside a template copy, a path that starts with the template root's own name names
            // objects of the copy ("Shell/Trail"), whatever the copy is called.
            var (first, rest) = ScenePath.Split(path);
            // Goes from the innermost copy outwards, so the nearest one wins when nested copies
            // have the same root name. A match is final: if the rest of the path is not found
            // there, the scene is not searched.
            for (var p = placement; p != null; p = p.Outer)
            {
                if (p.Root != null && first == p.RootName)
                {
                    return ScenePath.Below(p.Root, rest);
                }
            }
            // A run-time copy searches the live scene; a load or a template trial searches the
            // roots built from the file.
            return host != null ? host.Find(path) : ScenePath.Find(sceneRoots, path);
        }

        private object ComponentReference(JsonElement json, Type type)
        {
            var obj = Reference(json);
            var wanted = type;
            if (json.TryGetProperty("component", out var named))
            {
                if (named.ValueKind != JsonValueKind.String)
                {
                    throw new ValueException("\"component\" must be a type name");
                }
                var namedType = loader.ComponentType(named.GetString()!, out var problem) ?? throw new ValueException(problem!);
                // The named type may narrow the field's type but not leave it, or the value could
                // not be assigned.
                if (!type.IsAssignableFrom(namedType))
                {
                    throw new ValueException($"a {namedType.Name} is not a {Describe(type)}");
                }
                wanted = namedType;
            }
            // Takes the first match in component order; a component of a derived type counts too.
            return obj.Components.FirstOrDefault(wanted.IsInstanceOfType)
                ?? throw new ValueException($"object '{obj.Path}' has no {wanted.Name}");
        }

        private object EventValue(JsonElement json, Type type)
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw Expected("an array of bindings {\"target\", \"component\", \"method\", \"arg\"}", json);
            }
            var sceneEvent = Activator.CreateInstance(type)!;
            // The type of the value the event passes to its listeners: int for a SceneEvent<int>,
            // null for an event without a value.
            var passed = type.IsGenericType ? type.GetGenericArguments()[0] : null;
            var index = 0;
            foreach (var binding in json.EnumerateArray())
            {
                try
                {
                    Bind(sceneEvent, passed, binding);
                }
                catch (ValueException ex)
                {
                    // Adds the zero-based position, so the third binding is reported as "binding
                    // 2". The first bad binding gives up the whole event.
                    throw new ValueException($"binding {index}: {ex.Message}");
                }
                index++;
            }
            return sceneEvent;
        }

        private void Bind(object sceneEvent, Type? passed, JsonElement binding)
        {
            if (binding.ValueKind != JsonValueKind.Object)
            {
                throw Expected("a binding object", binding);
            }
            foreach (var property in binding.EnumerateObject())
            {
                if (property.Name is not ("target" or "component" or "method" or "arg"))
                {
                    throw new ValueException($"unknown key '{property.Name}'");
                }
            }
            var path = binding.TryGetProperty("target", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new ValueException("\"target\" must be an object path");
            var target = Lookup(path) ?? throw new ValueException($"no object at '{path}'");
            var typeName = binding.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new ValueException("\"component\" must be a type name");
            // The name may also be that of a base class, so a binding to a base type finds a
            // derived component.
            var component = target.Components.FirstOrDefault(x => InheritsName(x.GetType(), typeName))
                ?? throw new ValueException($"object '{target.Path}' has no component '{typeName}'");
            var methodName = binding.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : throw new ValueException("\"method\" must be an operation name");
            var hasArg = binding.TryGetProperty("arg", out var arg);
            // Includes inherited methods; generic definitions are left out because they cannot be
            // invoked without type arguments.
            var candidates = component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(x => x.Name == methodName && !x.IsGenericMethodDefinition).ToList();
            if (candidates.Count == 0)
            {
                throw new ValueException($"{component.GetType().Name} has no public operation '{methodName}'");
            }
            MethodInfo? method;
            object?[]? fixedArgs = null;
            if (hasArg)
            {
                method = candidates.FirstOrDefault(x => x.GetParameters().Length == 1)
                    ?? throw new ValueException($"{component.GetType().Name}.{methodName} takes no argument");
                // Converted once, while loading, so a wrong "arg" is reported with the scene and
                // not when the event fires.
                fixedArgs = [Convert(arg, method.GetParameters()[0].ParameterType)];
            }
            else
            {
                // A method without parameters is preferred even if the event passes a value. With
                // Set() and Set(int) on a SceneEvent<int>, Set() is bound and the value is
                // ignored; with Set(int) alone, it receives the value.
                method = candidates.FirstOrDefault(x => x.GetParameters().Length == 0)
                    ?? candidates.FirstOrDefault(x => passed != null && x.GetParameters().Length == 1 && x.GetParameters()[0].ParameterType.IsAssignableFrom(passed))
                    ?? throw new ValueException($"{component.GetType().Name}.{methodName} needs an \"arg\"");
            }
            var call = new BoundCall(component, method, fixedArgs);
            if (passed == null)
            {
                ((SceneEvent)sceneEvent).AddListener(() => call.Invoke(null));
            }
            else
            {
                // The value type is known only at run time, so the generic helper is closed over
                // it by reflection.
                typeof(Build).GetMethod(nameof(AddTypedListener), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(passed).Invoke(null, [sceneEvent, call]);
            }
        }

        /// <summary>
        /// Gives the listener a real T to accept; the value is then passed on as a plain object.
        /// </summary>
        private static void AddTypedListener<T>(SceneEvent<T> sceneEvent, BoundCall call) =>
            sceneEvent.AddListener(value => call.Invoke(value));

        /// <summary>
        /// Compares simple class names up the base types and stops before object; interfaces are
        /// not considered.
        /// </summary>
        private static bool InheritsName(Type? type, string name)
        {
            for (; type != null && type != typeof(object); type = type.BaseType)
            {
                if (type.Name == name)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>An operation bound to an event: a stepped routine (IEnumerator result) is started on its component.</summary>
    private sealed class BoundCall(Component component, MethodInfo method, object?[]? fixedArgs)
    {
        public void Invoke(object? passed)
        {
            // A fixed "arg" takes precedence over the event's value, which is used only when the
            // method has a parameter to take it.
            var args = fixedArgs ?? (method.GetParameters().Length == 1 ? [passed] : []);
            object? result;
            try
            {
                result = method.Invoke(component, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Rethrows the method's own exception with its stack trace, not the reflection
                // wrapper. The throw below is not reached, but the compiler needs it to accept
                // that result is assigned.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                throw;
            }
            // An iterator method has run none of its body when it returns, so the steps must be
            // handed to the component to run.
            if (result is IEnumerator steps)
            {
                component.StartRoutine(steps);
            }
        }
    }
}
