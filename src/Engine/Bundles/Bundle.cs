using System.Buffers.Binary;

namespace Velmoranth.Engine;

/// <summary>
/// A loaded bundle: the entries of one bundle file, and the objects made from them on demand.
/// <para>Lookup: a name matches an entry when it equals the entry's listed name exactly (the full lower-case
/// path), or else when it equals the entry's lookup name (the stem) ignoring letter case. The first entry in
/// listed order that matches and is of the asked type wins; a name that matches nothing gives nothing.</para>
/// <para>Each entry gives one object per bundle: asking twice returns the same object. A second load of the
/// same file makes an independent bundle.</para>
/// <para>Main thread only, except the background part of <see cref="FromFileAsync"/>.</para>
/// </summary>
public sealed class Bundle : EngineObject
{
    private readonly Entry[] _entries;
    private readonly string[] _names;
    private readonly Dictionary<string, int> _byListed;
    private readonly Dictionary<string, List<int>> _byLookup;
    private readonly EngineLog? _log;

    private Bundle(string name, Entry[] entries, EngineLog? log)
    {
        Name = name;
        _entries = entries;
        _log = log;
        _names = new string[entries.Length];
        _byListed = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        _byLookup = new Dictionary<string, List<int>>(entries.Length, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < entries.Length; i++)
        {
            _names[i] = entries[i].ListedName;
            _byListed.Add(entries[i].ListedName, i);
            if (!_byLookup.TryGetValue(entries[i].LookupName, out var list)) _byLookup.Add(entries[i].LookupName, list = new List<int>(1));
            list.Add(i);
        }
    }

    /// <summary>The listed names of every entry this reader knows, in the bundle's order.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>False once the bundle was unloaded.</summary>
    public bool IsLoaded => !IsDestroyed;

    // ---- loading ----

    /// <summary>Makes a bundle from the bytes of a bundle file, or nothing (with an error line in
    /// <paramref name="log"/>) when they are not a whole, valid bundle. The array is kept, not copied:
    /// do not change it afterwards. Entries of kinds <paramref name="kinds"/> (the engine's when not given)
    /// does not know are skipped with a warning.</summary>
    public static Bundle? FromBytes(byte[] data, string name = "", EngineLog? log = null, AssetKinds? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var messages = new List<(LogLevel, string)>();
        var bundle = Parse(data, name, log, messages, kinds);
        Flush(log, messages);
        return bundle;
    }

    /// <summary>Reads and loads a bundle file; nothing (with an error line) when it cannot be read or is not a
    /// valid bundle. The bundle's name is the path.</summary>
    public static Bundle? FromFile(string path, EngineLog? log = null, AssetKinds? kinds = null)
    {
        var messages = new List<(LogLevel, string)>();
        var bundle = ReadAndParse(path, log, messages, kinds);
        Flush(log, messages);
        return bundle;
    }

    /// <summary>Starts loading a bundle file in the background; see <see cref="BundleLoadRequest"/> for the
    /// frame in which it completes.</summary>
    public static BundleLoadRequest FromFileAsync(string path, EngineHost host, AssetKinds? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var log = host.Log;
        return new BundleLoadRequest(host, path, Task.Run(() =>
        {
            var messages = new List<(LogLevel, string)>();
            var bundle = ReadAndParse(path, log, messages, kinds);
            return (bundle, messages);
        }));
    }

    /// <summary>The same as <see cref="FromFileAsync"/> for bytes already in memory.</summary>
    public static BundleLoadRequest FromBytesAsync(byte[] data, string name, EngineHost host, AssetKinds? kinds = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(host);
        var log = host.Log;
        return new BundleLoadRequest(host, name, Task.Run(() =>
        {
            var messages = new List<(LogLevel, string)>();
            var bundle = Parse(data, name, log, messages, kinds);
            return (bundle, messages);
        }));
    }

    internal static void Flush(EngineLog? log, List<(LogLevel Level, string Text)> messages)
    {
        if (log is null) return;
        foreach (var (level, text) in messages) log.Write(level, text);
    }

