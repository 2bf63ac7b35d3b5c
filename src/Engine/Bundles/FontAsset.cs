namespace Velmoranth.Engine;

/// <summary>A TrueType (or OpenType) font file's bytes; text measuring and drawing read them.</summary>
public sealed class FontAsset : BundleAsset
{
    internal FontAsset(Bundle? bundle, string listedName, string name, ReadOnlyMemory<byte> data)
        : base(bundle, listedName, name) => Data = data;

    public override BundleEntryKind Kind => BundleEntryKind.Font;

    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>True when the bytes start with a TrueType, OpenType or collection tag.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("true"u8)
                              || data[..4].SequenceEqual("OTTO"u8) || data[..4].SequenceEqual("ttcf"u8));
}
