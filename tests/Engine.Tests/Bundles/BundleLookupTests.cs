/*
 * Pins how a bundle turns a query into an entry, through the untyped Get, the typed Get, Contains
 * and GetAll. Each test builds its own bundle with Sample, whose three "icon" entries share one
 * stem but differ in folder and type. That clash shows the order of the rules: an exact listed
 * name decides first, then the first entry in written order whose stem matches and whose type
 * fits.
 */
using Velmoranth.Engine;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

/// <summary>A name matches a listed name exactly, or else a lookup name (the stem) ignoring letter case.</summary>
public class BundleLookupTests
{
    /// <summary>
    /// The order of the Add calls matters: the textures in folders a and b come before the sprite
    /// in c, and the tests expect a plain "icon" to find a. GetAll also counts these six entries,
    /// so adding one here changes that test.
    /// </summary>
    private static Bundle Sample()
    {
        var w = new BundleWriter();
        w.AddTemplate("assets/ui/messagebox/messageboxpanel.json", new TemplateNode { Name = "messageBoxPanel" }, "messageBoxPanel");
        w.AddTemplate("assets/ui/hotupdate/hotupdatepanel.json", new TemplateNode { Name = "HotUpdatePanel" }, "HotUpdatePanel");
        w.AddText("assets/lua/logic/network.lua.bytes", "Network = Network or {}"u8);
        w.AddTexture("assets/ui/a/icon.png", Png(1, 1));
        w.AddTexture("assets/ui/b/icon.png", Png(2, 2));
        w.AddSprite("assets/ui/c/icon.png", Png(3, 3), new SpriteData("icon", new SpriteRect(0, 0, 3, 3), default, default));
        return Bundle.FromBytes(w.ToArray(), "lookup.ab")!;
    }

    [Theory]
    [InlineData("messageBoxPanel", "assets/ui/messagebox/messageboxpanel.json")]
    [InlineData("messageboxpanel", "assets/ui/messagebox/messageboxpanel.json")]
    [InlineData("MESSAGEBOXPANEL", "assets/ui/messagebox/messageboxpanel.json")]
    [InlineData("HotUpdatePanel", "assets/ui/hotupdate/hotupdatepanel.json")]
    [InlineData("hotupdatepanel", "assets/ui/hotupdate/hotupdatepanel.json")]
    [InlineData("assets/ui/messagebox/messageboxpanel.json", "assets/ui/messagebox/messageboxpanel.json")]
    [InlineData("assets/lua/logic/network.lua.bytes", "assets/lua/logic/network.lua.bytes")]
    [InlineData("network.lua", "assets/lua/logic/network.lua.bytes")]
    [InlineData("Network.Lua", "assets/lua/logic/network.lua.bytes")]
    [InlineData("icon", "assets/ui/a/icon.png")]                     // the first of a shared stem wins
    [InlineData("assets/ui/b/icon.png", "assets/ui/b/icon.png")]     // the listed name picks one exactly
    [InlineData("Assets/UI/Messagebox/messageboxpanel.json", null)]  // listed names are exact
    [InlineData("messageboxpanel.json", null)]
    [InlineData("network", null)]
    [InlineData("ui/messagebox/messageboxpanel", null)]
    [InlineData("", null)]
    public void Names_match_listed_names_exactly_and_stems_ignoring_case(string query, string? expected)
    {
        // Get and Contains must agree on each query. "network" finds nothing because only the last
        // extension is cut, which leaves "network.lua" as the stem.
        var b = Sample();
        Assert.Equal(expected, b.Get(query)?.ListedName);
        Assert.Equal(expected is not null, b.Contains(query));
    }

    [Theory]
    [InlineData(typeof(TextureAsset), "icon", "assets/ui/a/icon.png")]
    [InlineData(typeof(SpriteAsset), "icon", "assets/ui/c/icon.png")]
    [InlineData(typeof(Template), "icon", null)]
    [InlineData(typeof(TextAsset), "messageBoxPanel", null)]
    [InlineData(typeof(SpriteAsset), "assets/ui/a/icon.png", null)]   // a listed name of another kind
    public void Typed_lookup_takes_the_first_match_of_that_type(Type type, string query, string? expected)
    {
        // The type is known only at run time, so reflection picks the overload with one type
        // parameter and a string, not the untyped Get. Asking for a SpriteAsset called "icon" has
        // to pass over two textures before it reaches the third entry.
        var b = Sample();
        var get = typeof(Bundle).GetMethod(nameof(Bundle.Get), 1, [typeof(string)])!.MakeGenericMethod(type);
        Assert.Equal(expected, ((BundleAsset?)get.Invoke(b, [query]))?.ListedName);
    }

    [Fact]
    public void GetAll_gives_every_object_of_a_type_in_listed_order()
    {
        var b = Sample();
        Assert.Equal(["assets/ui/a/icon.png", "assets/ui/b/icon.png"], b.GetAll<TextureAsset>().Select(t => t.ListedName));
        // Asking for the base type gives the whole bundle: two templates, one text, two textures
        // and one sprite.
        Assert.Equal(6, b.GetAll<BundleAsset>().Count);
    }

    [Fact]
    public void Object_name_is_the_lookup_name()
    {
        // The name keeps the case it was written with, even when the query was in lower case.
        var b = Sample();
        Assert.Equal("HotUpdatePanel", b.Get<Template>("hotupdatepanel")!.Name);
        Assert.Equal("network.lua", b.Get<TextAsset>("network.lua")!.Name);
    }
}
