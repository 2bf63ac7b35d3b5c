using System.Collections.Concurrent;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>An argument of a call by name that offers a different value per parameter type (a clip event
/// gives its text to a text parameter, its number to a float one).</summary>
public interface INamedCallArgument
{
    bool TryGetFor(Type parameterType, out object? value);
}

/// <summary>
/// Calls a method by name on the components of one object: what content names (clip events) reaches code
/// this way. Per component type the methods are looked up once: instance methods of that name, public or
/// not, declared below the engine's base classes, with no parameter or one. A method whose parameter takes
/// the argument is chosen before one without parameters; a call without an argument chooses the one
/// without parameters first, then one whose parameter takes nothing. A component with neither is not a
/// receiver.
/// </summary>
internal static class NamedCalls
{
    // A receiving method with its one parameter's type (none for a method without parameters), read once:
    // reading a method's parameters makes a new array at every call.
    private readonly record struct Receiver(MethodInfo Method, Type? Parameter);

    private static readonly ConcurrentDictionary<(Type Type, string Name), Receiver[]> s_methods = new();

    /// <summary>Calls the method on every live component of <paramref name="target"/> (disabled ones too, in
    /// component order); gives the number of receivers. A receiver that throws is logged and counts.</summary>
    public static int Send(SceneObject target, string methodName, object? argument, bool hasArgument = true)
    {
        if (string.IsNullOrEmpty(methodName) || target.IsDestroyed) return 0;
        var components = target.ComponentList;
        int receivers = 0;
        // Counted by index: a receiver may add or remove components; those added are not called.
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var methods = s_methods.GetOrAdd((c.GetType(), methodName), static key => Find(key.Type, key.Name));
            if (methods.Length == 0 || !TryBind(methods, argument, hasArgument, out var method, out var args)) continue;
            receivers++;
            try { method.Invoke(c, args); }
            catch (TargetInvocationException e) { c.Host.Components.ReportHookError(c, methodName, e.InnerException ?? e); }
        }
        return receivers;
    }

    private static bool TryBind(Receiver[] methods, object? argument, bool hasArgument, out MethodInfo method, out object?[]? args)
    {
        if (!hasArgument && TryParameterless(methods, out method))
        {
            args = null;
            return true;
        }
        foreach (var (m, type) in methods)
        {
            if (type is null) continue;
            if (argument is INamedCallArgument offer && offer.TryGetFor(type, out var value)) { method = m; args = [value]; return true; }
            if (argument is null ? !type.IsValueType : type.IsInstanceOfType(argument)) { method = m; args = [argument]; return true; }
        }
        args = null;
        return TryParameterless(methods, out method);
    }

    private static bool TryParameterless(Receiver[] methods, out MethodInfo method)
    {
        foreach (var (m, type) in methods)
        {
            if (type is null) { method = m; return true; }
        }
        method = null!;
        return false;
    }

    private static Receiver[] Find(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (m.GetParameters() is [{ ParameterType.IsByRef: true }]) continue;
                // An override is the same method as the one it overrides; keep the most derived.
                if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.Select(m => new Receiver(m, m.GetParameters() is [var p] ? p.ParameterType : null)).ToArray();
    }
}
