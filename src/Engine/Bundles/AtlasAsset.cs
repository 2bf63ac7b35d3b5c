namespace Velmoranth.Engine;

/// <summary>
/// The data of a UI atlas: the material its sprites are drawn with and the named sprites cut from one texture
/// of the same bundle. Atlas entries are named "{bundle file name}_atlas", which is what the bundle store asks
/// for; the UI atlas component is filled from this.
/// </summary>
public sealed class AtlasAsset : BundleAsset
{
    private readonly Dictionary<string, SpriteAsset> _byName = new(StringComparer.Ordinal);

    internal AtlasAsset(Bundle? bundle, string listedName, string name, string materialName, TextureAsset texture, IReadOnlyList<SpriteData> sprites)
        : base(bundle, listedName, name)
    {
        MaterialName = materialName;
        Texture = texture;
        var list = new SpriteAsset[sprites.Count];
        var names = new string[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            list[i] = new SpriteAsset(bundle, listedName, sprites[i].Name, texture, sprites[i]);
            names[i] = sprites[i].Name;
            _byName.TryAdd(names[i], list[i]);   // the first sprite of a name wins
        }
        Sprites = list;
        SpriteNames = names;
    }

    public override BundleEntryKind Kind => BundleEntryKind.Atlas;

    public string MaterialName { get; }

    public TextureAsset Texture { get; }

    /// <summary>The sprites in the order the atlas lists them.</summary>
    public IReadOnlyList<SpriteAsset> Sprites { get; }

    /// <summary>The sprite names, parallel to <see cref="Sprites"/>.</summary>
    public IReadOnlyList<string> SpriteNames { get; }

    /// <summary>The sprite of that name (exact, letter case included), or nothing.</summary>
    public SpriteAsset? GetSprite(string name) => _byName.GetValueOrDefault(name);

    internal void MarkSpritesUnloaded()
    {
        foreach (var s in Sprites) s.MarkUnloaded();
    }
}
