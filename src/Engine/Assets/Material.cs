namespace Velmoranth.Engine;

/// <summary>
/// A shader chosen by name with named properties (colours, floats, textures). Graphics and renderers
/// share materials; a copy is made where one user needs its own.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName, string? name = null)
    {
        ShaderName = shaderName ?? "";
        Name = name ?? shaderName ?? "";
    }

    /// <summary>A copy with the same name, shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        ShaderName = source.ShaderName;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    public string ShaderName { get; set; }

    /// <summary>Draw queue of the shader, -1 for the shader's own.</summary>
    public int RenderQueue { get; set; } = -1;

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? Texture
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>The main colour ("_Color"), white when unset.</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }
}
