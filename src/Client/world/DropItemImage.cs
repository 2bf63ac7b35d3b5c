using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// Puts an atlas sprite on a drop item's sprite renderer (its first one among the entity's children): from
/// the cached atlas with the atlas's material, or, when the atlas is not cached, from the bundle loaded for
/// it (the material left as it is). The sprite's object is then halved in size and lifted by an eighth of
/// the sprite's height.
/// </summary>
internal static class DropItemImage
{
    public static void Apply(MonoEntity entity, object? body)
    {
        if (body is not LuaTable table) return;
        if (entity.SceneObject.FindInChildren<SpriteRenderer>(includeInactive: true) is not { } renderer) return;
        var name = Text(table["name"]);
        var bundle = Text(table["bundleName"]);
        var resources = entity.resManager;
        if (resources is null) return;

        if (resources.GetAtlas(bundle) is { } atlas)
        {
            var sprite = atlas.GetSprite(name);
            if (sprite is null || atlas.material is null)
            {
                MissingSprite(entity, bundle, name);
                return;
            }
            renderer.SharedMaterial = atlas.material;
            Show(renderer, sprite.AsSprite());
            return;
        }

        resources.AsyncLoadAssetBundle(bundle, (loaded, _) =>
        {
            if (!EngineObject.IsAlive(renderer)) return;
            if (loaded is not Bundle b || b.IsDestroyed)
            {
                entity.Host.Log.Error("Util: 加载assetBundle失败:" + bundle);
                return;
            }
            var sprite = FindSprite(b, name);
            if (sprite is null) MissingSprite(entity, bundle, name);
            else Show(renderer, sprite.AsSprite());
        });
    }

    // A sprite entry of that name, else the sprite of that name in one of the bundle's atlases.
    private static SpriteAsset? FindSprite(Bundle bundle, string name)
    {
        if (bundle.Get<SpriteAsset>(name) is { } own) return own;
        foreach (var atlas in bundle.GetAll<AtlasAsset>())
            if (atlas.GetSprite(name) is { } sprite) return sprite;
        return null;
    }

    private static string Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    private static void MissingSprite(MonoEntity entity, string bundle, string name) =>
        entity.Host.Log.Error("BillboardPart: bundle中 " + bundle + " 名称为" + name + "的sprite为空！！");

    private static void Show(SpriteRenderer renderer, Sprite sprite)
    {
        renderer.Sprite = sprite;
        float h = sprite.Bounds.Size.Y;
        renderer.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        renderer.Transform.LocalPosition = new Vector3(0, h * 0.125f, 0);
    }
}
