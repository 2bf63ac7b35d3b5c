using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>
/// One kind of bundle entry, whole: its code in the file, its name in the bundle map, the asset object it gives,
/// how its payload is checked and read, how it is written, and how the builder makes it from a source file.
/// The kinds a reader, writer or builder knows are an <see cref="AssetKinds"/> table; a new kind is a new codec
/// in that table and nothing else.
/// </summary>
public abstract class AssetCodec
{
    protected AssetCodec(ushort code, string name, Type assetType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!typeof(BundleAsset).IsAssignableFrom(assetType)) throw new ArgumentException($"{assetType} is not a bundle asset", nameof(assetType));
        Code = code;
        Name = name;
        AssetType = assetType;
    }

    /// <summary>The entry kind code the file stores; part of the file format, never reused.</summary>
    public ushort Code { get; }

    /// <summary>The kind's name in the bundle map and in template references ("sprite").</summary>
    public string Name { get; }

    /// <summary>The type of the object an entry of this kind gives.</summary>
    public Type AssetType { get; }

    /// <summary>Source file extensions (with the dot, lower case) that take this kind when the map names none.</summary>
    public virtual IReadOnlyList<string> Extensions => [];

    /// <summary>Members besides "source" and "kind" that a map item of this kind may carry.</summary>
    public virtual IReadOnlyList<string> SourceOptions => [];

    /// <summary>False for kinds only the builder itself makes (the manifest); the map cannot name them.</summary>
    public virtual bool FromMap => true;

    /// <summary>Checks a payload and returns what its object will need, so no object is half-made later. Runs
    /// while the bundle loads, possibly off the main thread; throws <see cref="BundleFormatException"/> for bad bytes.</summary>
    protected internal abstract object? Decode(AssetEntry entry, BundleContents contents);

    /// <summary>The object of an entry, made on the first ask (main thread).</summary>
    protected internal abstract BundleAsset Create(AssetEntry entry, object? decoded, BundleContents contents);

    /// <summary>Marks the objects that an asset of this kind made besides itself as unloaded (the asset itself
    /// is marked by the bundle).</summary>
    protected internal virtual void UnloadParts(BundleAsset asset) { }

    /// <summary>The payload the builder stores for a source file; throws <see cref="AssetSourceException"/>
    /// naming <see cref="AssetSource.Where"/> for bad input.</summary>
    public virtual byte[] FromSource(AssetSource source) =>
        throw new AssetSourceException($"{source.Where}: {Name} entries are not made from source files");

    public override string ToString() => Name;
}

/// <summary>A kind whose writer takes a <typeparamref name="TData"/> (see <see cref="BundleWriter.Add{TData}"/>).</summary>
public abstract class AssetCodec<TData>(ushort code, string name, Type assetType) : AssetCodec(code, name, assetType)
{
    /// <summary>The payload of the data; throws <see cref="ArgumentException"/> when it cannot be stored.</summary>
    public abstract byte[] Encode(string listedName, TData data);
}

/// <summary>An entry as the table of contents lists it, with its payload (not copied).</summary>
public readonly record struct AssetEntry(string ListedName, string LookupName, ReadOnlyMemory<byte> Payload);

/// <summary>What a codec may ask of the bundle its entry belongs to while decoding or making the object.</summary>
public sealed class BundleContents
{
    private readonly Func<string, AssetCodec, int> _indexOf;
    private readonly Func<int, BundleAsset>? _assetAt;

    internal BundleContents(Bundle? bundle, Func<string, AssetCodec, int> indexOf, Func<int, BundleAsset>? assetAt)
    {
        Bundle = bundle;
        _indexOf = indexOf;
        _assetAt = assetAt;
    }

    /// <summary>The bundle being made; nothing while decoding.</summary>
    public Bundle? Bundle { get; }

    /// <summary>The index of the entry listed exactly so and of that kind, or -1.</summary>
    public int IndexOf(string listedName, AssetCodec kind) => _indexOf(listedName, kind);

    /// <summary>The object of another entry (only while making objects).</summary>
    public BundleAsset AssetAt(int index) =>
        (_assetAt ?? throw new InvalidOperationException("objects are made only after decoding"))(index);
}

/// <summary>One source file of a bundle as the builder hands it to its kind's codec.</summary>
public sealed class AssetSource
{
    /// <summary>Where the source is, for error messages ("bundle \"ui/a.ab\": \"ui/a/b.png\"").</summary>
    public required string Where { get; init; }

    public required string ListedName { get; init; }

    public required string LookupName { get; init; }

    public required byte[] Bytes { get; init; }

    /// <summary>The map item when it is an object (its <see cref="AssetCodec.SourceOptions"/> may be read), else undefined.</summary>
    public JsonElement Options { get; init; }

    public required IAssetSourceContext Context { get; init; }
}

/// <summary>What the builder answers for a codec that needs more than its own source file.</summary>
public interface IAssetSourceContext
{
    /// <summary>The kinds of this build.</summary>
    AssetKinds Kinds { get; }

    /// <summary>A reference from a template field, resolved to the stored value, or an error.</summary>
    TemplateValue Reference(string? bundle, string asset, AssetCodec? kind, string where);

    /// <summary>The listed name and bytes of the asset of the same bundle made from that content path as that
    /// kind, or an error.</summary>
    (string ListedName, byte[] Bytes) SameBundleSource(string contentPath, AssetCodec kind, string where);
}

/// <summary>A source file that cannot be built; the message says what and where.</summary>
public sealed class AssetSourceException(string message) : Exception(message);
