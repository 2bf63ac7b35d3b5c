namespace Velmoranth.Engine;

/// <summary>A picture kept as its PNG bytes; the drawing backend decodes it when it needs pixels.</summary>
public sealed class TextureAsset : BundleAsset
{
    internal TextureAsset(Bundle? bundle, string listedName, string name, ReadOnlyMemory<byte> png, int width, int height)
        : base(bundle, listedName, name)
    {
        Png = png;
        Width = width;
        Height = height;
    }

    public override BundleEntryKind Kind => BundleEntryKind.Texture;

    /// <summary>The PNG file bytes, without a copy.</summary>
    public ReadOnlyMemory<byte> Png { get; }

    /// <summary>Size in pixels, from the PNG header.</summary>
    public int Width { get; }

    public int Height { get; }

    private Texture? _texture;

    /// <summary>The engine texture of this picture, made once, so a picture many images show is uploaded once.</summary>
    public Texture AsTexture() => _texture ??= new Texture(Name, Png.ToArray());

    private protected override void OnUnloaded()
    {
        if (_texture is not null) _texture.IsDestroyed = true;
    }

    protected internal override object? ConvertTo(Type target) => target == typeof(Texture) ? AsTexture() : null;
}
