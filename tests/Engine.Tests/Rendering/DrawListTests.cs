/*
 * Checks what each camera draws, in which order and with what look, and how that feeds back into
 * animation. A test builds a scene through RenderFixture, runs a frame so that the draw lists are
 * extracted, and then reads the names or items of a camera's view. Draws go by queue first and
 * then by a rule of that queue; culling decides whether a renderer gets into the list at all.
 * Renderer visibility is set by the same extraction, so it describes the last frame, and clip
 * players use it to decide whether to advance.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class DrawListTests
{
    [Fact]
    public void Queues_draw_opaque_and_cutout_front_to_back_then_blended_back_to_front()
    {
        using var f = new RenderFixture();
        // The cubes are made in an order unlike the expected one, so creation order cannot pass
        // for sorting.
        f.Cube("blended near", V(0, 0, 5), RenderFixture.Blended);
        f.Cube("opaque far", V(0, 0, 30), RenderFixture.Opaque);
        f.Cube("cutout near", V(1, 0, 6), RenderFixture.Cutout);
        f.Cube("blended far", V(0, 0, 40), RenderFixture.Blended);
        f.Cube("opaque near", V(0, 0, 10), RenderFixture.Opaque);
        f.Cube("cutout far", V(-1, 0, 20), RenderFixture.Cutout);
        f.Frame();
        // Distances per queue: opaque 10 then 30, cut-out 6 then 20, blended 40 then 5. Near solid
        // surfaces go first and hide what is behind them; blended ones need what is behind them
        // already drawn.
        Assert.Equal(["opaque near", "opaque far", "cutout near", "cutout far", "blended far", "blended near"], f.Drawn());
        var queues = f.View().DrawList.Select(d => d.Queue).ToArray();
        Assert.Equal([2000, 2000, 2450, 2450, 3000, 3000], queues);
    }

    [Fact]
    public void Blended_draws_sort_by_sorting_order_before_distance_and_a_material_queue_wins_over_the_shader()
    {
        using var f = new RenderFixture();
        f.Cube("far", V(0, 0, 40), RenderFixture.Blended);
        f.Cube("near, order 1", V(0, 0, 5), RenderFixture.Blended).SortingOrder = 1;
        f.Cube("middle", V(0, 0, 20), RenderFixture.Blended);
        var late = f.Cube("opaque shader, queue 3100", V(0, 0, 50), RenderFixture.Opaque);
        // The material's own queue replaces the one of its opaque shader, so this cube leaves the
        // opaque group and comes after the blended queue of 3000, although it is the farthest at
        // 50.
        late.SharedMaterial!.RenderQueue = 3100;
        f.Frame();
        // The first two share order 0 and go by distance, 40 before 20. Order 1 follows order 0.
        Assert.Equal(["far", "middle", "near, order 1", "opaque shader, queue 3100"], f.Drawn());
        Assert.Equal(1, f.View().DrawList[2].Order);
    }

    /// <summary>
    /// Each row changes a unit cube placed 10 in front of the camera, then says whether it is still
    /// drawn. Extent counts, not only the centre: at x = 11.9 the cube reaches in to 11.4 and is
    /// drawn, at 12.7 only to 12.2 and is not, while at x = 30 with scale 40 it reaches in to 10.
    /// Missing or destroyed meshes and materials drop the draw without an error. The orthographic
    /// rows stand at depth 100 to show that distance does not widen that view.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer, RenderFixture>, bool> Cases => new()
    {
        { "in view", (r, f) => { }, true },
        { "behind the camera", (r, f) => r.Transform.Position = V(0, 0, -5), false },
        { "beyond the far plane", (r, f) => f.Camera.FarClipPlane = 8, false },
        { "closer than the near plane", (r, f) => { r.Transform.Position = V(0, 0, 0.5f); r.Transform.LocalScale = V(0.1f, 0.1f, 0.1f); f.Camera.NearClipPlane = 2; }, false },
        { "left of the view", (r, f) => r.Transform.Position = V(-30, 0, 10), false },
        { "above the view", (r, f) => r.Transform.Position = V(0, 12, 10), false },
        { "cut by the right edge", (r, f) => r.Transform.Position = V(11.9f, 0, 10), true },
        { "just past the right edge", (r, f) => r.Transform.Position = V(12.7f, 0, 10), false },
        { "big enough to reach into view", (r, f) => { r.Transform.Position = V(30, 0, 10); r.Transform.LocalScale = V(40, 1, 1); }, true },
        { "layer outside the culling mask", (r, f) => { r.SceneObject.Layer = Layers.Effect; f.Camera.CullingMask = ~(1 << Layers.Effect); }, false },
        { "layer inside the culling mask", (r, f) => { r.SceneObject.Layer = Layers.Effect; f.Camera.CullingMask = 1 << Layers.Effect; }, true },
        { "renderer disabled", (r, f) => r.Enabled = false, false },
        { "object inactive", (r, f) => r.SceneObject.SetActive(false), false },
        { "no mesh", (r, f) => r.Get<MeshFilter>()!.Mesh = null, false },
        { "mesh destroyed", (r, f) => f.Host.Destroy(r.Get<MeshFilter>()!.Mesh), false },
        { "material destroyed", (r, f) => f.Host.Destroy(r.SharedMaterial), false },
        { "no material", (r, f) => r.SharedMaterial = null, false },
        { "empty mesh", (r, f) => r.Get<MeshFilter>()!.Mesh = new Mesh("empty"), false },
        { "camera turned away", (r, f) => f.Camera.Transform.EulerAngles = V(0, 180, 0), false },
        { "orthographic camera", (r, f) => { f.Camera.Orthographic = true; r.Transform.Position = V(8, 4, 100); }, true },
        { "orthographic, outside its size", (r, f) => { f.Camera.Orthographic = true; r.Transform.Position = V(0, 6, 100); }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_camera_draws_only_what_it_sees(string name, Action<MeshRenderer, RenderFixture> change, bool drawn)
    {
        using var f = new RenderFixture();
        var r = f.Cube("cube", V(0, 0, 10));
        // Applied before the first frame, so no earlier extraction can leave the cube marked
        // visible.
        change(r, f);
        f.Frame();
        // The row's name is the failure message, as the delegate would not tell which case broke.
        Assert.True(drawn == (f.Drawn().Length == 1), name);
        Assert.Equal(drawn, r.IsVisible);
    }

    [Fact]
    public void Each_camera_has_its_own_list_and_visibility_means_drawn_by_any_camera_last_frame()
    {
        using var f = new RenderFixture();
        var second = f.T.Make("second camera").Add<Camera>();
        // The higher depth puts this camera second, which makes its list number 1 below.
        second.Depth = 1;
        second.CullingMask = 1 << Layers.Effect;
        var effect = f.Cube("effect", V(0, 0, 10));
        effect.SceneObject.Layer = Layers.Effect;
        var plain = f.Cube("plain", V(0, 0, 12));
        f.Frame();
        // The first camera keeps its default mask and sees both cubes; the second sees only the
        // effect layer.
        Assert.Equal(["effect", "plain"], f.Drawn(0));
        Assert.Equal(["effect"], f.Drawn(1));
        Assert.True(plain.IsVisible);

        plain.Transform.Position = V(0, 0, -10);
        Assert.True(plain.IsVisible);   // until the next extraction
        f.Frame();
        // No camera drew it in this frame. The effect cube stays visible, as one camera drawing it
        // would be enough.
        Assert.False(plain.IsVisible);
        Assert.True(effect.IsVisible);
    }

    [Fact]
    public void A_draw_carries_the_mesh_its_world_matrix_and_one_item_per_live_material()
    {
        using var f = new RenderFixture();
        var r = f.Cube("cube", V(1, 2, 10));
        var first = r.SharedMaterial!;
        var gone = new Material(RenderFixture.Cutout, "gone");
        var second = new Material(RenderFixture.Blended, "second");
        r.SharedMaterials = [first, gone, null, second];
        // Destroyed after it was assigned, so the renderer still holds the slot. That slot and the
        // null one give no item, and the live materials keep their order.
        f.Host.Destroy(gone);
        f.Frame();
        var items = f.View().DrawList;
        Assert.Equal([first, second], items.Select(i => i.Material));
        Assert.All(items, i => Assert.Same(r.Get<MeshFilter>()!.Mesh, i.Mesh));
        Near(V(1, 2, 10), items[0].World.Translation);
    }
}

/// <summary>
/// Covers the saving made for hidden models: a clip player can stand still while no renderer below
/// it is drawn. The saving needs proof that the model is hidden, so a player with no renderer at
/// all keeps running.
/// </summary>
public class ClipCullingTests
{
    public static TheoryData<string, ClipCulling, bool, bool, bool> Cases => new()
    {
        // culling, a renderer below, renderer in view, the clip advances
        { "seen renderer", ClipCulling.BasedOnRenderers, true, true, true },
        { "renderer out of view", ClipCulling.BasedOnRenderers, true, false, false },
        { "out of view but always animated", ClipCulling.AlwaysAnimate, true, false, true },
        { "no renderer: nothing says it is hidden", ClipCulling.BasedOnRenderers, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_player_culled_by_renderers_stands_while_none_of_them_was_drawn(string what, ClipCulling culling, bool renderer, bool inView, bool advances)
    {
        using var f = new RenderFixture();
        var model = f.T.Make("model");
        // Ten in front of the camera or ten behind it. The renderer sits on a child, so the player
        // has to look below its own object to find it.
        model.Transform.Position = V(0, 0, inView ? 10 : -10);
        if (renderer)
        {
            var part = f.T.Make("part", model.Transform);
            part.Add<MeshFilter>().Mesh = RenderFixture.CubeMesh();
            part.Add<MeshRenderer>().SharedMaterial = new Material(RenderFixture.Opaque);
        }
        var clip = new MotionClip("Idle", 10f, WrapMode.Loop);
        // No call to Play is made: the player starts its default clip by itself.
        var player = model.Add<ClipPlayer>(p => { p.Culling = culling; p.DefaultClip = clip; });
        // Visibility comes from drawing, so a player can learn of it only in a later frame;
        // several frames give it time. In the hidden case the time must still be exactly 0, so the
        // player must not advance even before the first extraction.
        f.T.Frames(4);
        Assert.True(advances == player["Idle"]!.Time > 0, what);
    }
}

/// <summary>
/// The same property means different things to different programs. _AlphaValue sets the opacity of
/// Transparent but leaves LitCutout at 1, _AddValue adds light to LitCutout but not to Transparent,
/// and Ghost takes its opacity from the alpha of _Color.
/// </summary>
public class DrawLookTests
{
    // A flash on the lit cut-out, a fade on the transparent program, a ghost's colour; each as the frame describes it.
    [Theory]
    [InlineData(ShaderProgram.LitCutout, "_AddValue", 0.6f, 0.6f, 1f, false)]
    [InlineData(ShaderProgram.LitCutout, "_AlphaValue", 0.3f, 0f, 1f, false)]
    [InlineData(ShaderProgram.Transparent, "_AlphaValue", 0.25f, 0f, 0.25f, true)]
    [InlineData(ShaderProgram.Transparent, "_AddValue", 0.6f, 0f, 1f, true)]
    [InlineData(ShaderProgram.Ghost, "_Color", 0.4f, 0f, 0.4f, true)]
    public void The_frame_describes_added_light_opacity_and_blending(ShaderProgram program, string property, float value,
        float light, float opacity, bool blended)
    {
        using var f = new RenderFixture();
        // Registered before the cube is made, since the cube's material is built from this name.
        ShaderRegistry.Of(f.Host).Add("look", program);
        // The solid cube is the farther one, 12 against 10. Front to back the looked cube would
        // come first, so finding it after the solid one means it left the solid pass.
        var solid = f.Cube("solid", Spatial.V(0, 0, 12), RenderFixture.Cutout);
        var looked = f.Cube("looked", Spatial.V(0, 0, 10), "look");
        var m = looked.SharedMaterial!;
        // _Color is a whole colour, so the row's value goes into its alpha and the other channels
        // are only filler.
        if (property == "_Color") m.Color = new Color(0.5f, 0.8f, 1f, value);
        else m.SetFloat(property, value);

        f.Frame();

        var order = f.View().DrawOrder.Select(d => d.Item).ToList();
        // Single also checks that the cube was drawn exactly once.
        var draw = order.Single(d => d.Renderer == looked);
        Assert.Equal(light, draw.AddedLight, 4);
        Assert.Equal(opacity, draw.Opacity, 4);
        Assert.Equal(blended, draw.Blended);
        // Blended draws come after the opaque pass even when nearer.
        Assert.Equal(blended, order.IndexOf(draw) > order.FindIndex(d => d.Renderer == solid));
    }
}
