using System.Collections.Frozen;

namespace Velmoranth.Engine;

/// <summary>
/// The entry kinds a bundle reader, writer or builder knows, by code, by map name and by source extension.
/// A table never changes; <see cref="With"/> gives a bigger one. <see cref="Default"/> holds the engine's kinds.
/// </summary>
public sealed class AssetKinds
{
    private readonly AssetCodec[] _all;
    private readonly FrozenDictionary<ushort, AssetCodec> _byCode;
    private readonly FrozenDictionary<string, AssetCodec> _byName;
    private readonly FrozenDictionary<string, AssetCodec> _byExtension;

    /// <summary>Every kind this engine reads and writes. A new kind is added here.</summary>
    public static AssetKinds Default { get; } = new([
        AssetCodecs.Text, AssetCodecs.Template, AssetCodecs.Texture, AssetCodecs.Sprite,
        AssetCodecs.Atlas, AssetCodecs.Font, AssetCodecs.Manifest, AssetCodecs.Mesh, AssetCodecs.Material,
        AssetCodecs.Clip, AssetCodecs.AudioClip, AssetCodecs.Scene,
    ]);

    public AssetKinds(IEnumerable<AssetCodec> codecs)
    {
        _all = codecs.ToArray();
        var byCode = new Dictionary<ushort, AssetCodec>();
        var byName = new Dictionary<string, AssetCodec>(StringComparer.OrdinalIgnoreCase);
        var byExtension = new Dictionary<string, AssetCodec>(StringComparer.OrdinalIgnoreCase);
        foreach (var c in _all)
        {
            if (!byCode.TryAdd(c.Code, c)) throw new ArgumentException($"kinds \"{byCode[c.Code].Name}\" and \"{c.Name}\" share the code {c.Code}");
            if (!byName.TryAdd(c.Name, c)) throw new ArgumentException($"two kinds are named \"{c.Name}\"");
            foreach (var ext in c.Extensions)
                if (!byExtension.TryAdd(ext, c)) throw new ArgumentException($"kinds \"{byExtension[ext].Name}\" and \"{c.Name}\" both claim \"{ext}\"");
        }
        _byCode = byCode.ToFrozenDictionary();
        _byName = byName.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
        _byExtension = byExtension.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>This table and the given kinds.</summary>
    public AssetKinds With(params AssetCodec[] more) => new(_all.Concat(more));

    public IReadOnlyList<AssetCodec> All => _all;

    public AssetCodec? ByCode(ushort code) => _byCode.GetValueOrDefault(code);

    /// <summary>The kind of that map name, letter case ignored.</summary>
    public AssetCodec? ByName(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The kind a source file takes by its extension ("" included), or nothing.</summary>
    public AssetCodec? ByExtension(string extension) => _byExtension.GetValueOrDefault(extension);

    /// <summary>The names a bundle map may give, for messages ("text, template, ...").</summary>
    public string MapNames => string.Join(", ", _all.Where(c => c.FromMap).Select(c => c.Name));
}
