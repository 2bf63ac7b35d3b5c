using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// A shader with named properties: colours, floats and textures, each texture with its tiling and offset.
/// Graphics and renderers share materials; a copy is made where one user needs its own, and a copy shares
/// nothing changeable with its source (textures themselves are shared, as they are assets).
/// </summary>
public sealed class Material : BundleAsset
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _placement = new(StringComparer.Ordinal);
    private Shader? _shader;
    private string _shaderName;
    // For a renderer's own copy: the renderer that made it and how many renderer slots hold it.
    internal Renderer? MadeFor;
    internal int SlotUsers;

    /// <summary>A material naming its shader; the shader is found by that name when it is drawn.</summary>
    public Material(string shaderName, string? name = null) : this(null, "", name ?? shaderName ?? "", shaderName) { }

    /// <summary>A material with a shader (or none: the error look).</summary>
    public Material(Shader? shader, string? name = null) : this(null, "", name ?? shader?.Name ?? "", shader?.Name)
    {
        _shader = shader;
    }

    /// <summary>A copy with the same name, shader and properties; it belongs to no bundle.</summary>
    public Material(Material source) : this(null, "", source?.Name ?? "", source?.ShaderName)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        CopyPropertiesFrom(source);
    }

    internal Material(Bundle? bundle, string listedName, string name, string? shaderName) : base(bundle, listedName, name) =>
        _shaderName = shaderName ?? "";

    public override BundleEntryKind Kind => BundleEntryKind.Material;

    /// <summary>The shader set on this material, or found for its name; nothing (the error look) when neither.</summary>
    public Shader? Shader
    {
        get => _shader is { IsDestroyed: false } s ? s : null;
        set
        {
            _shader = value;
            _shaderName = value?.Name ?? "";
        }
    }

    /// <summary>The shader's name; setting a name another shader has lets the registry find that one.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? "";
            if (_shader is not null && _shader.Name != _shaderName) _shader = null;
        }
    }

    /// <summary>Draw queue of the material, -1 for the shader's own.</summary>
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

    /// <summary>The texture of the property, or nothing (also once the texture was destroyed).</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;

    /// <summary>How often the texture repeats across the texture coordinates (1, 1 when unset).</summary>
    public Vector2 GetTextureScale(string name) => _placement.TryGetValue(name, out var p) ? p.Scale : Vector2.One;

    /// <summary>How far the texture is shifted in texture coordinates (0, 0 when unset).</summary>
    public Vector2 GetTextureOffset(string name) => _placement.TryGetValue(name, out var p) ? p.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) => _placement[name] = (scale, GetTextureOffset(name));

    public void SetTextureOffset(string name, Vector2 offset) => _placement[name] = (GetTextureScale(name), offset);

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? Texture
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexture);
        set => SetTextureScale(MainTexture, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    /// <summary>The main colour ("_Color"), white when unset.</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>Replaces every property (and the queue) with copies of <paramref name="source"/>'s; the shader stays.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _colors.Clear();
        _floats.Clear();
        _textures.Clear();
        _placement.Clear();
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._placement) _placement[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }
}
