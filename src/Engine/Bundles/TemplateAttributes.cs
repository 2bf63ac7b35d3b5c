namespace Velmoranth.Engine;

/// <summary>Marks a component type that templates name by <see cref="ComponentTypeId"/>; picked up by
/// <see cref="ComponentTypeRegistry.RegisterAssembly"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute(string typeId) : Attribute
{
    public string ComponentTypeId { get; } = typeId;
}

/// <summary>Marks a field or property that templates may set; the template's field name is
/// <see cref="Name"/>, or the member's name when none is given.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
