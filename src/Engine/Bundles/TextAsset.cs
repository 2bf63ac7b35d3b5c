using System.Text;

namespace Velmoranth.Engine;

/// <summary>Raw bytes from a bundle, exactly as the builder stored them (Lua sources, tables, map files).</summary>
public sealed class TextAsset : BundleAsset
{
    internal TextAsset(Bundle? bundle, string listedName, string name, ReadOnlyMemory<byte> data)
        : base(bundle, listedName, name) => Data = data;

    /// <summary>A text asset made in code (no bundle); <paramref name="bytes"/> is kept, not copied.</summary>
    public TextAsset(string name, byte[] bytes) : this(null, name, name, bytes) { }

    public override BundleEntryKind Kind => BundleEntryKind.Text;

    /// <summary>The stored bytes, without a copy.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    public int Length => Data.Length;

    /// <summary>A fresh copy of the bytes.</summary>
    public byte[] ToArray() => Data.ToArray();

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            var span = Data.Span;
            if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }
}
