/*
 * Checks how scenes that come in a bundle take part in scene loading. SceneCodec adds a small text
 * format for scene entries, and TownBundle writes two scenes with it and loads them through a kind
 * table that includes the codec. The tests register ordinary scenes, add the bundle to the host's
 * scene list, and then load, unload and load again. They cover the order of a scene switch, the
 * fall-back to registered scenes after an unload, and a bundle that goes away in the middle of a
 * load.
 */
using System.Text;

namespace Velmoranth.Engine.Tests.Bundles;

public class BundleSceneTests
{
    /// <summary>A scene entry for the tests: the listed names of its root templates, one a line, and a first
    /// line "settings:TEXT" that the scene applies by calling back.</summary>
    private sealed class SceneCodec(Action<EngineHost, string> apply) : AssetCodec<string[]>((ushort)BundleEntryKind.Scene, "scene", typeof(SceneAsset))
    {
        /// <summary>
        /// Lines are joined with a line feed and split on it again, so a listed name must not
        /// contain one.
        /// </summary>
        public override byte[] Encode(string listedName, string[] lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

        protected override object Decode(AssetEntry e, BundleContents contents) => Encoding.UTF8.GetString(e.Payload.Span).Split('\n');

        protected override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var lines = (string[])decoded!;
            string settings = lines[0]["settings:".Length..];
            var roots = lines.Skip(1).Select(n => (Template)c.AssetAt(c.IndexOf(n, AssetCodecs.Template))).ToList();
            return new SceneAsset(c.Bundle, e.ListedName, e.LookupName, roots, h => apply(h, settings));
        }
    }

    private static Bundle TownBundle(EngineHost host, SceneCodec codec)
    {
        var w = new BundleWriter();
        w.AddTemplate("scene/town/ground.json", new TemplateNode { Name = "Ground", Children = [new TemplateNode { Name = "Tree" }] });
        w.AddTemplate("scene/town/sky.json", new TemplateNode { Name = "Sky" });
        w.Add(codec, "scene/town.scene", ["settings:fog", "scene/town/ground.json", "scene/town/sky.json"]);
        w.Add(codec, "scene/castle.scene", ["settings:none", "scene/town/sky.json"]);
        // A kind code may belong to one codec only, so any default kind with the scene code is
        // dropped before the test codec is appended.
        return Bundle.FromBytes(w.ToArray(), "scene/town.ab", host.Log, new AssetKinds(AssetKinds.Default.All.Where(k => k.Code != codec.Code).Append(codec)))!;
    }

    [Fact]
    public void A_bundle_scene_replaces_the_loaded_one_after_its_settings_and_leaves_with_the_unload()
    {
        using var t = new TestHost();
        var applied = new List<string>();
        var codec = new SceneCodec((h, s) =>
        {
            // Applied once the old scene is gone and before the new roots are made.
            applied.Add($"{s} old={h.Objects.Find("StartOnly") is not null} new={h.Objects.Find("Ground") is not null}");
        });
        var scenes = t.Host.Scenes;
        scenes.Register("Start", h =>
        {
            // "Boot" is marked to survive scene changes and "StartOnly" is not, which lets the
            // root lists below show what a load removes.
            h.Scenes.KeepAcrossLoads(new SceneObject("Boot", h));
            new SceneObject("StartOnly", h);
        });
        scenes.Register("Town", h => new SceneObject("PackageTown", h));
        scenes.Load("Start");
        var bundle = TownBundle(t.Host, codec);
        // Nothing called Castle is registered, so the scene can only become known through
        // AddBundle.
        Assert.False(scenes.Has("Castle"));
        scenes.AddBundle(bundle);

        // Found by its stem, letter case ignored, ahead of the package's scene of the same name.
        Assert.True(scenes.Has("Castle"));
        Assert.True(scenes.Load("Town"));
        // The kept object stays first, and the new roots follow in the order of the lines in the
        // scene entry.
        Assert.Equal(["Boot", "Ground", "Sky"], t.Host.Objects.Roots.Select(r => r.Name));
        Assert.NotNull(t.Host.Objects.Find("Ground/Tree"));
        Assert.Equal(["fog old=False new=False"], applied);
        Assert.Equal("Town", t.Host.Objects.Find("Sky")!.SceneName);

        // The objects stay alive, but the bundle's scenes are no longer offered. "Town" therefore
        // falls back to the registered scene, and "Castle" has none to fall back to.
        bundle.Unload(withObjects: false);
        Assert.True(scenes.Load("Town"));
        Assert.Equal(["Boot", "PackageTown"], t.Host.Objects.Roots.Select(r => r.Name));

        // Announced before the call that logs it. Loading an unknown scene gives an operation that
        // is already done and failed, and the active scene stays.
        t.ExpectError("scene \"Castle\" is not known");
        Assert.False(scenes.Has("Castle"));
        var op = scenes.LoadAsync("Castle");
        Assert.True(op.IsDone && op.IsFailed);
        Assert.Equal("Town", scenes.ActiveScene);
    }

    [Fact]
    public void A_bundle_unloaded_between_preparing_and_replacing_leaves_the_scene_as_it_was()
    {
        using var t = new TestHost();
        var scenes = t.Host.Scenes;
        scenes.Register("Start", h => new SceneObject("StartOnly", h));
        scenes.Load("Start");
        var bundle = TownBundle(t.Host, new SceneCodec((_, _) => { }));
        scenes.AddBundle(bundle);
        SceneLoadOperation? op = null;
        var switcher = t.Make("switcher");
        scenes.KeepAcrossLoads(switcher);
        // The probe starts the load from inside an update, and the ??= makes sure it starts only
        // once although the update runs in each frame. Without it, the second frame would ask for
        // another load.
        switcher.AddProbe(new HookLog(), "switch", p => p.OnUpdateAction = self => op ??= self.Host.Scenes.LoadAsync("Castle"));

        t.Frame();
        // After one frame the scene is prepared but not yet in place, which is the gap the test
        // needs. The unload falls into it, and the next frame, which would replace the scene,
        // finds it gone.
        Assert.Equal(SceneLoadOperation.PreparedProgress, op!.Progress);
        bundle.Unload(withObjects: true);
        t.ExpectError("scene \"Castle\" is no longer known");
        t.Frame();

        Assert.True(op.IsDone && op.IsFailed);
        Assert.Equal("Start", scenes.ActiveScene);
        Assert.NotNull(t.Host.Objects.Find("StartOnly"));
    }
}
