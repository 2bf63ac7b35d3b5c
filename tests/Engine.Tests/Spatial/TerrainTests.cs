/*
 * Checks height sampling on Terrain and TerrainData, and that rays from the physics world land on
 * that same surface. The fixed cases use the slope from RaycastTests or a single cell worked out
 * by hand. The rough-field test gives one random height field to both a Terrain and a
 * TerrainCollider, so that sampling and ray casting can be held against each other. The last test
 * follows which terrain counts as active.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class TerrainTests
{
    /// <summary>
    /// The rows are offsets from the terrain's corner. Its position shifts the lookup by 100 and
    /// 200 and adds 5 to the result, and the Y of the query point plays no part.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2.5f, 7, 1)]        // bilinear along x: h = 0.4 x
    [InlineData(10, 0, 4)]
    [InlineData(-3, 5, 0)]          // off the field: the nearest edge
    [InlineData(14, 20, 4)]
    public void Sampled_height_is_bilinear_and_follows_the_terrain_position(float x, float z, float expected)
    {
        using var t = new TestHost();
        var o = t.Make("ground");
        o.Transform.Position = V(100, 5, 200);
        var terrain = o.Add<Terrain>(c => c.Data = RaycastTests.Slope());
        Assert.Equal(5 + expected, terrain.SampleHeight(V(100 + x, 0, 200 + z)), 4);
    }

    [Fact]
    public void Sampled_height_inside_a_cell_mixes_its_four_corners()
    {
        var data = new TerrainData(2, 2, V(2, 10, 2));
        data.SetHeights([0, 0.1f, 0.2f, 0.7f]);
        // u = 0.25, v = 0.5: (0 * 0.75 + 0.1 * 0.25) * 0.5 + (0.2 * 0.75 + 0.7 * 0.25) * 0.5 = 0.175
        Assert.Equal(1.75f, data.SampleHeight(0.5f, 1), 4);
        // The far corner belongs to the field and gives the last sample itself, 0.7 * 10.
        Assert.Equal(7f, data.SampleHeight(2, 2), 4);
    }

    [Fact]
    public void Rays_land_on_the_sampled_surface_of_a_rough_field()
    {
        using var t = new TestHost();
        var rng = new Random(7);
        // Cells are 2 by 2, and 9 * 7 samples make the 63 heights below. The seed is fixed, so a
        // failing ray number can be repeated.
        var data = new TerrainData(9, 7, V(16, 6, 12));
        data.SetHeights(Enumerable.Range(0, 63).Select(_ => (float)rng.NextDouble()).ToArray());
        var o = t.Make("ground");
        o.Transform.Position = V(-8, 1, -6);
        var terrain = o.Add<Terrain>(c => c.Data = data);
        o.Add<TerrainCollider>(c => c.Data = data);
        var physics = PhysicsWorld.Of(t.Host);
        for (int i = 0; i < 300; i++)
        {
            // Starts lie over the field and at 12, above the highest possible ground of 1 + 6.
            var from = V(rng.NextSingle() * 16 - 8, 12, rng.NextSingle() * 12 - 6);
            var dir = i % 2 == 0 ? -Vector3.UnitY : V(rng.NextSingle() * 2 - 1, -rng.NextSingle() - 0.05f, rng.NextSingle() * 2 - 1);
            if (!physics.Raycast(from, dir, out var h))
            {
                // Slanted rays may leave the field before they land, so only the straight ones,
                // with even numbers, must hit.
                Assert.True(i % 2 == 1, $"a ray straight down from {from} missed");
                continue;
            }
            Assert.Equal(terrain.SampleHeight(h.Point), h.Point.Y, 3);
            Assert.True(h.Normal.Y > 0, $"normal {h.Normal}");
            // Nothing on the way down was under the ground.
            for (float s = 0; s < h.Distance - 0.01f; s += 0.05f)
            {
                // Distance is measured along the unit direction, and dir is not of length 1 for
                // odd rays.
                var p = from + Vector3.Normalize(dir) * s;
                Assert.True(p.Y >= terrain.SampleHeight(p) - 1e-3f, $"ray {i} passed under the ground at {p}");
            }
        }
    }

    /// <summary>
    /// Order goes by enabling, not by creation: switching the first terrain off and on puts it
    /// behind the second, and it is active again only once the second is destroyed.
    /// </summary>
    [Fact]
    public void The_active_terrain_is_the_first_enabled_one_still_enabled()
    {
        using var t = new TestHost();
        Assert.Null(Terrain.Active(t.Host));
        var first = t.Make("first").Add<Terrain>();
        var second = t.Make("second").Add<Terrain>();
        Assert.Same(first, Terrain.Active(t.Host));
        first.SceneObject.SetActive(false);
        Assert.Same(second, Terrain.Active(t.Host));
        first.SceneObject.SetActive(true);
        Assert.Same(second, Terrain.Active(t.Host));
        second.SceneObject.Destroy();
        Assert.Same(first, Terrain.Active(t.Host));
        // Without a height field the ground is the object's own height.
        first.Transform.Position = V(0, 3, 0);
        Assert.Equal(3f, first.SampleHeight(V(50, 0, 50)));
    }
}
