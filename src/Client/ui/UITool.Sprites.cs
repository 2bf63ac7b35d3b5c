using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

// Sprites from the cached UI atlases.
public static partial class UITool
{
    /// <summary>
    /// Puts the sprite <paramref name="spriteName"/> of the atlas of <paramref name="bundleName"/> (".ab" appended
    /// when missing) on the image, with the atlas's material, at the sprite's native size, then calls
    /// <paramref name="luaFunc"/>. A cached atlas does it at once; otherwise the bundle is loaded first and its atlas
    /// cached. A failed load or a bundle without an atlas logs an error and changes nothing.
    /// </summary>
    public static void ChangeSpriteWithSize(string? bundleName, string? spriteName, Image? image, LuaFunction? luaFunc)
    {
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (store is null || bundleName is null || image is null) return;
        var key = store.GetAbName(bundleName);
        var sprite = spriteName ?? "";
        if (store.GetAtlas(key) is { } cached)
        {
            PutSprite(cached, sprite, image, luaFunc);
            return;
        }
        store.AsyncLoadAssetBundle(key, (result, _) =>
        {
            if (result is not Bundle bundle)
            {
                Util.LogError("Util: 加载assetBundle失败:" + key);
                return;
            }
            var atlas = store.AddUIAtlas(key, bundle);
            if (atlas is null)
            {
                Util.LogError("atlas is null => " + key + ", spritename:" + sprite);
                return;
            }
            if (!image.IsDestroyed) PutSprite(atlas, sprite, image, luaFunc);
        });
    }

    private static void PutSprite(UIAtlas atlas, string spriteName, Image image, LuaFunction? luaFunc)
    {
        image.Sprite = atlas.GetSprite(spriteName)?.AsSprite();
        image.Material = ShaderRegistry.Of(ClientHost.Current).BuiltinMaterial(atlas.uiMaterial);
        image.SetNativeSize();
        luaFunc?.Call();
    }
}
