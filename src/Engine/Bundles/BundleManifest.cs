namespace Velmoranth.Engine;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle "ab": every bundle key and, for each, the full
/// closure of its dependencies, dependencies before the bundles that need them.
/// </summary>
public sealed class BundleManifest : BundleAsset
{
    private readonly Dictionary<string, string[]> _deps;

    internal BundleManifest(Bundle? bundle, string listedName, string name, ManifestData data)
        : base(bundle, listedName, name)
    {
        BundleKeys = data.Keys;
        _deps = data.Dependencies;
    }

    public override BundleEntryKind Kind => BundleEntryKind.Manifest;

    /// <summary>Every bundle key, in the manifest's order (dependencies first).</summary>
    public IReadOnlyList<string> BundleKeys { get; }

    /// <summary>Bundles built in variants. The builder makes none, so this is always empty.</summary>
    public IReadOnlyList<string> VariantBundles { get; } = [];

    public bool Contains(string key) => _deps.ContainsKey(key);

    /// <summary>All direct and indirect dependencies of the key (compared exactly), each before the ones
    /// that need it; empty for a key the manifest does not know. The array is a fresh copy.</summary>
    public string[] DependenciesOf(string key) => _deps.TryGetValue(key, out var d) ? (string[])d.Clone() : [];
}

/// <summary>The decoded manifest payload.</summary>
internal sealed record ManifestData(string[] Keys, Dictionary<string, string[]> Dependencies);
