/*
 * Checks the meshes that sprite, line, trail and particle renderers build for themselves. A test
 * sets up a renderer in a RenderFixture, runs a frame and reads the mesh from the camera's draw
 * list, where a renderer with nothing to show must be absent. The camera stands at the origin
 * looking along +z, so objects are put at z = 10, and camera-facing widths lie in the xy plane.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

/// <summary>Renderers that make their geometry: sprites, lines, trails and particles.</summary>
public class MadeGeometryTests
{
    /// <summary>
    /// The material is set here because the tests expect the renderer in the draw list, and its
    /// position is set before the first frame so that a trail does not start at the origin.
    /// </summary>
    private static T Add<T>(RenderFixture f, string name, Vector3 position, string shader = RenderFixture.Blended) where T : Renderer, new()
    {
        var o = f.T.Make(name);
        o.Transform.Position = position;
        var r = o.Add<T>();
        r.SharedMaterial = new Material(shader, name);
        return r;
    }

    [Fact]
    public void A_sprite_is_a_rectangle_of_its_pixels_over_pixels_per_unit_around_its_pivot()
    {
        using var f = new RenderFixture();
        var s = Add<SpriteRenderer>(f, "drop", V(0, 0, 10));
        var texture = Texture.Solid("items", 100, 50, Color.White);
        // The rect is 25 by 50 pixels, which at 100 pixels per unit is 0.25 by 0.5 units. The
        // pivot (0.5, 0) is the middle of the bottom edge, so x runs from -0.125 to 0.125 and y
        // from 0 to 0.5. In the 100 pixel wide texture u runs from 50/100 = 0.5 to 75/100 = 0.75.
        s.Sprite = new Sprite("coin", texture, new Rect(50, 0, 25, 50), new Vector2(0.5f, 0), default, 100);
        s.Color = Color.Red;
        Assert.Equal(new Bounds(V(-0.125f, 0, 10), V(0.125f, 0.5f, 10)), s.Bounds);
        f.Frame();
        var item = Assert.Single(f.View().DrawList);
        Assert.Equal([V(-0.125f, 0, 0), V(0.125f, 0, 0), V(-0.125f, 0.5f, 0), V(0.125f, 0.5f, 0)], item.Mesh.Vertices.ToArray());
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(0.75f, 0), new Vector2(0.5f, 1), new Vector2(0.75f, 1)], item.Mesh.Uv.ToArray());
        Assert.All(item.Mesh.Colors.ToArray(), c => Assert.Equal(Color.Red, c));
        Near(V(0, 0, 10), item.World.Translation);

        s.Sprite = null;
        f.Frame();
        Assert.Empty(f.View().DrawList);
    }

    [Fact]
    public void A_line_faces_the_camera_and_its_points_are_in_the_world_or_in_its_object()
    {
        using var f = new RenderFixture();
        var line = Add<LineRenderer>(f, "link", V(5, 0, 0));
        // A width of 2 puts the first two vertices 1 above and 1 below the start point. The end
        // width of 0 makes the last two meet in the end point, yet both are kept.
        line.StartWidth = 2;
        line.EndWidth = 0;
        line.PositionCount = 2;
        line.SetPosition(0, V(-1, 0, 10));
        line.SetPosition(1, V(1, 0, 10));
        f.Frame();
        var mesh = Assert.Single(f.View().DrawList).Mesh;
        // Across the line and square to the view: the width runs along y.
        Near(V(-1, -1, 10), mesh.Vertices[0]);
        Near(V(-1, 1, 10), mesh.Vertices[1]);
        Near(V(1, 0, 10), mesh.Vertices[2]);
        Near(V(1, 0, 10), mesh.Vertices[3]);
        Assert.Equal(6, mesh.Triangles.Length);

        // Points now count from the object at x = 5, so the first one moves from x = -1 to 4.
        line.UseWorldSpace = false;
        f.Frame();
        Near(V(4, -1, 10), f.View().DrawList[0].Mesh.Vertices[0]);

        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, V(0, 0, 0)));
        // A single point has no segment, so the line must leave the draw list.
        line.PositionCount = 1;
        f.Frame();
        Assert.Empty(f.View().DrawList);
    }

    [Fact]
    public void A_trail_notes_its_object_as_it_moves_and_forgets_points_older_than_its_time()
    {
        using var f = new RenderFixture();
        var trail = Add<TrailRenderer>(f, "trail", V(0, 0, 10));
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        f.T.Frame(0.1f);
        Assert.Equal(1, trail.PositionCount);
        trail.Transform.Position = V(0.2f, 0, 10);
        f.T.Frame(0.1f);
        Assert.Equal(1, trail.PositionCount);   // closer than the minimum distance
        trail.Transform.Position = V(1, 0, 10);
        f.T.Frame(0.1f);
        Assert.Equal(2, trail.PositionCount);
        var mesh = Assert.Single(f.View().DrawList).Mesh;
        Assert.Equal(6, mesh.VertexCount);   // the object and two points
        // Each place along the trail has two vertices, one per side, so their average is the
        // centre. The first pair stands at the object itself.
        Near(V(1, 0, 10), (mesh.Vertices[0] + mesh.Vertices[1]) / 2);

        // By the end of these frames the first point is seven steps old, about 0.7 s against a
        // limit of 0.5. The second was noted two frames later and is five steps old, so it stays.
        f.T.Frames(5, 0.1f);
        Assert.Equal(1, trail.PositionCount);   // the first point is older than half a second
        Assert.Equal(V(1, 0, 10), trail.GetPosition(0));
    }

    [Fact]
    public void A_particle_renderer_draws_one_camera_facing_square_per_live_particle()
    {
        using var f = new RenderFixture();
        var o = f.T.Make("effect");
        o.Transform.Position = V(0, 0, 10);
        var emitter = o.Add<ParticleEmitter>(e =>
        {
            // With no steady rate, no loop and one burst of 3 at time 0, the particle count is
            // known exactly. Speed 0 keeps the particles where they were born, and size 2 puts the
            // corners 1 unit from the centre.
            e.Rate = 0;
            e.Loop = false;
            e.Seed = 3;
            e.Speed = 0;
            e.Size = 2;
            e.Lifetime = 1;
            e.Bursts.Add(new ParticleBurst(0, 3));
        });
        var r = o.Add<ParticleRenderer>();
        r.SharedMaterial = new Material(RenderFixture.Blended);
        f.Frame();
        Assert.Equal(3, emitter.ParticleCount);
        var mesh = Assert.Single(f.View().DrawList).Mesh;
        // Four vertices and two triangles per square: 3 * 4 = 12 vertices and 3 * 6 = 18 indices.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        var p = emitter.WorldPositionOf(emitter.Particles[0]);
        Near(p + V(-1, -1, 0), mesh.Vertices[0]);
        Near(p + V(1, 1, 0), mesh.Vertices[3]);

        f.T.Frames(40);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.Empty(f.View().DrawList);
    }

    [Fact]
    public void Made_geometry_goes_with_its_renderer()
    {
        using var f = new RenderFixture();
        var line = Add<LineRenderer>(f, "link", V(0, 0, 0));
        line.SetPositions([V(0, 0, 10), V(1, 0, 10)]);
        f.Frame();
        // The mesh is taken before the destroy, since afterwards the draw list is no way to reach
        // it.
        var mesh = f.View().DrawList[0].Mesh;
        f.Host.Destroy(line.SceneObject);
        Assert.True(mesh.IsDestroyed);
    }
}
