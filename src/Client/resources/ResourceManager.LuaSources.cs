using Velmoranth.Engine;

namespace FrameworkX.Manager;

public partial class ResourceManager
{
    private const string LuaDataBundle = "luadata";
    private const string LuaCodeBundle = "luacode";
    private const string LuaSourcesLoadedLine = "load abundle over!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!";

    /// <summary>
    /// Shows the update panel with a full bar and the prompt "加载中..." and then calls the continuation given
    /// to it; the Lua sources are loaded in that continuation. The panel's owner sets it; until then the
    /// sources load at once.
    /// </summary>
    public Action<Action> ShowUpdatePanel { get; set; } = static next => next();

    /// <summary>Loads the manifest unless one is loaded, then calls back.</summary>
    public void InitABManifestWithoutLuaCode(Action? callback)
    {
        if (manifest is not null)
        {
            callback?.Invoke();
            return;
        }
        LoadManifest(() => callback?.Invoke());
    }

    /// <summary>
    /// Loads the manifest again, shows the update panel, refills the Lua source cache from "luadata" and then
    /// "luacode", and calls back. A manifest that fails to load writes a warning and never calls back.
    /// </summary>
    public void InitABManifestData(Action? callback)
    {
        LoadManifest(() => ShowUpdatePanel(() =>
        {
            luacache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            FillLuaCache(LuaDataBundle);
            FillLuaCache(LuaCodeBundle);
            Host.Log.Error(LuaSourcesLoadedLine);
            callback?.Invoke();
        }));
    }

    private void LoadManifest(Action then)
    {
        Download.AddLoadAssetbundle(BundleNames.ManifestKey, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogWarning("Load assetbundle error:  => " + error);
                return;
            }
            var loaded = bundle.Get<BundleManifest>(BundleNames.ManifestAssetName);
            if (loaded is null)
            {
                // Without it no load knows its dependencies: as bad as no manifest bundle.
                Util.LogWarning("Load assetbundle error:  => " + BundleNames.ManifestKey + " holds no " + BundleNames.ManifestAssetName);
                return;
            }
            assetbundle = bundle;
            manifest = loaded;
            Download.SetManifest(loaded);
            then();
        });
    }

    /// <summary>Stores the bytes of every text asset of the Lua source bundle under its listed name (the Lua
    /// source key), then unloads the bundle. A later bundle's key replaces an earlier one's.</summary>
    private void FillLuaCache(string name)
    {
        var key = GetAbName(name);
        var bundle = LoadAssetBundle(name)
                     ?? throw new InvalidDataException("the Lua source bundle " + key + " gave no bundle");
        foreach (var text in bundle.GetAll<TextAsset>()) luacache[text.ListedName] = text.ToArray();
        UnloadAB(key);
    }

    /// <summary>The cached bytes of that Lua source key, or nothing.</summary>
    public byte[]? getLuaCode(string key) => key is null ? null : luacache.GetValueOrDefault(key);

    /// <summary>The cached bytes of that Lua source key, taken out of the cache; a missing key writes an error
    /// line and gives nothing.</summary>
    public byte[]? getLuaCodeAndReleaseBytes(string key)
    {
        if (key is not null && luacache.Remove(key, out var bytes)) return bytes;
        Host.Log.Error("no this memory :" + key);
        return null;
    }
}
