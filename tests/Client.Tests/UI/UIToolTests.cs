/*
 * Checks the UI tool functions on objects built in a store test kit: swapping graphics to grey
 * materials and back, setting sprites from asset bundles, and measuring or resizing rects. xUnit
 * creates the class anew for each test, so each has its own kit, and the constructor registers the
 * client shaders that the greying tests look up by name. Tests that load from bundles make their
 * requests first and then call Step before they look at the image or the log.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Tool;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>Greying, sprites from atlas bundles and the measuring functions of the UI tools.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class UIToolTests : IDisposable
{
    private readonly StoreTestKit _kit = new();

    public UIToolTests() => ClientShaders.Register(_kit.Host);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Passes the kit's host explicitly, because a root object has no parent to take it from. A
    /// null material leaves the graphic on the default one.
    /// </summary>
    private Image NewImage(string name, Material? material, Transform? parent = null)
    {
        var image = RectTransform.Create(name, parent, _kit.Host).SceneObject.Add<Image>();
        image.Material = material;
        return image;
    }

    // ---- greying ----

    [Theory]
    [InlineData("ShaderLevel/ETC1Alpha/AlphaBlendedNoSoft", ShaderTool.UIGreyShaderName)]
    [InlineData("Unlit/Transparent Cutout", ShaderTool.UIGreyDefaultShaderName)]
    [InlineData(null, ShaderTool.UIGreyDefaultShaderName)]
    public void Greying_twice_keeps_one_copy_of_the_same_name_and_SetDefault_restores_the_material(string? shader, string greyShader)
    {
        // In the null case the grey copy is named after the default material, yet restoring must
        // give back null and not that default.
        var material = shader is null ? null : new Material(ShaderRegistry.Of(_kit.Host).Find(shader), "icons");
        var image = NewImage("icon", material);

        UITool.SetGrey(image.SceneObject);
        var grey = image.Material!;
        // A second call must notice that the image is already grey. A copy of the copy would make
        // SetDefault return to the first grey material instead of the original.
        UITool.SetGrey(image.SceneObject);

        Assert.Same(grey, image.Material);
        Assert.NotSame(material, grey);
        Assert.Equal(material?.Name ?? "Default UI Material", grey.Name);
        Assert.Equal(greyShader, grey.Shader!.Name);
        Assert.Equal(ShaderProgram.GreyUi, grey.Shader.Program);
        UITool.SetDefault(image.SceneObject);
        Assert.Same(material, image.Material);
        UITool.SetDefault(image.SceneObject);   // not grey: nothing changes
        Assert.Same(material, image.Material);
    }

    [Fact]
    public void Images_of_one_material_share_a_copy_and_materials_of_one_name_each_get_their_own_back()
    {
        var shared = new Material(ShaderRegistry.Of(_kit.Host).Find("Unlit/Transparent Cutout"), "common");
        // Has the name of shared but another colour. If copies were looked up by name, c would get
        // the one made for shared and lose its red.
        var sameName = new Material(shared) { Color = Color.Red };
        var parent = RectTransform.Create("bag", null, _kit.Host);
        var a = NewImage("a", shared, parent);
        var b = NewImage("b", shared, parent);
        var c = NewImage("c", sameName, parent);
        var label = RectTransform.Create("label", parent).SceneObject.Add<Text>();

        UITool.BatchSetGrey(parent.SceneObject);

        Assert.Same(a.Material, b.Material);
        Assert.NotSame(a.Material, c.Material);
        Assert.Equal(Color.Red, c.Material!.Color);
        Assert.Equal(ShaderProgram.GreyUi, label.Material!.Shader!.Program);
        UITool.BatchSetDefaultColor(parent.SceneObject);
        Assert.Same(shared, a.Material);
        Assert.Same(shared, b.Material);
        Assert.Same(sameName, c.Material);
        Assert.Null(label.Material);
        // Three copies serve four graphics: one for shared, one for sameName and one for the
        // label, which has no material of its own. They still count after the originals are back.
        Assert.Equal(3, UIGreyMaterials.Of(_kit.Host).CopyCount);
    }

    [Fact]
    public void Greying_nothing_or_an_object_without_a_graphic_names_what_is_missing()
    {
        var empty = new SceneObject("empty", _kit.Host);
        UITool.SetGrey(null);
        UITool.SetGrey(empty);
        UITool.SetDefault(null);
        UITool.SetDefault(empty);
        Assert.Equal(["UITool.SetGrey go为空！", "UITool curImg为空！", "错误！SetDefault传入参数go == null !", "错误！SetDefault, curImg == null !"],
            _kit.Log.Lines(LogLevel.Error));
        _kit.Log.Clear();
    }

    // ---- sprites ----

    [Fact]
    public void A_sprite_from_an_atlas_bundle_is_found_under_the_name_with_ab_and_sized_natively()
    {
        _kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        var image = NewImage("icon", null);

        // The bundle is named without .ab here, while it was written, and is looked up below, with
        // it.
        UITool.ChangeSpriteWithSize("ui/common", "btn", image, null);
        _kit.Step(3);

        Assert.Equal("btn", image.Sprite!.Name);
        Assert.Equal(image.NativeSize, image.RectTransform!.SizeDelta);
        Assert.NotNull(_kit.Store.GetAtlas("ui/common.ab"));

        // The sprite name comes first and the bundle second, the reverse of ChangeSpriteWithSize.
        // No Step follows, so the sprite has to be set within the call.
        UITool.ChangeSpriteByName("bar", "ui/common", image);   // cached: at once
        Assert.Equal("bar", image.Sprite!.Name);
    }

    [Fact]
    public void A_failed_bundle_leaves_the_image_as_it_was_and_says_which_bundle()
    {
        var image = NewImage("icon", null);
        UITool.ChangeSpriteByName("btn", "ui/missing", image);
        // This name already ends in .ab and is logged with a single one, so the suffix is added
        // only where it is absent.
        UITool.CacheAtlas("ui/gone.ab");
        _kit.Step(3);
        Assert.Null(image.Sprite);
        Assert.Contains("Util: 加载assetBundle失败:ui/missing.ab", _kit.Log.Lines(LogLevel.Error));
        Assert.Contains("Util: 加载assetBundle失败:ui/gone.ab", _kit.Log.Lines(LogLevel.Error));
        _kit.Log.Clear();
    }

    [Fact]
    public void A_single_sprite_of_a_bundle_is_set_with_its_native_size_and_a_failed_bundle_warns()
    {
        var w = new BundleWriter();
        w.AddSprite("assets/ui/icons/sword.png", TestPng.Solid(6, 3), new SpriteData("sword", new SpriteRect(0, 0, 6, 3), new Vector2(0.5f, 0.5f), Vector4.Zero));
        _kit.Write("ui/icons.ab", w.ToArray());
        var image = NewImage("icon", null);

        UITool.LoadSingleSprite("ui/icons", "sword", image, null);
        // Both requests are made before stepping, so this failure must leave the sword of the
        // first in place. Its warning gives the bundle's name as passed, without .ab.
        UITool.LoadSingleSprite("ui/none", "sword", image, null);
        _kit.Step(3);

        Assert.Equal("sword", image.Sprite!.Name);
        Assert.Equal(image.NativeSize, image.RectTransform!.SizeDelta);
        Assert.Contains("load ab error:ui/none", _kit.Log.Lines(LogLevel.Warning));
    }

    // ---- measuring and texts ----

    [Theory]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghij", 4, "abcd..")]
    [InlineData("abc", 0, "..")]
    [InlineData("", 3, "")]
    [InlineData(null, 3, "")]
    public void SubString_cuts_a_longer_text_and_marks_the_cut(string? text, int length, string expected) =>
        Assert.Equal(expected, UITool.SubString(text, length));

    // Children's extents beyond their pivots, along both axes, through a nested parent.
    [Theory]
    [InlineData(0f, 1f, 100f, 400f)]      // pivot top-left: the full width to the right and the full height below
    [InlineData(0.5f, 0.5f, 50f, 300f)]   // centred: half of each
    [InlineData(1f, 0f, 0f, 200f)]        // pivot bottom-right: nothing beyond the pivot
    public void The_extent_of_the_children_counts_the_part_beyond_each_pivot(float px, float py, float x, float y)
    {
        var root = RectTransform.Create("content", null, _kit.Host);
        var group = RectTransform.Create("group", root);
        group.AnchoredPosition = new Vector2(0, -100);
        group.SizeDelta = Vector2.Zero;
        var item = RectTransform.Create("item", group);
        item.SizeDelta = new Vector2(100, 200);
        item.Pivot = new Vector2(px, py);
        item.AnchoredPosition = new Vector2(0, -100);

        // To the right, (1 - px) * 100 of the item lies beyond its pivot. Downwards the offsets of
        // group and item add up to 200, and py * 200 lies below the pivot: 200 + 0.5 * 200 = 300
        // when centred.
        var extent = UITool.GetAllChildrenWidthOrHeight(root.SceneObject);
        Assert.Equal(new Vector2(x, y), extent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_text_sized_to_its_preferred_height_keeps_its_top_edge(float pivotY)
    {
        var rt = RectTransform.Create("txt", null, _kit.Host);
        rt.Pivot = new Vector2(0.5f, pivotY);
        rt.SizeDelta = new Vector2(200, 20);
        rt.LocalPosition = new Vector3(0, 50, 0);
        var text = rt.SceneObject.Add<Text>();
        text.Font = FontAsset.Load("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        text.FontSize = 20;
        text.Content = "一\n二\n三";
        // The part above the pivot is 1 - pivotY of the height. With pivot 0, growing from 20 to
        // 60 would raise the top by 40 unless the position drops by 40; with pivot 1 the position
        // can stay.
        float Top() => rt.LocalPosition.Y + (1 - pivotY) * rt.Size.Y;
        float top = Top();

        UITool.SetTextPreferred(text);

        Assert.True(rt.Size.Y > 55, $"three lines are taller than one, got {rt.Size.Y}");
        Assert.Equal(text.PreferredHeight, rt.Size.Y, 3);
        Assert.Equal(top, Top(), 3);
    }

    [Fact]
    public void A_vertical_content_whose_lowest_child_ends_300_below_gets_310()
    {
        var content = RectTransform.Create("content", null, _kit.Host);
        content.SizeDelta = new Vector2(400, 50);
        var item = RectTransform.Create("item", content);
        item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(100, 100);
        item.AnchoredPosition = new Vector2(0, -200);
        var hidden = RectTransform.Create("hidden", content);
        hidden.AnchoredPosition = new Vector2(0, -900);
        hidden.SceneObject.SetActive(false);

        // The item's top edge is at -200 and it is 100 tall, so it ends at 300, and 10 is added.
        // The inactive child at -900 must not count, and the width stays 400.
        UITool.ResetScrollViewContentSize(content, vertical: true);
        Assert.Equal(new Vector2(400, 310), content.Size);
        // Sideways the item reaches 50 to the right of its centred pivot, and the same 10 makes
        // 60. The height keeps the 310 from the call before.
        UITool.ResetScrollViewContentSize(content, vertical: false);
        Assert.Equal(new Vector2(60, 310), content.Size);
    }
}
