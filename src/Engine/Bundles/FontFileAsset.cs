namespace Velmoranth.Engine;

/// <summary>A TrueType (or OpenType) font file's bytes as a bundle holds them; <see cref="CreateFont"/>
/// makes the <see cref="FontAsset"/> that text measuring and drawing use.</summary>
public sealed class FontFileAsset : BundleAsset
{
    internal FontFileAsset(Bundle? bundle, string listedName, string name, ReadOnlyMemory<byte> data)
        : base(bundle, listedName, name) => Data = data;

    public override BundleEntryKind Kind => BundleEntryKind.Font;

    public ReadOnlyMemory<byte> Data { get; }

    private readonly object _lock = new();
    private FontAsset? _font;
    private bool _fallbacksSet;

    /// <summary>The font made from these bytes, made once and then shared.</summary>
    public FontAsset CreateFont()
    {
        if (_font is { } made) return made;
        var font = new FontAsset(Name, Data.ToArray());
        // Taken without a lock, so fonts of one bundle can ask each other while setting fallbacks.
        return Interlocked.CompareExchange(ref _font, font, null) ?? font;
    }

    /// <summary>The font with the other fonts of its bundle as its fallbacks (the CJK font has no Latin letters
    /// or digits), set up once.</summary>
    public FontAsset AsFont()
    {
        var font = CreateFont();
        lock (_lock)
        {
            if (_fallbacksSet) return font;
            _fallbacksSet = true;
            if (Bundle is { IsLoaded: true } bundle)
            {
                foreach (var other in bundle.GetAll<FontFileAsset>())
                {
                    if (other == this) continue;
                    var fallback = other.CreateFont();
                    if (!font.Fallbacks.Contains(fallback)) font.Fallbacks.Add(fallback);
                }
            }
        }
        return font;
    }

    protected internal override object? ConvertTo(Type target) => target == typeof(FontAsset) ? AsFont() : null;

    /// <summary>True when the bytes start with a TrueType, OpenType or collection tag.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data[..4].SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || data[..4].SequenceEqual("true"u8)
                              || data[..4].SequenceEqual("OTTO"u8) || data[..4].SequenceEqual("ttcf"u8));
}
