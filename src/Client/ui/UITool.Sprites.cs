using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

// Sprites from the atlases and sprite assets of bundles. An image destroyed before its bundle arrived is left
// alone; a Lua function given is released once the load is over, called or not.
public static partial class UITool
{
    /// <summary>Loads the bundle's atlas into the atlas cache when it is not there yet, under the name as given.</summary>
    public static void CacheAtlas(string? abName)
    {
        if (abName is null || Store is not { } store || store.GetAtlas(abName) is not null) return;
        store.AsyncLoadAssetBundle(abName, (bundle, _) =>
        {
            if (bundle is not Bundle b) Util.LogError("Util: 加载assetBundle失败:" + abName);
            else store.AddUIAtlas(abName, b);
        });
    }

    /// <summary>Sets the image's sprite and material from the bundle's atlas (".ab" appended to the name when missing).</summary>
    public static void ChangeSpriteByName(string? spriteName, string? abName, Image? image) =>
        FromAtlas(abName, spriteName, image, nativeSize: false, null);

    /// <summary>As <see cref="ChangeSpriteByName"/>, then the native size, then calls the function (no
    /// arguments); on a failed load or a bundle without atlas nothing changes and the function is not called.</summary>
    public static void ChangeSpriteWithSize(string? abName, string? spriteName, Image? image, LuaFunction? func) =>
        FromAtlas(abName, spriteName, image, nativeSize: true, func);

    /// <summary>Sets a sprite asset of the bundle itself with its native size, then calls the function (also
    /// when the bundle has no such sprite). A failed load writes a warning and calls nothing.</summary>
    public static void LoadSingleSprite(string? abName, string? spriteName, Image? image, LuaFunction? func)
    {
        if (abName is null || Store is not { } store)
        {
            func?.Dispose();
            return;
        }
        store.AsyncLoadAssetBundle(abName, (bundle, _) =>
        {
            using (func)
            {
                if (bundle is not Bundle b)
                {
                    Util.LogWarning("load ab error:" + abName);
                    return;
                }
                if (spriteName is not null && b.Get<SpriteAsset>(spriteName) is { } sprite && EngineObject.IsAlive(image))
                {
                    image!.Sprite = sprite.AsSprite();
                    image.SetNativeSize();
                }
                func?.Call();
            }
        });
    }

    private static void FromAtlas(string? abName, string? spriteName, Image? image, bool nativeSize, LuaFunction? func)
    {
        if (abName is null || Store is not { } store)
        {
            func?.Dispose();
            return;
        }
        var key = store.GetAbName(abName);
        if (store.GetAtlas(key) is { } cached)
        {
            using (func) Apply(cached, spriteName, image, nativeSize, func);
            return;
        }
        store.AsyncLoadAssetBundle(key, (bundle, _) =>
        {
            using (func)
            {
                if (bundle is not Bundle b)
                {
                    Util.LogError("Util: 加载assetBundle失败:" + key);
                    return;
                }
                if (store.AddUIAtlas(key, b) is not { } atlas)
                {
                    Util.LogError("atlas is null => " + key + ", spritename:" + spriteName);
                    return;
                }
                Apply(atlas, spriteName, image, nativeSize, func);
            }
        });
    }

    private static void Apply(UIAtlas atlas, string? spriteName, Image? image, bool nativeSize, LuaFunction? func)
    {
        if (!EngineObject.IsAlive(image)) return;
        var sprite = spriteName is null ? null : atlas.GetSprite(spriteName);
        image!.Sprite = sprite?.AsSprite();
        image.Material = atlas.material;
        if (nativeSize) image.SetNativeSize();
        func?.Call();
    }
}
