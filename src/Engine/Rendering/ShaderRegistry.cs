namespace Velmoranth.Engine;

/// <summary>
/// The shaders of one host, found by their exact name, and the engine's built-in materials. The client fills
/// it at boot from its one table of names; a name it was not given finds nothing. A material's shader is
/// its <see cref="Material.Shader"/>, or else the shader its <see cref="Material.ShaderName"/> finds here
/// (so materials read from bundles find theirs when first drawn); with neither it draws in the error look.
/// </summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _builtin = new(StringComparer.Ordinal);

    private ShaderRegistry() { }

    /// <summary>The registry of a host, made empty on first use.</summary>
    public static ShaderRegistry Of(EngineHost host) => host.Subsystems.Get(static _ => new ShaderRegistry());

    /// <summary>Every registered name, in no order.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Adds a shader drawn by <paramref name="program"/> in <paramref name="renderQueue"/> (the program's
    /// own when not given). A name given twice is an error: the table has one line per name.</summary>
    public Shader Add(string name, ShaderProgram program, int? renderQueue = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"the shader \"{name}\" is registered already", nameof(name));
        var shader = new Shader(name, program, renderQueue ?? ShaderPrograms.DefaultQueue(program));
        _byName.Add(name, shader);
        return shader;
    }

    /// <summary>The shader of that exact name, or nothing.</summary>
    public Shader? Find(string? name) => name is not null && _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>The shader a material draws with: its own, or the one its shader name finds (kept on the
    /// material from then on); nothing for the error look.</summary>
    public Shader? ShaderOf(Material material)
    {
        if (material.Shader is { } own) return own;
        var found = Find(material.ShaderName);
        if (found is not null) material.Shader = found;
        return found;
    }

    /// <summary>Adds a built-in material under its name.</summary>
    public void AddBuiltinMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!_builtin.TryAdd(material.Name, material)) throw new ArgumentException($"the built-in material \"{material.Name}\" exists already", nameof(material));
    }

    /// <summary>The built-in material of that name, or nothing.</summary>
    public Material? BuiltinMaterial(string name) => _builtin.GetValueOrDefault(name);
}
