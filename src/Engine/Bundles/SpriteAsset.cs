using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A rectangle in pixels, origin at the texture's bottom-left corner.</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height);

/// <summary>What a sprite is cut with: its name, rectangle, pivot (0..1 of the rectangle) and border
/// (left, bottom, right, top, in pixels, for nine-slicing).</summary>
public sealed record SpriteData(string Name, SpriteRect Rect, Vector2 Pivot, Vector4 Border);

/// <summary>A part of a texture to draw: a sprite entry of its own, or one of an atlas's sprites.</summary>
public sealed class SpriteAsset : BundleAsset
{
    internal SpriteAsset(Bundle? bundle, string listedName, string name, TextureAsset texture, SpriteData data)
        : base(bundle, listedName, name)
    {
        Texture = texture;
        Rect = data.Rect;
        Pivot = data.Pivot;
        Border = data.Border;
    }

    public override BundleEntryKind Kind => BundleEntryKind.Sprite;

    public TextureAsset Texture { get; }

    public SpriteRect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    private Sprite? _sprite;

    /// <summary>The engine sprite of this part of its picture, made once, at 100 pixels per unit.</summary>
    public Sprite AsSprite() => _sprite ??= new Sprite(Name, Texture.AsTexture(), new Rect(Rect.X, Rect.Y, Rect.Width, Rect.Height), Pivot,
        new SpriteBorder(Border.X, Border.Y, Border.Z, Border.W));

    private protected override void OnUnloaded()
    {
        if (_sprite is not null) _sprite.IsDestroyed = true;
    }

    protected internal override object? ConvertTo(Type target) =>
        target == typeof(Sprite) ? AsSprite() : target == typeof(Texture) ? Texture.AsTexture() : null;
}
