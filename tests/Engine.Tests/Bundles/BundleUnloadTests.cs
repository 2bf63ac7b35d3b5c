/*
 * Pins what Bundle.Unload does to the objects a bundle has handed out. Each test fetches assets
 * first, unloads, and then asks EngineObject.IsAlive and the log what is left. With false only the
 * bundle itself goes; with true its assets go too, but never the scene objects instantiated from
 * its templates.
 */
using Velmoranth.Engine;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

public class BundleUnloadTests
{
    [Fact]
    public void Unload_without_objects_keeps_made_objects_working()
    {
        using var host = NewHost(out var log);
        var b = Bundle.FromBytes(EveryKind(), "every.ab", host.Log)!;
        // Fetched before the unload, because afterwards the bundle gives nothing out, as the font
        // lookup at the end shows.
        var text = b.Get<TextAsset>("network.lua")!;
        var atlas = b.Get<AtlasAsset>("common_atlas")!;
        var template = b.Get<Template>("messageBoxPanel")!;

        b.Unload(withObjects: false);

        Assert.False(b.IsLoaded);
        Assert.False(EngineObject.IsAlive(b));
        Assert.True(EngineObject.IsAlive(text));
        Assert.Equal("Network = Network or {}\n", text.Text);
        Assert.True(EngineObject.IsAlive(atlas.GetSprite("btn")));
        // The template keeps its decoded tree, so it can still be instantiated without the bundle.
        var made = template.Instantiate(host: host);
        Assert.NotNull(made);
        Assert.Equal("messageBoxPanel", made.Name);
        // The bundle gives nothing new any more.
        Assert.Null(b.Get<FontFileAsset>("font"));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("bundle \"every.ab\" was unloaded"));
    }

    [Fact]
    public void Unload_with_objects_destroys_them_but_not_instantiated_scene_objects()
    {
        using var host = NewHost(out var log);
        var b = Bundle.FromBytes(EveryKind(), "every.ab", host.Log)!;
        var text = b.Get<TextAsset>("network.lua")!;
        var sprite = b.Get<SpriteAsset>("icon")!;
        var atlas = b.Get<AtlasAsset>("common_atlas")!;
        var template = b.Get<Template>("messageBoxPanel")!;
        var made = template.Instantiate(host: host)!;

        b.Unload(withObjects: true);

        // Includes textures reached only through the sprite and the atlas, and a sprite inside the
        // atlas: destroying just the objects that Get returned would not be enough.
        Assert.All(new EngineObject[] { b, text, sprite, sprite.Texture, atlas, atlas.Texture, atlas.Sprites[0], template },
            o => Assert.False(EngineObject.IsAlive(o)));
        Assert.True(EngineObject.IsAlive(made));
        // A destroyed template answers with null and an error in the log instead of an exception.
        Assert.Null(template.Instantiate(host: host));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("template \"messageBoxPanel\" was destroyed with its bundle"));
    }

    [Fact]
    public void A_second_unload_does_nothing()
    {
        var b = Bundle.FromBytes(EveryKind())!;
        var text = b.Get<TextAsset>("network.lua")!;
        b.Unload(false);
        // The first call settles the fate of the assets; a later call with true must not destroy
        // what the first one left alive.
        b.Unload(true);
        Assert.True(EngineObject.IsAlive(text));
    }

    [Fact]
    public void Two_loads_of_the_same_bytes_are_independent()
    {
        var bytes = EveryKind();
        var a = Bundle.FromBytes(bytes)!;
        var b = Bundle.FromBytes(bytes)!;
        // Assets are cached per bundle, not per byte array, so unloading one bundle cannot reach
        // the objects of the other.
        Assert.NotSame(a.Get("font"), b.Get("font"));
        a.Unload(true);
        Assert.True(EngineObject.IsAlive(b.Get("font")));
    }
}