    private static Bundle? ReadAndParse(string path, EngineLog? log, List<(LogLevel, string)> messages, AssetKinds? kinds)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            messages.Add((LogLevel.Error, $"bundle \"{path}\" could not be read: {e.Message}"));
            return null;
        }
        return Parse(data, path, log, messages, kinds);
    }

    private static Bundle? Parse(byte[] data, string name, EngineLog? log, List<(LogLevel, string)> messages, AssetKinds? kinds)
    {
        try
        {
            var entries = ReadEntries(data, name, messages, kinds ?? AssetKinds.Default);
            return new Bundle(name, entries, log);
        }
        catch (BundleFormatException e)
        {
            messages.Add((LogLevel.Error, $"bundle \"{name}\" could not be loaded: {e.Message}"));
            return null;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidCastException or OverflowException)
        {
            // The checks above should leave nothing for these; a bad file still must not take the caller down.
            messages.Add((LogLevel.Error, $"bundle \"{name}\" could not be loaded: {e.GetType().Name}: {e.Message}"));
            return null;
        }
    }

    private static Entry[] ReadEntries(byte[] data, string name, List<(LogLevel, string)> messages, AssetKinds kinds)
    {
        var file = data.AsSpan();
        if (file.Length == 0) throw new BundleFormatException("the file is empty");
        if (!BundleFormat.HasMagic(file)) throw new BundleFormatException("it is not a bundle file");
        if (file.Length < BundleFormat.HeaderSize) throw new BundleFormatException($"it is cut short ({file.Length} bytes)");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (version != BundleFormat.Version) throw new BundleFormatException($"format version {version} is not supported");
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(file[BundleFormat.ChecksumOffset..]);
        if (stored != BundleFormat.Checksum(file)) throw new BundleFormatException("its checksum does not match (the file is damaged or cut short)");

        var head = new ByteReader(file[BundleFormat.BodyOffset..BundleFormat.HeaderSize]);
        uint count = head.ReadUInt32("entry count");
        uint tableLength = head.ReadUInt32("table length");
        if (tableLength > (uint)(file.Length - BundleFormat.HeaderSize)) throw new BundleFormatException("the table runs past the end of the file");
        if (count > tableLength / BundleFormat.MinTableEntrySize) throw new BundleFormatException($"{count} entries do not fit a table of {tableLength} bytes");
        int dataStart = BundleFormat.HeaderSize + (int)tableLength;
        ulong dataLength = (ulong)(file.Length - dataStart);

        var table = new ByteReader(file.Slice(BundleFormat.HeaderSize, (int)tableLength));
        var all = new List<Entry>((int)count);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var listedName = table.ReadString("listed name");
            var lookupName = table.ReadString("lookup name");
            ushort code = table.ReadUInt16("entry kind");
            ulong offset = table.ReadUInt64("entry offset");
            ulong length = table.ReadUInt64("entry length");
            if (listedName.Length == 0 || lookupName.Length == 0) throw new BundleFormatException($"entry {i} has no name");
            if (!listed.Add(listedName)) throw new BundleFormatException($"\"{listedName}\" is listed twice");
            if (offset > dataLength || length > dataLength - offset) throw new BundleFormatException($"\"{listedName}\" lies outside the file");
            if (kinds.ByCode(code) is not { } codec)
            {
                messages.Add((LogLevel.Warning, $"bundle \"{name}\": \"{listedName}\" has the unknown kind {code} and was skipped"));
                continue;
            }
            all.Add(new Entry(new AssetEntry(listedName, lookupName, new ReadOnlyMemory<byte>(data, dataStart + (int)offset, (int)length)), codec));
        }
        table.ExpectEnd("the table");

        var entries = all.ToArray();
        var contents = new BundleContents(null, (listed, kind) => Array.FindIndex(entries, x => x.ListedName == listed && x.Codec == kind), null);
        foreach (var e in entries) e.Decoded = e.Codec.Decode(e.Info, contents);
        return entries;
    }

    // ---- lookup ----

    /// <summary>True when an entry matches the name (see the class summary), whatever its kind.</summary>
    public bool Contains(string name) => !IsDestroyed && Find(name, typeof(BundleAsset)) >= 0;

    /// <summary>The kind of the entry the name matches, or nothing.</summary>
    public BundleEntryKind? KindOf(string name)
    {
        int i = IsDestroyed ? -1 : Find(name, typeof(BundleAsset));
        return i < 0 ? null : (BundleEntryKind)_entries[i].Codec.Code;
    }

    /// <summary>The object of the first entry of type <typeparamref name="T"/> that the name matches, or nothing.
    /// An unloaded bundle gives nothing, with a warning.</summary>
    public T? Get<T>(string name) where T : BundleAsset
    {
        if (IsDestroyed)
        {
            _log?.Warning($"bundle \"{Name}\" was unloaded; \"{name}\" cannot be loaded from it");
            return null;
        }
        int i = Find(name, typeof(T));
        return i < 0 ? null : (T)AssetAt(i);
    }

    /// <summary>The object of any kind the name matches, or nothing.</summary>
    public BundleAsset? Get(string name) => Get<BundleAsset>(name);

    /// <summary>The objects of every entry of type <typeparamref name="T"/>, in listed order.</summary>
    public IReadOnlyList<T> GetAll<T>() where T : BundleAsset
    {
        var list = new List<T>();
        if (IsDestroyed)
        {
            _log?.Warning($"bundle \"{Name}\" was unloaded; nothing can be loaded from it");
            return list;
        }
        for (int i = 0; i < _entries.Length; i++)
            if (typeof(T).IsAssignableFrom(_entries[i].Codec.AssetType)) list.Add((T)AssetAt(i));
        return list;
    }

    private int Find(string name, Type type)
    {
        if (name is null) return -1;
        if (_byListed.TryGetValue(name, out int exact) && type.IsAssignableFrom(_entries[exact].Codec.AssetType)) return exact;
        if (_byLookup.TryGetValue(name, out var list))
            foreach (int i in list)
                if (type.IsAssignableFrom(_entries[i].Codec.AssetType)) return i;
        return -1;
    }

    private BundleAsset AssetAt(int index)
    {
        var e = _entries[index];
        if (e.Asset is not null) return e.Asset;
        _contents ??= new BundleContents(this, (listed, kind) => Array.FindIndex(_entries, x => x.ListedName == listed && x.Codec == kind), AssetAt);
        var asset = e.Codec.Create(e.Info, e.Decoded, _contents);
        if (!e.Codec.AssetType.IsInstanceOfType(asset))
            throw new InvalidOperationException($"the {e.Codec.Name} kind made a {asset.GetType().Name}, not a {e.Codec.AssetType.Name}");
        e.Asset = asset;
        // Cached first, so assets that refer to each other (templates) end.
        asset.OnCached();
        return asset;
    }

    private BundleContents? _contents;

    internal EngineLog? Log => _log;

    // ---- unloading ----

    /// <summary>
    /// Unloads the bundle: it reads as destroyed and gives no more objects. With <paramref name="withObjects"/>
    /// every object made from it is destroyed too; without, those objects keep working (a template still
    /// instantiates, a text asset still gives its bytes). Scene objects instantiated from its templates are
    /// never destroyed by an unload. A second call does nothing.
    /// </summary>
    public void Unload(bool withObjects)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (!withObjects) return;
        foreach (var e in _entries)
        {
            if (e.Asset is null) continue;
            e.Codec.UnloadParts(e.Asset);
            e.Asset.MarkUnloaded();
        }
    }

    private sealed class Entry(AssetEntry info, AssetCodec codec)
    {
        public AssetEntry Info { get; } = info;
        public AssetCodec Codec { get; } = codec;
        public string ListedName => Info.ListedName;
        public string LookupName => Info.LookupName;
        public object? Decoded { get; set; }
        public BundleAsset? Asset { get; set; }
    }
}
