using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The bundle store (registered as "ResourceManager"): owner of every loaded bundle by bundle key, of the
/// manifest, of the Lua source cache, of the atlas cache and of the bundles retired by a content update.
/// Synchronous loads read the bundle folder only; asynchronous loads read it and fall back to the package.
/// Keys are compared exactly; the plain bundle members append ".ab", the typed ones lower-case the name
/// first. Main thread only.
/// </summary>
public partial class ResourceManager : View, IBundleAssetResolver
{
    /// <summary>The font bundle, which stays loaded across every retirement.</summary>
    public const string FontBundleKey = "ui/font.ab";

    private readonly List<string> m_Variants = new();
    private BundleManifest? manifest;
    private Bundle? shared = null;
    private Bundle? assetbundle;
    private readonly Dictionary<string, Bundle?> bundles = new(StringComparer.Ordinal);
    private Dictionary<string, byte[]> luacache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIAtlas> dicUIAtlas = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle> tmpCacheBundles = new(StringComparer.Ordinal);
    private AssetBundleDownload? _download;

    // Keys whose synchronous load is under way: a dependency cycle ends here instead of recursing.
    private readonly HashSet<string> _syncLoading = new(StringComparer.Ordinal);

    /// <summary>Readable and writable from Lua; the store neither fills nor reads it.</summary>
    public List<UIAtlas> lstAtlas { get; set; } = new();

    /// <summary>Raised with the path of every bundle file the store or its loader starts to read.</summary>
    internal event Action<string>? FileLoadStarted;

    internal AssetBundleDownload Download
    {
        get
        {
            if (_download is null)
            {
                _download = new AssetBundleDownload(this, bundles, tmpCacheBundles);
                _download.FileLoadStarted += p => FileLoadStarted?.Invoke(p);
            }
            return _download;
        }
    }

    internal AssetBundleDownload? DownloadIfMade => _download;

    internal BundleManifest? Manifest => manifest;

    internal Bundle? ManifestBundle => assetbundle;

    internal IReadOnlyDictionary<string, Bundle> RetiredBundles => tmpCacheBundles;

    internal IReadOnlyDictionary<string, byte[]> LuaCache => luacache;

    protected override void OnCreate()
    {
        // Templates that refer to other bundles find them among the loaded ones.
        TemplateServices.For(Host).Resolver = this;
    }

    /// <summary>The per-frame tick: the loader's requests start and complete here.</summary>
    protected override void OnUpdate() => _download?.updateDownloading();

    protected override void OnDestroyed()
    {
        if (IsAlive(shared)) shared!.Unload(true);
        shared = null;
        manifest = null;
        _download = null;
        luacache.Clear();
        foreach (var atlas in dicUIAtlas.Values) DestroyAtlasObject(atlas);
        dicUIAtlas.Clear();
        var services = TemplateServices.For(Host);
        if (services.Resolver == this) services.Resolver = null;
        Util.Log("~ResourceManager was destroy!");
    }

    /// <summary>The full path of <paramref name="key"/> in <paramref name="folder"/>, or nothing when the folder
    /// is not set or the key would leave it.</summary>
    internal static string? FileUnder(string? folder, string key) =>
        string.IsNullOrEmpty(folder) ? null : BundleNames.ResolveUnder(folder, key);

    // ---- keys ----

