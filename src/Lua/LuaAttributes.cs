namespace Velmoranth.Lua;

/// <summary>
/// Binds a class, static class or enum to Lua through the generated bindings. Lua sees the static members,
/// constants and the constructor (<c>Name.New(...)</c>) in a global table named after the class (a nested
/// type under its outer class's table: <c>Outer.Inner</c>), or at <see cref="Path"/> (a dotted path such as
/// "Engine.SceneObject"); instances are userdata with the public instance members. All public members are
/// bound unless marked <see cref="LuaHideAttribute"/>, or only those in <see cref="Members"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaTypeAttribute : Attribute
{
    public LuaTypeAttribute() { }

    public LuaTypeAttribute(string path) => Path = path;

    /// <summary>Dotted Lua path of the class table; the class name when not given.</summary>
    public string? Path { get; set; }

    /// <summary>When given, only these members are bound ("New" for the constructors); a missing or unbindable
    /// one is a build error.</summary>
    public string[]? Members { get; set; }
}

/// <summary>Keeps a public member out of the Lua binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>Binds a type of another assembly (an engine or runtime class) from this one, as
/// <see cref="LuaTypeAttribute"/> would: <c>[assembly: LuaBind(typeof(SceneObject))]</c>.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    public string? Path { get; set; }

    public string[]? Members { get; set; }
}
