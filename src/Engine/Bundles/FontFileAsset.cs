namespace Velmoranth.Engine;

/// <summary>A TrueType (or OpenType) font file's bytes as a bundle holds them; <see cref="CreateFont"/>
/// makes the <see cref="FontAsset"/> that text measuring and drawing use.</summary>
public sealed class FontFileAsset : BundleAsset
{
    internal FontFileAsset(Bundle? bundle, string listedName, string name, ReadOnlyMemory<byte> data)
        : base(bundle, listedName, name) => Data = data;

    public override BundleEntryKind Kind => BundleEntryKind.Font;

    public ReadOnlyMemory<byte> Data { get; }

    private FontAsset? _font;

    /// <summary>The font made from these bytes, made once and then shared.</summary>
    public FontAsset CreateFont() => _font ??= new FontAsset(Name, Data.ToArray());

    /// <summary>True when the bytes start with a TrueType, OpenType or collection tag.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("true"u8)
                              || data[..4].SequenceEqual("OTTO"u8) || data[..4].SequenceEqual("ttcf"u8));
}
