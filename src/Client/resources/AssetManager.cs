using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>Typed asset loading and the scene switch (registered as "AssetManager").</summary>
public partial class AssetManager : View
{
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
