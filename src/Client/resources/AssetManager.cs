using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>Typed asset loading and the scene switch (registered as "AssetManager").</summary>
public partial class AssetManager : View
{
    /// <summary>Frames the model spawn queue waits between two spawns; the quality switches set it.</summary>
    public int WaitForFrameCount = 3;

    /// <summary>
    /// The typed load Lua calls (Lua thread, any phase): the bundle is derived from the asset-type code and
    /// the sub-type, loaded through the store, and the asset handed to <paramref name="luaFunc"/>. Code
    /// <see cref="assetType.ui"/> loads the bundle named by the sub-type as given and makes a Lua screen: a new
    /// instance of the template, with a canvas and raycaster when it has none, named after the asset, on the
    /// "UI" layer, with a <see cref="LuaBehaviour"/> (so Lua "&lt;asset name&gt;.Awake" runs), not parented.
    /// A bundle that fails writes a warning and calls nothing. The other codes come with the scene and model
    /// loading; until then they write a warning and load nothing.
    /// </summary>
    public void Load(int type, string? subType, string? assetName, LuaFunction? luaFunc)
    {
        if (type == (int)assetType.ui)
        {
            LoadUI(subType ?? "", assetName ?? "", luaFunc);
            return;
        }
        Host.Log.Warning($"AssetManager.Load: asset type {type} cannot be loaded yet ({subType}, {assetName})");
        luaFunc?.Dispose();
    }

    private void LoadUI(string bundleName, string assetName, LuaFunction? luaFunc)
    {
        var store = ResManager;
        if (store is null)
        {
            Host.Log.Error("Load " + bundleName + ": there is no " + ManagerName.Resource);
            luaFunc?.Dispose();
            return;
        }
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            // The function is called at most once; its reference goes with this load.
            using var call = luaFunc;
            if (result is not Bundle bundle)
            {
                Util.LogWarning("Load " + bundleName + " error, => " + error);
                return;
            }
            var template = bundle.Get<Template>(assetName);
            if (template is null)
            {
                if (UIParent?.Find(assetName) is not null) Util.LogWarning(" if (Parent.FindChild(name) != null ");
                Util.LogWarning("prefab == null, path:" + bundleName + ",name:" + assetName);
                return;
            }
            var instance = template.Instantiate(host: Host);
            if (instance is null) return;
            if (instance.Get<Canvas>() is null)
            {
                instance.Add<Canvas>();
                if (instance.Get<GraphicRaycaster>() is null) instance.Add<GraphicRaycaster>();
            }
            instance.Name = assetName;
            instance.Layer = Layers.UI;
            // Added last, so the screen's Lua "Awake" sees it whole.
            instance.Add<LuaBehaviour>();
            call?.Call(instance);
        });
    }

    /// <summary>
    /// Loads the bundle through the store and calls back with (a new instance of the template
    /// <paramref name="assetName"/>, named after it, ""). A failed load writes a warning and does not call back;
    /// a bundle without that template makes nothing. Used by the native panels and the render part.
    /// </summary>
    public void LoadPrefab(string bundleName, string assetName, Action<object?, string>? callback)
    {
        var store = ResManager;
        if (store is null)
        {
            Host.Log.Error("LoadPrefab " + bundleName + ": there is no " + ManagerName.Resource);
            return;
        }
        store.AsyncLoadAssetBundle(bundleName, (result, error) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogWarning("LoadPrefab " + bundleName + " error, => " + error);
                return;
            }
            var template = bundle.Get<Template>(assetName);
            if (template is null) return;
            var instance = template.Instantiate(host: Host);
            if (instance is null) return;
            instance.Name = assetName;
            callback?.Invoke(instance, "");
        });
    }
}
