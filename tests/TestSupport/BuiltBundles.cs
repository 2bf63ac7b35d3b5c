using Velmoranth.Engine;

namespace Velmoranth.TestSupport;

/// <summary>Bundles of the built sample content opened by key into one host, each once, so templates that refer
/// to assets of other bundles find them (the store's part, without the store).</summary>
public sealed class BuiltBundles(EngineHost host) : IBundleAssetResolver
{
    private readonly Dictionary<string, Bundle> _open = new(StringComparer.Ordinal);

    public Bundle Open(string key)
    {
        if (_open.TryGetValue(key, out var bundle)) return bundle;
        bundle = Bundle.FromFile(Path.Combine(RepositoryContent.Built, key), host.Log)
            ?? throw new InvalidOperationException($"{key} did not load");
        return _open[key] = bundle;
    }

    /// <summary>An instance of the template <paramref name="name"/> of bundle <paramref name="key"/>.</summary>
    public SceneObject Instantiate(string key, string name) =>
        Open(key).Get<Template>(name)?.Instantiate(host: host, resolver: this) ?? throw new InvalidOperationException($"{key} has no template {name}");

    public EngineObject? ResolveAsset(string bundleKey, string assetName) => Open(bundleKey).Get(assetName);
}