    /// <summary>The name with ".ab" appended when it does not end in it.</summary>
    public string GetAbName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return BundleNames.WithSuffix(name);
    }

    private string TypedKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return BundleNames.WithSuffix(name.ToLowerInvariant());
    }

    /// <summary>Whether the key (".ab" appended) is in the loaded table.</summary>
    public bool HasAssetBundle(string abname) => bundles.ContainsKey(GetAbName(abname));

    // ---- synchronous loads ----

    /// <summary>Loads the bundle and, first, its dependencies from the bundle folder; the loaded one when it
    /// is loaded. A file that is not there fails the call (an exception); a file that gives no bundle gives
    /// nothing, now and on later calls, with a warning.</summary>
    public Bundle? LoadAssetBundle(string abname) => LoadKey(GetAbName(abname));

    /// <summary><see cref="LoadAssetBundle"/> of the lower-cased name.</summary>
    public Bundle? LoadBundleAsset(string abname) => LoadKey(TypedKey(abname));

    /// <summary>The template <paramref name="assetname"/> of the lower-cased bundle, loaded synchronously; not
    /// instantiated. Nothing when the bundle has no such template.</summary>
    public Template? LoadAsset(string abname, string assetname) => LoadKey(TypedKey(abname))?.Get<Template>(assetname);

    /// <summary>The audio asset <paramref name="assetname"/> of the lower-cased bundle, loaded synchronously.</summary>
    public BundleAsset? LoadAudioAsset(string abname, string assetname) => LoadKey(TypedKey(abname))?.Get(assetname);

    /// <summary>The template of a bundle that is already loaded (lower-cased key); never loads.</summary>
    public Template? LoadPrefab(string abname, string assetname)
    {
        var key = TypedKey(abname);
        if (!bundles.TryGetValue(key, out var bundle) || !IsAlive(bundle))
        {
            Util.LogWarning("loadPrefab error!!!, doesn't load bundle:" + key);
            return null;
        }
        return bundle!.Get<Template>(assetname);
    }

    private Bundle? LoadKey(string key)
    {
        if (bundles.TryGetValue(key, out var loaded))
        {
            if (!IsAlive(loaded)) Util.LogWarning("LoadAssetBundle " + key + ": the file gave no bundle");
            return IsAlive(loaded) ? loaded : null;
        }
        if (!_syncLoading.Add(key))
        {
            Util.LogWarning("LoadAssetBundle " + key + ": dependency cycle, already loading");
            return null;
        }
        try
        {
            LoadDependencies(key);
            var folder = AppConst.RESOURCES_DATA_BUNDLE_PATH
                         ?? throw new InvalidOperationException("LoadAssetBundle " + key + ": the bundle folder is not set");
            var path = FileUnder(folder, key)
                       ?? throw new ArgumentException("LoadAssetBundle: \"" + key + "\" is not a path inside the bundle folder");
            if (!File.Exists(path)) throw new FileNotFoundException("LoadAssetBundle: no bundle file " + path, path);
            FileLoadStarted?.Invoke(path);
            var bundle = Bundle.FromBytes(File.ReadAllBytes(path), key, Host.Log);
            bundles[key] = bundle;
            if (bundle is null) Util.LogWarning("LoadAssetBundle " + key + ": the file gave no bundle");
            else Host.Scenes.AddBundle(bundle);
            return bundle;
        }
        finally
        {
            _syncLoading.Remove(key);
        }
    }

    private void LoadDependencies(string key)
    {
        if (manifest is null)
        {
            Util.LogWarning("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        foreach (var dependency in manifest.DependenciesOf(key)) LoadKey(RemapVariantName(dependency));
    }

    /// <summary>The variant of a bundle name that stands first in <see cref="m_Variants"/>, or the name.</summary>
    private string RemapVariantName(string name)
    {
        var variantBundles = manifest!.VariantBundles;
        if (!variantBundles.Contains(name)) return name;
        string baseName = name.Split('.')[0];
        int best = int.MaxValue, bestIndex = -1;
        for (int i = 0; i < variantBundles.Count; i++)
        {
            var parts = variantBundles[i].Split('.');
            if (parts[0] != baseName || parts.Length < 2) continue;
            int found = m_Variants.IndexOf(parts[1]);
            if (found != -1 && found < best)
            {
                best = found;
                bestIndex = i;
            }
        }
        return bestIndex != -1 ? variantBundles[bestIndex] : name;
    }

    /// <summary>Does nothing.</summary>
    public void ThreadSyncLoadAssetBundle(string abname, Action<object?, string>? callback)
    {
    }

    // ---- asynchronous loads ----

    /// <summary>
    /// Loads the bundle (".ab" appended) with its dependencies. When it and every dependency are loaded, the
    /// callback runs inside this call; otherwise from the store's tick in a later frame. The callback gets
    /// (the bundle, "") or (nothing, "error").
    /// </summary>
    public void AsyncLoadAssetBundle(string abname, Action<object?, string>? callback)
    {
        var key = GetAbName(abname);
        if (bundles.TryGetValue(key, out var loaded) && DependenciesRecorded(key))
        {
            if (IsAlive(loaded)) callback?.Invoke(loaded, "");
            else
            {
                Util.LogWarning("load bundle:" + key + " error, => ");
                callback?.Invoke(null, "error");
            }
            return;
        }
        Download.AddLoadAssetbundle(key, callback);
    }

    private bool DependenciesRecorded(string key)
    {
        if (manifest is null) return true;
        foreach (var dependency in manifest.DependenciesOf(key))
            if (!bundles.ContainsKey(dependency)) return false;
        return true;
    }

    /// <summary>Loads the lower-cased bundle asynchronously and hands <paramref name="luaFunc"/> its template
    /// <paramref name="assetname"/> (nothing when the bundle has none). A failed load writes a warning and does
    /// not call the function.</summary>
    public void LoadAsset(string abname, string assetname, Action<Template?>? luaFunc)
    {
        var key = TypedKey(abname);
        AsyncLoadAssetBundle(key, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogWarning("LoadAsset " + key + " error, => " + error);
                return;
            }
            luaFunc?.Invoke(bundle.Get<Template>(assetname));
        });
    }

    /// <summary>Loads the lower-cased bundle asynchronously and calls back with (the audio asset or nothing, "");
    /// a failed load writes a warning and does not call back.</summary>
    public void AsyncLoadAudioAsset(string abname, string assetname, Action<object?, string>? callback)
    {
        var key = TypedKey(abname);
        AsyncLoadAssetBundle(key, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogWarning("AsyncLoadAudioAsset " + key + " error, => " + error);
                return;
            }
            callback?.Invoke(bundle.Get(assetname), "");
        });
    }

    // ---- unloading ----

    /// <summary>Unloads the bundle (".ab" appended) with every object made from it, forgets it and drops its
    /// atlas.</summary>
    public void CleanAssetBundle(string abname)
    {
        var key = GetAbName(abname);
        if (!bundles.Remove(key, out var bundle)) return;
        bundle?.Unload(true);
        DropAtlas(key);
    }

    /// <summary>Unloads the bundle of exactly this key with every object made from it and forgets it; its
    /// atlas stays cached.</summary>
    public void UnloadAB(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (bundles.Remove(key, out var bundle)) bundle?.Unload(true);
    }

    /// <summary>Unloads, as <see cref="UnloadAB"/> does, every loaded bundle whose key begins with the prefix,
    /// and drops their atlases.</summary>
    public void DestoryBundleByStartName(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var keys = bundles.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        foreach (var key in keys)
        {
            UnloadAB(key);
            DropAtlas(key);
        }
    }

    // ---- retirement ----

    /// <summary>
    /// Retires what was loaded before the content changed: forgets the manifest, unloads the manifest bundle,
    /// and moves every other loaded bundle but "ui/font.ab" into the retired table, unloaded while the objects
    /// made from it live on.
    /// </summary>
    public void CleanCacheData()
    {
        manifest = null;
        shared = null;
        if (assetbundle is not null)
        {
            assetbundle.Unload(true);
            assetbundle = null;
        }
        if (bundles.Remove(BundleNames.ManifestKey, out var manifestBundle)) manifestBundle?.Unload(true);

        var leaving = new List<string>();
        foreach (var (key, bundle) in bundles)
        {
            if (key == FontBundleKey) continue;
            leaving.Add(key);
            DropAtlas(key);
            if (!IsAlive(bundle)) continue;
            // A key retired before keeps its first copy there; the later copy still leaves the loaded table.
            tmpCacheBundles.TryAdd(key, bundle!);
            bundle!.Unload(false);
        }
        foreach (var key in leaving) bundles.Remove(key);
    }

    /// <summary>Releases the retired bundles: unloads each that is still live with every object made from it
    /// and drops their atlases.</summary>
    public void CleanTmpCacheData()
    {
        foreach (var (key, bundle) in tmpCacheBundles)
        {
            DropAtlas(key);
            if (IsAlive(bundle)) bundle.Unload(true);
        }
        tmpCacheBundles.Clear();
    }

    // ---- references from templates ----

    /// <summary>The asset of that name in the loaded bundle of that key, or nothing.</summary>
    public EngineObject? ResolveAsset(string bundleKey, string assetName) =>
        bundles.TryGetValue(bundleKey, out var bundle) && IsAlive(bundle) ? bundle!.Get(assetName) : null;
}
