using System.Numerics;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>Sets one template field on a component. Returns false when the component has no such field or
/// the value does not fit it; the caller logs that and goes on.</summary>
public delegate bool TemplateFieldSetter(Component component, string field, TemplateValue value);

/// <summary>A registered component type: the C# type templates make for the id, and how fields are set.</summary>
public sealed record ComponentTypeEntry(string TypeId, Type Type, TemplateFieldSetter Setter);

/// <summary>
/// Maps the component type ids that templates name to C# component types. A type is registered by table
/// (<see cref="Register{T}(string, TemplateFieldSetter?)"/>) or by attribute
/// (<see cref="TemplateComponentAttribute"/> with <see cref="RegisterAssembly"/>). Without an explicit
/// setter, the members marked <see cref="TemplateFieldAttribute"/> are set: bool, int, float, double,
/// string, enums (from an int or a name), Vector2/3/4 (a colour sets a Vector4), and engine objects
/// (from a resolved reference of a fitting type).
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, ComponentTypeEntry> _byId = new(StringComparer.Ordinal);

    public IReadOnlyCollection<ComponentTypeEntry> Entries => _byId.Values;

    public void Register<T>(string typeId, TemplateFieldSetter? setter = null) where T : Component, new() =>
        Register(typeId, typeof(T), setter);

    /// <summary>Registers <paramref name="type"/> under <paramref name="typeId"/>. Registering the same type
    /// again replaces its setter; another type under a taken id is an error.</summary>
    public void Register(string typeId, Type type, TemplateFieldSetter? setter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeId);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a component type a template can add", nameof(type));
        if (_byId.TryGetValue(typeId, out var taken) && taken.Type != type)
            throw new ArgumentException($"component type id \"{typeId}\" is already taken by {taken.Type.FullName}", nameof(typeId));
        _byId[typeId] = new ComponentTypeEntry(typeId, type, setter ?? AttributeSetter(type));
    }

    /// <summary>Registers every component type of the assembly that carries <see cref="TemplateComponentAttribute"/>;
    /// returns how many.</summary>
    public int RegisterAssembly(Assembly assembly)
    {
        int n = 0;
        foreach (var t in assembly.GetTypes())
        {
            var a = t.GetCustomAttribute<TemplateComponentAttribute>();
            if (a is null) continue;
            Register(a.ComponentTypeId, t);
            n++;
        }
        return n;
    }

    public bool TryGet(string typeId, out ComponentTypeEntry entry) => _byId.TryGetValue(typeId, out entry!);

    // ---- the attribute-driven setter ----

    private static TemplateFieldSetter AttributeSetter(Type type)
    {
        var members = new Dictionary<string, Func<Component, TemplateValue, bool>>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                var a = f.GetCustomAttribute<TemplateFieldAttribute>();
                if (a is null || f.IsInitOnly) continue;
                members.TryAdd(a.Name ?? f.Name, (c, v) => TryConvert(v, f.FieldType, out var x) && Set(() => f.SetValue(c, x)));
            }
            foreach (var p in t.GetProperties(flags))
            {
                var a = p.GetCustomAttribute<TemplateFieldAttribute>();
                if (a is null || p.SetMethod is null) continue;
                members.TryAdd(a.Name ?? p.Name, (c, v) => TryConvert(v, p.PropertyType, out var x) && Set(() => p.SetValue(c, x)));
            }
        }
        return (c, field, value) => members.TryGetValue(field, out var set) && set(c, value);
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private static bool TryConvert(TemplateValue v, Type target, out object? result)
    {
        result = null;
        var under = Nullable.GetUnderlyingType(target) ?? target;
        switch (v.Kind)
        {
            case TemplateValueKind.Bool when under == typeof(bool): result = v.AsBool; return true;
            case TemplateValueKind.Int when under == typeof(int): result = v.AsInt; return true;
            case TemplateValueKind.Int when under.IsEnum: result = Enum.ToObject(under, v.AsInt); return true;
            case TemplateValueKind.Int or TemplateValueKind.Float when under == typeof(float): result = v.AsFloat; return true;
            case TemplateValueKind.Int or TemplateValueKind.Float when under == typeof(double): result = (double)v.AsFloat; return true;
            case TemplateValueKind.String when under == typeof(string): result = v.AsString; return true;
            case TemplateValueKind.String when under.IsEnum:
                if (!Enum.TryParse(under, v.AsString, ignoreCase: false, out var e)) return false;
                result = e;
                return true;
            case TemplateValueKind.Vector2 when under == typeof(Vector2): result = v.AsVector2; return true;
            case TemplateValueKind.Vector3 when under == typeof(Vector3): result = v.AsVector3; return true;
            case TemplateValueKind.Vector4 when under == typeof(Vector4): result = v.AsVector4; return true;
            case TemplateValueKind.Colour when under == typeof(Vector4): result = v.AsColour; return true;
            case TemplateValueKind.Reference when typeof(EngineObject).IsAssignableFrom(target):
                if (v.Asset is null || !target.IsInstanceOfType(v.Asset)) return false;
                result = v.Asset;
                return true;
            default: return false;
        }
    }
}
