using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The sprites of one UI atlas by name, as the bundle store caches them (one per atlas bundle). The lists are
/// parallel: the sprite at an index has the name at the same index.
/// </summary>
public class UIAtlas : Component
{
    /// <summary>The name of the material the atlas's sprites are drawn with.</summary>
    public string uiMaterial = "";
    /// <summary>That material: the atlas bundle's material entry of the name, else the engine's built-in one
    /// of the name, else nothing.</summary>
    public Material? material;
    public List<string> _spritenames = new();
    public List<SpriteAsset> _sprites = new();
    private readonly Dictionary<string, SpriteAsset> dicSprites = new(StringComparer.Ordinal);
    private bool _init;

    /// <summary>True once <see cref="Init"/> has built the lookup.</summary>
    public bool IsInitialized => _init;

    /// <summary>Builds the name lookup, once. A sprite list shorter than the name list cannot be initialised:
    /// an error line, and the atlas stays uninitialised. The first sprite of a repeated name wins.</summary>
    public void Init()
    {
        if (_init) return;
        if (_sprites.Count < _spritenames.Count)
        {
            Host.Log.Error($"UIAtlas \"{Name}\": {_spritenames.Count} sprite names but only {_sprites.Count} sprites");
            return;
        }
        for (int i = 0; i < _spritenames.Count; i++) dicSprites.TryAdd(_spritenames[i], _sprites[i]);
        _init = true;
    }

    /// <summary>The sprite of that name (exact, letter case included), or nothing.</summary>
    public SpriteAsset? GetSprite(string name) => name is null ? null : dicSprites.GetValueOrDefault(name);

    /// <summary>Puts the material name and the sprites of <paramref name="atlas"/> into the lists.</summary>
    internal void Fill(AtlasAsset atlas)
    {
        uiMaterial = atlas.MaterialName;
        material = atlas.Bundle?.Contains(uiMaterial) == true ? atlas.Bundle.Get<Material>(uiMaterial) : null;
        material ??= ShaderRegistry.Of(Host).BuiltinMaterial(uiMaterial);
        _spritenames = new List<string>(atlas.SpriteNames);
        _sprites = new List<SpriteAsset>(atlas.Sprites);
    }
}
