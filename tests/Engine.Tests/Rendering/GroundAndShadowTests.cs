/*
 * Follows the terrain, the planar shadows and the per-frame settings from the scene into the frame
 * that a renderer reads. Two helpers set up a flat ground and a sun; each test adds cubes, runs a
 * frame and inspects the view's draw list, shadows or bloom. Scene changes show up only after the
 * next frame, so each change is followed by a new one before the asserts.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

/// <summary>The ground in the cameras' draw lists, the planar shadows squashed onto it, and the per-frame
/// values the window reads (render settings, bloom).</summary>
public class GroundAndShadowTests
{
    /// <summary>
    /// Makes a square of 100 by 100 with its corner at x = -50, so it lies centred under the
    /// camera's line of sight. The height range is 0, which keeps it flat whatever heights are set.
    /// </summary>
    private static Terrain Ground(RenderFixture f, float height = -1)
    {
        var o = f.T.Make("ground");
        o.Transform.Position = V(-50, height, 0);
        var t = o.Add<Terrain>();
        t.Data = new TerrainData(5, 5, V(100, 0, 100));
        t.MaterialTemplate = new Material(RenderFixture.Opaque, "ground material");
        return t;
    }

    private static Light Sun(RenderFixture f, Vector3 euler)
    {
        var o = f.T.Make("sun");
        o.Transform.EulerAngles = euler;
        var l = o.Add<Light>();
        // The light casts shadows as the host's chosen sun, so adding the component alone would
        // not do.
        RenderSettings.Of(f.Host).Sun = l;
        return l;
    }

    [Fact]
    public void The_ground_draws_after_the_opaque_draws_of_its_queue_and_only_for_cameras_whose_mask_has_its_layer()
    {
        using var f = new RenderFixture();
        var ground = Ground(f);
        f.Cube("opaque", V(0, 0, 10));
        f.Cube("cutout", V(0, 0, 12), RenderFixture.Cutout);
        f.Frame();
        Assert.Equal(["opaque", "ground", "cutout"], f.Drawn());
        var item = f.View().DrawList[1];
        // The terrain is drawn with its own program even though its template material uses the
        // opaque shader. The template is still required: without one the ground is not drawn, as
        // the end of this test shows.
        Assert.Equal(ShaderProgram.TerrainSplat, item.Program);
        Assert.Equal(V(-50, -1, 0), item.World.Translation);
        // One vertex per height sample, 5 × 5.
        Assert.Equal(25, item.Mesh.VertexCount);

        f.Camera.CullingMask = ~(1 << 9);
        ground.SceneObject.Layer = 9;
        f.Frame();
        Assert.Equal(["opaque", "cutout"], f.Drawn());

        ground.SceneObject.Layer = 0;
        ground.MaterialTemplate = null;
        f.Frame();
        Assert.Equal(["opaque", "cutout"], f.Drawn());
    }

    [Fact]
    public void The_ground_mesh_follows_the_height_field_and_is_made_again_when_the_heights_change()
    {
        using var f = new RenderFixture();
        var ground = Ground(f, height: 0);
        ground.Data!.SetHeights(Enumerable.Repeat(0.5f, 25).ToArray());
        // New data with a height range of 4 replaces the flat one, so the stored 0.5 becomes a
        // height of 2.
        ground.Data = new TerrainData(5, 5, V(100, 4, 100));
        ground.Data.SetHeights(Enumerable.Repeat(0.5f, 25).ToArray());
        f.Frame();
        var mesh = f.View().DrawList.Single().Mesh;
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(2f, v.Y, 4));
        // Index 12 is the middle of the 5 × 5 grid.
        Assert.Equal(V(0, 1, 0), mesh.Normals[12]);

        // Heights rise along x as 0, 0.25, 0.5, 0.75, 1 in each row, so vertex 4, the end of the
        // first row, lies at 1 × 4.
        ground.Data.SetHeights(Enumerable.Range(0, 25).Select(i => i % 5 / 4f).ToArray());
        f.Frame();
        var again = f.View().DrawList.Single().Mesh;
        // The mesh object is kept and refilled, so whoever holds it sees the new shape.
        Assert.Same(mesh, again);
        Assert.Equal(4f, again.Vertices[4].Y, 4);
        Assert.True(again.Normals[2].X < 0, "the normal of a slope rising along +x leans towards -x");
    }

    [Fact]
    public void Shadow_casters_in_view_are_squashed_along_the_light_onto_the_ground_under_them()
    {
        using var f = new RenderFixture();
        Ground(f);
        var sun = Sun(f, V(45, 0, 0));
        var caster = f.Cube("caster", V(0, 2, 10));
        f.Cube("no shadow", V(2, 2, 10)).ShadowCastingMode = ShadowCasting.Off;
        f.Cube("blended", V(-2, 2, 10), RenderFixture.Blended);
        f.Cube("shadow only", V(4, 2, 10)).ShadowCastingMode = ShadowCasting.ShadowsOnly;
        f.Frame();

        var shadows = f.View().Shadows;
        // Solid cubes in view cast, including the one that is set to show only its shadow. The
        // cube with casting off and the blended one do not.
        Assert.Equal(["caster", "shadow only"], shadows.Select(s => s.Renderer.Name).ToArray());
        Assert.DoesNotContain("shadow only", f.Drawn());
        Assert.Contains("caster", f.Drawn());

        // The cube's top corner (0.5, 2.5, 10.5) goes 3.5 - lift down and as far along +z (light at 45 degrees).
        float drop = 2.5f - (-1 + TerrainRendering.ShadowLift);
        // The shadow is the caster's own mesh under a flattening matrix, so a corner of the unit
        // cube can be sent through it directly.
        var corner = Vector3.Transform(V(0.5f, 0.5f, 0.5f), shadows[0].World);
        Near(V(0.5f, -1 + TerrainRendering.ShadowLift, 10.5f + drop), corner, 1e-4f);

        sun.Transform.EulerAngles = V(0, 0, 0);   // level light casts nothing
        f.Frame();
        Assert.Empty(f.View().Shadows);
        // A shadows-only renderer is kept out of the draw list only while shadows are cast; with
        // none it is drawn like the others.
        Assert.Contains("shadow only", f.Drawn());

        // This angle would cast shadows, so only the disabled light explains the empty list.
        sun.Transform.EulerAngles = V(60, 0, 0);
        sun.Enabled = false;
        f.Frame();
        Assert.Empty(f.View().Shadows);
        Assert.Same(caster, f.View().DrawList[0].Renderer);
    }

    [Fact]
    public void The_frame_carries_the_host_settings_and_a_camera_view_its_enabled_bloom()
    {
        using var f = new RenderFixture();
        var bloom = f.Camera.SceneObject.Add<Bloom>();
        bloom.Threshold = 0.239f;
        bloom.Intensity = 0.18f;
        bloom.BlurSize = 1.98f;
        f.Frame();
        // The frame refers to the host's settings object itself and holds no copy of it.
        Assert.Same(RenderSettings.Of(f.Host), f.Host.Frame.Settings);
        Assert.Equal(new BloomSettings(0.239f, 0.18f, 1.98f), f.View().Bloom);

        bloom.Enabled = false;
        f.Frame();
        // Disabled bloom is passed on as null, so a reader needs no second flag.
        Assert.Null(f.View().Bloom);
    }
}
