using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.UI;

/// <summary>
/// Panel templates read straight from the bundle files, for panel tests that run without the bundle store's
/// frames and manifest: a bundle is loaded synchronously from the bundle folder, else from the package
/// folder, and kept for the host's life. It also resolves the templates' references into other bundles
/// (the font bundle).
/// </summary>
internal sealed class PanelBundleFiles : IBundleAssetResolver
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Bundle> _bundles = new(StringComparer.Ordinal);

    private PanelBundleFiles(EngineHost host) => _host = host;

    /// <summary>The host's panel bundles, kept on the host so a fresh host starts without them.</summary>
    public static PanelBundleFiles For(EngineHost host) => host.Subsystems.Get(static h => new PanelBundleFiles(h));

    /// <summary>A panel loader for <see cref="ClientComposition.PanelPrefabs"/>: a new instance of the template,
    /// named after it, at once.</summary>
    public static void LoadPrefab(string bundle, string assetName, Action<SceneObject> onLoaded)
    {
        var host = ClientHost.Current;
        var files = For(host);
        var template = files.LoadTemplate(bundle, assetName);
        if (template is null) return;
        var resolver = files;   // it loaded the bundles itself, so it resolves their references
        var instance = template.Instantiate(null, host, resolver);
        if (instance is null) return;
        instance.Name = assetName;
        onLoaded(instance);
    }

    /// <summary>The template <paramref name="assetName"/> of the bundle, or nothing (with a warning).</summary>
    public Template? LoadTemplate(string bundle, string assetName)
    {
        var key = BundleNames.WithSuffix(bundle.ToLowerInvariant());
        var loaded = GetBundle(key);
        if (loaded is null) return null;
        var template = loaded.Get<Template>(assetName);
        if (template is null) _host.Log.Warning($"panel template \"{assetName}\" is not in bundle \"{key}\"");
        return template;
    }

    public EngineObject? ResolveAsset(string bundleKey, string assetName) => GetBundle(bundleKey)?.Get(assetName);

    /// <summary>The loaded bundle of a key: the bundle folder's copy, else the package's; nothing with a
    /// warning when neither exists or the key is not a safe relative path.</summary>
    public Bundle? GetBundle(string key)
    {
        if (_bundles.TryGetValue(key, out var known) && known.IsLoaded) return known;
        var bundleDir = AppConst.RESOURCES_DATA_BUNDLE_PATH
                        ?? _host.Paths.PersistentDataPath + "/" + AppConst.AppName + "/" + AppConst.AssetDirname + "/";
        var packageDir = AppConst.STREAMING_ASSETS_PATH ?? _host.Paths.PackagePath;
        foreach (var dir in new[] { bundleDir, packageDir })
        {
            var path = BundleNames.ResolveUnder(dir, key);
            if (path is null)
            {
                _host.Log.Warning($"panel bundle key \"{key}\" is not a safe relative path");
                return null;
            }
            if (!File.Exists(path)) continue;
            var bundle = Bundle.FromFile(path, _host.Log);
            if (bundle is null) return null;
            _bundles[key] = bundle;
            return bundle;
        }
        _host.Log.Warning($"panel bundle \"{key}\" is neither in \"{bundleDir}\" nor in \"{packageDir}\"");
        return null;
    }
}
