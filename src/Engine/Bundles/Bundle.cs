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
    /// do not change it afterwards.</summary>
    public static Bundle? FromBytes(byte[] data, string name = "", EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var messages = new List<(LogLevel, string)>();
        var bundle = Parse(data, name, log, messages);
        Flush(log, messages);
        return bundle;
    }

    /// <summary>Reads and loads a bundle file; nothing (with an error line) when it cannot be read or is not a
    /// valid bundle. The bundle's name is the path.</summary>
    public static Bundle? FromFile(string path, EngineLog? log = null)
    {
        var messages = new List<(LogLevel, string)>();
        var bundle = ReadAndParse(path, log, messages);
        Flush(log, messages);
        return bundle;
    }

    /// <summary>Starts loading a bundle file in the background; see <see cref="BundleLoadRequest"/> for the
    /// frame in which it completes.</summary>
    public static BundleLoadRequest FromFileAsync(string path, EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var log = host.Log;
        return new BundleLoadRequest(host, path, Task.Run(() =>
        {
            var messages = new List<(LogLevel, string)>();
            var bundle = ReadAndParse(path, log, messages);
            return (bundle, messages);
        }));
    }

    /// <summary>The same as <see cref="FromFileAsync"/> for bytes already in memory.</summary>
    public static BundleLoadRequest FromBytesAsync(byte[] data, string name, EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(host);
        var log = host.Log;
        return new BundleLoadRequest(host, name, Task.Run(() =>
        {
            var messages = new List<(LogLevel, string)>();
            var bundle = Parse(data, name, log, messages);
            return (bundle, messages);
        }));
    }

    internal static void Flush(EngineLog? log, List<(LogLevel Level, string Text)> messages)
    {
        if (log is null) return;
        foreach (var (level, text) in messages) log.Write(level, text);
    }

    private static Bundle? ReadAndParse(string path, EngineLog? log, List<(LogLevel, string)> messages)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            messages.Add((LogLevel.Error, $"bundle \"{path}\" could not be read: {e.Message}"));
            return null;
        }
        return Parse(data, path, log, messages);
    }

    private static Bundle? Parse(byte[] data, string name, EngineLog? log, List<(LogLevel, string)> messages)
    {
        try
        {
            var entries = ReadEntries(data, name, messages);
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

    private static Entry[] ReadEntries(byte[] data, string name, List<(LogLevel, string)> messages)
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
            var kind = (BundleEntryKind)table.ReadUInt16("entry kind");
            ulong offset = table.ReadUInt64("entry offset");
            ulong length = table.ReadUInt64("entry length");
            if (listedName.Length == 0 || lookupName.Length == 0) throw new BundleFormatException($"entry {i} has no name");
            if (!listed.Add(listedName)) throw new BundleFormatException($"\"{listedName}\" is listed twice");
            if (offset > dataLength || length > dataLength - offset) throw new BundleFormatException($"\"{listedName}\" lies outside the file");
            if (BundleAsset.AssetTypeOf(kind) is null)
            {
                messages.Add((LogLevel.Warning, $"bundle \"{name}\": \"{listedName}\" has the unknown kind {(ushort)kind} and was skipped"));
                continue;
            }
            all.Add(new Entry(listedName, lookupName, kind, new ReadOnlyMemory<byte>(data, dataStart + (int)offset, (int)length)));
        }
        table.ExpectEnd("the table");

        var entries = all.ToArray();
        for (int i = 0; i < entries.Length; i++) Decode(entries, entries[i]);
        return entries;
    }

    /// <summary>Checks an entry's payload and keeps what its object will need, so that no object can be
    /// half-made later.</summary>
    private static void Decode(Entry[] entries, Entry e)
    {
        var p = e.Payload.Span;
        switch (e.Kind)
        {
            case BundleEntryKind.Text:
                break;
            case BundleEntryKind.Template:
                e.Decoded = EntryCodec.ReadTemplate(p);
                break;
            case BundleEntryKind.Texture:
                if (!PngHeader.TryReadSize(p, out int w, out int h)) throw new BundleFormatException($"texture \"{e.ListedName}\" is not a PNG");
                e.Decoded = (w, h);
                break;
            case BundleEntryKind.Sprite:
            {
                var (data, pngOffset) = EntryCodec.ReadSprite(p, e.LookupName);
                if (!PngHeader.TryReadSize(p[pngOffset..], out int sw, out int sh)) throw new BundleFormatException($"sprite \"{e.ListedName}\" holds no PNG");
                e.Decoded = new SpriteDecoded(data, pngOffset, sw, sh);
                break;
            }
            case BundleEntryKind.Atlas:
            {
                var (material, texture, sprites) = EntryCodec.ReadAtlas(p);
                int index = Array.FindIndex(entries, x => x.ListedName == texture && x.Kind == BundleEntryKind.Texture);
                if (index < 0) throw new BundleFormatException($"atlas \"{e.ListedName}\" names the texture \"{texture}\", which the bundle does not hold");
                e.Decoded = new AtlasDecoded(material, index, sprites);
                break;
            }
            case BundleEntryKind.Font:
                if (!FontFileAsset.LooksLikeFont(p)) throw new BundleFormatException($"font \"{e.ListedName}\" is not a TrueType or OpenType file");
                break;
            case BundleEntryKind.Manifest:
                e.Decoded = EntryCodec.ReadManifest(p);
                break;
        }
    }

    // ---- lookup ----

    /// <summary>True when an entry matches the name (see the class summary), whatever its kind.</summary>
    public bool Contains(string name) => !IsDestroyed && Find(name, typeof(BundleAsset)) >= 0;

    /// <summary>The kind of the entry the name matches, or nothing.</summary>
    public BundleEntryKind? KindOf(string name)
    {
        int i = IsDestroyed ? -1 : Find(name, typeof(BundleAsset));
        return i < 0 ? null : _entries[i].Kind;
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
            if (typeof(T).IsAssignableFrom(BundleAsset.AssetTypeOf(_entries[i].Kind))) list.Add((T)AssetAt(i));
        return list;
    }

    private int Find(string name, Type type)
    {
        if (name is null) return -1;
        if (_byListed.TryGetValue(name, out int exact) && type.IsAssignableFrom(BundleAsset.AssetTypeOf(_entries[exact].Kind))) return exact;
        if (_byLookup.TryGetValue(name, out var list))
            foreach (int i in list)
                if (type.IsAssignableFrom(BundleAsset.AssetTypeOf(_entries[i].Kind))) return i;
        return -1;
    }

    private BundleAsset AssetAt(int index)
    {
        var e = _entries[index];
        if (e.Asset is not null) return e.Asset;
        switch (e.Kind)
        {
            case BundleEntryKind.Text:
                e.Asset = new TextAsset(this, e.ListedName, e.LookupName, e.Payload);
                break;
            case BundleEntryKind.Template:
                var template = new Template(this, e.ListedName, e.LookupName, (TemplateNode)e.Decoded!);
                e.Asset = template;
                // Cached first, so templates that refer to each other end.
                template.ResolveOwnReferences();
                break;
            case BundleEntryKind.Texture:
                var (w, h) = ((int, int))e.Decoded!;
                e.Asset = new TextureAsset(this, e.ListedName, e.LookupName, e.Payload, w, h);
                break;
            case BundleEntryKind.Sprite:
                var s = (SpriteDecoded)e.Decoded!;
                var texture = new TextureAsset(this, e.ListedName, e.LookupName, e.Payload[s.PngOffset..], s.Width, s.Height);
                e.Asset = new SpriteAsset(this, e.ListedName, e.LookupName, texture, s.Data);
                break;
            case BundleEntryKind.Atlas:
                var a = (AtlasDecoded)e.Decoded!;
                e.Asset = new AtlasAsset(this, e.ListedName, e.LookupName, a.Material, (TextureAsset)AssetAt(a.TextureIndex), a.Sprites);
                break;
            case BundleEntryKind.Font:
                e.Asset = new FontFileAsset(this, e.ListedName, e.LookupName, e.Payload);
                break;
            case BundleEntryKind.Manifest:
                e.Asset = new BundleManifest(this, e.ListedName, e.LookupName, (ManifestData)e.Decoded!);
                break;
            default:
                throw new InvalidOperationException($"no object for entry kind {e.Kind}");
        }
        return e.Asset;
    }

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
            switch (e.Asset)
            {
                case null: continue;
                case SpriteAsset s: s.Texture.MarkUnloaded(); break;
                case AtlasAsset a: a.MarkSpritesUnloaded(); break;
            }
            e.Asset.MarkUnloaded();
        }
    }

    private sealed class Entry(string listedName, string lookupName, BundleEntryKind kind, ReadOnlyMemory<byte> payload)
    {
        public string ListedName { get; } = listedName;
        public string LookupName { get; } = lookupName;
        public BundleEntryKind Kind { get; } = kind;
        public ReadOnlyMemory<byte> Payload { get; } = payload;
        public object? Decoded { get; set; }
        public BundleAsset? Asset { get; set; }
    }

    private sealed record SpriteDecoded(SpriteData Data, int PngOffset, int Width, int Height);

    private sealed record AtlasDecoded(string Material, int TextureIndex, SpriteData[] Sprites);
}
