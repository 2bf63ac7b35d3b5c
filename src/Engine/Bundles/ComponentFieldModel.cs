using System.Linq.Expressions;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>Which members of a component type templates may set.</summary>
public enum TemplateFields
{
    /// <summary>Fields and properties marked <see cref="TemplateFieldAttribute"/>, whatever their access.</summary>
    Marked,

    /// <summary>Those, and every public settable property (the canvas UI's components are set this way).</summary>
    MarkedAndPublicProperties,
}

/// <summary>One member a template can set: its template name, its type, and a setter made once for the
/// member (a compiled assignment behind the converter of its type, <see cref="TemplateValueConversion"/>);
/// and, when the member can be read, a compiled copy from one component to another (copying a live tree).</summary>
public sealed class ComponentField
{
    private readonly Func<Component, TemplateValue, bool> _set;
    private readonly Action<Component, Component, Func<object?, object?>>? _copy;

    internal ComponentField(string name, Type valueType, Func<Component, TemplateValue, bool> set, Action<Component, Component, Func<object?, object?>>? copy)
    {
        Name = name;
        ValueType = valueType;
        _set = set;
        _copy = copy;
    }

    /// <summary>False for a member that can be set but not read.</summary>
    public bool CanCopy => _copy is not null;

    /// <summary>Sets the member of <paramref name="to"/> to the value of <paramref name="from"/>'s, passed
    /// through <paramref name="map"/> (which gives the value itself, or another one of the member's type).</summary>
    public void Copy(Component from, Component to, Func<object?, object?> map) =>
        (_copy ?? throw new InvalidOperationException($"field {Name} cannot be read"))(from, to, map);

    public string Name { get; }

    public Type ValueType { get; }

    /// <summary>Sets the member from <paramref name="value"/>; false (and nothing set) when the value does not fit.</summary>
    public bool TrySet(Component component, TemplateValue value) => _set(component, value);
}

/// <summary>
/// The template fields of one component type, built once per type: a field's template name is the one its
/// attribute gives, else the member's own name, and it also matches with its first letter in the other
/// case ("fontSize" sets FontSize). A marked member wins over a public property of the same name, a
/// derived type's member over a base type's.
/// </summary>
public sealed class ComponentFieldModel
{
    private readonly Dictionary<string, ComponentField> _byName = new(StringComparer.Ordinal);
    private readonly List<ComponentField> _fields = new();

    private ComponentFieldModel() { }

    /// <summary>The fields under their own names, in the order they were found.</summary>
    public IReadOnlyList<ComponentField> Fields => _fields;

    /// <summary>The field a template name sets, or nothing.</summary>
    public ComponentField? Find(string name) => _byName.GetValueOrDefault(name);

    public static ComponentFieldModel Build(Type componentType, TemplateFields which)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        var model = new ComponentFieldModel();
        foreach (var (name, member, valueType) in Members(componentType, which, publicFields: false)) model.Add(name, componentType, member, valueType);
        return model;
    }

    /// <summary>The members of <paramref name="type"/> a template sets, under their template names, the winners
    /// first: marked fields and properties from the type down to its bases, then (as <paramref name="which"/>
    /// says) public settable properties and, with <paramref name="publicFields"/>, public writable fields.
    /// Records use the same rule as components.</summary>
    internal static IEnumerable<(string Name, MemberInfo Member, Type ValueType)> Members(Type type, TemplateFields which, bool publicFields)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
                if (f.GetCustomAttribute<TemplateFieldAttribute>() is { } a && !f.IsInitOnly && !f.IsLiteral)
                    yield return (a.Name ?? f.Name, f, f.FieldType);
            foreach (var p in t.GetProperties(flags))
                if (p.GetCustomAttribute<TemplateFieldAttribute>() is { } a && p.SetMethod is not null && p.GetIndexParameters().Length == 0)
                    yield return (a.Name ?? p.Name, p, p.PropertyType);
        }
        if (publicFields)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsLiteral)
                    yield return (f.Name, f, f.FieldType);
        if (which == TemplateFields.MarkedAndPublicProperties)
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    yield return (p.Name, p, p.PropertyType);
    }

    /// <summary>The template name with its first letter in the other case, which finds the member too.</summary>
    internal static string OtherCase(string name) =>
        char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) + name[1..] : char.ToUpperInvariant(name[0]) + name[1..];

    private void Add(string name, Type owner, MemberInfo member, Type valueType)
    {
        if (_byName.ContainsKey(name)) return;
        var field = new ComponentField(name, valueType, MakeSetter(owner, member, valueType), MakeCopier(member, valueType));
        _fields.Add(field);
        _byName.Add(name, field);
        _byName.TryAdd(OtherCase(name), field);
    }

    private static Func<Component, TemplateValue, bool> MakeSetter(Type owner, MemberInfo member, Type valueType)
    {
        // (Component c, T x) => ((Owner)c).Member = x, compiled once.
        var c = Expression.Parameter(typeof(Component), "c");
        var x = Expression.Parameter(valueType, "x");
        var target = Expression.Convert(c, member.DeclaringType!);
        var assign = Expression.Assign(Expression.MakeMemberAccess(target, member), x);
        var assignType = typeof(Action<,>).MakeGenericType(typeof(Component), valueType);
        var compiled = Expression.Lambda(assignType, assign, c, x).Compile();
        var make = typeof(ComponentFieldModel).GetMethod(nameof(Setter), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(valueType);
        return (Func<Component, TemplateValue, bool>)make.Invoke(null, [compiled, TemplateValueConversion.For(valueType)])!;
    }

    private static Action<Component, Component, Func<object?, object?>>? MakeCopier(MemberInfo member, Type valueType)
    {
        if (member is PropertyInfo { GetMethod: null }) return null;
        // (Component from, Component to, map) => ((Owner)to).Member = (T)map(((Owner)from).Member), compiled once.
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(Func<object?, object?>), "map");
        var read = Expression.MakeMemberAccess(Expression.Convert(from, member.DeclaringType!), member);
        var mapped = Expression.Convert(Expression.Invoke(map, Expression.Convert(read, typeof(object))), valueType);
        var assign = Expression.Assign(Expression.MakeMemberAccess(Expression.Convert(to, member.DeclaringType!), member), mapped);
        return Expression.Lambda<Action<Component, Component, Func<object?, object?>>>(assign, from, to, map).Compile();
    }

    private static Func<Component, TemplateValue, bool> Setter<T>(Action<Component, T> assign, TemplateValueConverter<T> convert) =>
        (c, v) =>
        {
            if (!convert(v, out var x)) return false;
            assign(c, x);
            return true;
        };
}
