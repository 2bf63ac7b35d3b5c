/*
 * Checks how a drop item takes its picture from a UI atlas when a message carries a Lua table with
 * a sprite name and a bundle name. Each test sets up its own kit and Lua state, creates a collect
 * entity with a sprite renderer below it, sends the message and runs three frames. It then reads
 * the renderer's sprite, material and transform, or the error log.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class DropItemImageTests
{
    private const string Bundle = "ui/drop.ab";
    private const string MissingSprite = "BillboardPart: bundle中 ui/drop.ab 名称为nothing的sprite为空！！";

    /// <summary>
    /// The cached path needs the material as well as the sprite: with the material unknown, even
    /// the existing "btn" is reported as missing. The uncached path shows "btn" without it.
    /// </summary>
    public static TheoryData<bool, bool, string, string?> Cases => new()
    {
        // cached atlas, its material known, sprite name, the error line expected (none: the sprite is shown)
        { true, true, "btn", null },
        { true, true, "nothing", MissingSprite },
        { true, false, "btn", "BillboardPart: bundle中 ui/drop.ab 名称为btn的sprite为空！！" },
        { false, false, "btn", null },
        { false, false, "nothing", MissingSprite },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_drop_item_takes_the_atlas_sprite_halved_and_lifted_or_logs_what_is_missing(
        bool cached, bool materialKnown, string sprite, string? error)
    {
        using var kit = new EntityKit();
        using var lua = new LuaState();
        kit.Loading.Write(Bundle, StoreTestKit.AtlasBundle("drop"));
        var uiMaterial = new Material("Unlit/Transparent Cutout", "ui_drop");
        if (materialKnown) ShaderRegistry.Of(kit.Host).AddBuiltinMaterial(uiMaterial);
        // The atlas is cached under the full bundle name that the message will carry, while the
        // load call takes the name without its extension.
        if (cached) kit.Loading.Store.AddUIAtlas(Bundle, kit.Loading.Store.LoadAssetBundle("ui/drop"));
        var entity = kit.Create<MonoEntity>(EntityMessageName.CREATE_COLLECT, "6_1");
        var image = new SceneObject("image", entity.Transform).Add<SpriteRenderer>();
        // A marker material, which lets the checks tell "replaced" from "left alone".
        var before = new Material("Unlit/Transparent Cutout", "before");
        image.SharedMaterial = before;

        entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_DROP_ITEM_IMG,
            lua.DoString($"return {{ name = '{sprite}', bundleName = '{Bundle}' }}")[0]));
        kit.Host.RunFrames(3);

        if (error is not null)
        {
            Assert.True(kit.Log.Contains(error, LogLevel.Error), error);
            Assert.Null(image.Sprite);
            // A failed lookup must not leave the renderer half changed, so the old material has to
            // survive along with the empty sprite.
            Assert.Same(before, image.SharedMaterial);
            return;
        }
        Assert.Equal("btn", image.Sprite?.Name);
        // Only the cached atlas brings its material.
        Assert.Same(cached ? uiMaterial : before, image.SharedMaterial);
        Assert.Equal(new Vector3(0.5f), image.Transform.LocalScale);
        // The lift is 0.04 * 0.125 = 0.005, compared to five decimals.
        Assert.Equal(0.04f * 0.125f, image.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_bundle_that_fails_to_load_is_logged_and_a_body_that_is_no_table_does_nothing()
    {
        using var kit = new EntityKit();
        using var lua = new LuaState();
        var entity = kit.Create<MonoEntity>(EntityMessageName.CREATE_COLLECT, "6_1");
        var image = new SceneObject("image", entity.Transform).Add<SpriteRenderer>();

        // A plain string is no table, so this message must have no effect even though it names a
        // bundle.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_DROP_ITEM_IMG, "ui/drop.ab"));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_DROP_ITEM_IMG,
            lua.DoString("return { name = 'btn', bundleName = 'ui/none.ab' }")[0]));
        kit.Host.RunFrames(3);

        Assert.True(kit.Log.Contains("Util: 加载assetBundle失败:ui/none.ab", LogLevel.Error));
        Assert.Null(image.Sprite);
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
    }
}
