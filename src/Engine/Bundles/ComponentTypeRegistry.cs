using System.Linq.Expressions;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>Sets one template field on a component in a way of its own. Returns false when the component has
/// no such field or the value does not fit it; the caller logs that and goes on.</summary>
public delegate bool TemplateFieldSetter(Component component, string field, TemplateValue value);

/// <summary>A registered component type: the C# type templates make for the id, and its template fields
/// (the one field model, or a setter of its own). Its maker and fields are built on first use.</summary>
public sealed class ComponentTypeEntry
{
    private readonly TemplateFields _which;
    private ComponentFieldModel? _fields;
    private Func<Component>? _make;

    internal ComponentTypeEntry(string typeId, Type type, TemplateFields which, TemplateFieldSetter? setter)
    {
        TypeId = typeId;
        Type = type;
        _which = which;
        Setter = setter;
    }

    public string TypeId { get; }

    public Type Type { get; }

    /// <summary>The type's own setter, when it was registered with one (then <see cref="Fields"/> is not used).</summary>
    public TemplateFieldSetter? Setter { get; }

    /// <summary>The members templates set, built once.</summary>
    public ComponentFieldModel Fields => _fields ??= ComponentFieldModel.Build(Type, _which);

    /// <summary>A new component of the type, by a constructor call compiled once.</summary>
    internal Component Make() =>
        (_make ??= Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(Type), typeof(Component))).Compile())();

    /// <summary>Sets a field by its template name, through the type's own setter or its field model.</summary>
    public bool SetField(Component component, string field, TemplateValue value) =>
        Setter is not null ? Setter(component, field, value) : Fields.Find(field) is { } f && f.TrySet(component, value);
}

/// <summary>
/// Maps the component type ids that templates name to C# component types. A type is registered by table
/// (<see cref="Register(string, Type, TemplateFields)"/>) or by attribute (<see cref="TemplateComponentAttribute"/>
/// with <see cref="RegisterAssembly"/>). Its fields are set through <see cref="ComponentFieldModel"/> with the
/// conversions of <see cref="TemplateValueConversion"/>, unless it was registered with a setter of its own.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, ComponentTypeEntry> _byId = new(StringComparer.Ordinal);

    public IReadOnlyCollection<ComponentTypeEntry> Entries => _byId.Values;

    /// <summary>Grows with every registration, so what was worked out from the registry knows when to look again.</summary>
    public int Revision { get; private set; }

    public void Register<T>(string typeId, TemplateFieldSetter? setter = null) where T : Component, new() =>
        Register(typeId, typeof(T), TemplateFields.Marked, setter);

    public void Register<T>(string typeId, TemplateFields fields) where T : Component, new() =>
        Register(typeId, typeof(T), fields);

    /// <summary>Registers <paramref name="type"/> under <paramref name="typeId"/>. Registering the same type
    /// again replaces how its fields are set; another type under a taken id is an error.</summary>
    public void Register(string typeId, Type type, TemplateFields fields = TemplateFields.Marked, TemplateFieldSetter? setter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeId);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a component type a template can add", nameof(type));
        if (_byId.TryGetValue(typeId, out var taken) && taken.Type != type)
            throw new ArgumentException($"component type id \"{typeId}\" is already taken by {taken.Type.FullName}", nameof(typeId));
        _byId[typeId] = new ComponentTypeEntry(typeId, type, fields, setter);
        Revision++;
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
}
