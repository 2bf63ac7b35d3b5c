/*
 * Checks what PhysicsWorld.Raycast reports for the collider kinds, for limits on length and layer,
 * and for colliders switched off, as well as what bad shape data does. The table test feeds rows
 * of Cases to Place, which builds one collider in a fresh TestHost, then compares collider, point,
 * normal and distance with values worked out by hand. The other tests build small scenes of their
 * own and ask which object comes first along the ray. Slope supplies the height field for the
 * terrain rows, and TerrainTests and TriggerTests use it too, so a change to its heights alters
 * expected numbers in those classes.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class RaycastTests
{
    /// <summary>A sloped height field 10 by 10 wide, heights 0, 2, 4 across x (h = 0.4 x), level along z.</summary>
    internal static TerrainData Slope()
    {
        // Three samples over a width of 10 put the columns at x = 0, 5 and 10. SetHeights takes
        // fractions of the size's Y, so 0.5 becomes 0.5 * 4 = 2.
        var data = new TerrainData(3, 3, new Vector3(10, 4, 10), "slope");
        // Samples run along x first and then row by row along z; the three rows are equal, which
        // keeps the field level along z.
        data.SetHeights([0, 0.5f, 1, 0, 0.5f, 1, 0, 0.5f, 1]);
        return data;
    }

    /// <summary>Puts one collider of a kind on an object at (5 along z unless the case moves it).</summary>
    private static Collider Place(TestHost t, string kind, Vector3 position, Vector3 euler, Vector3 scale)
    {
        // The transform is set before the collider is added, so the shape is in place from the
        // start and no frame has to run before a ray is cast.
        var o = t.Make(kind);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = scale;
        switch (kind)
        {
            case "box": return o.Add<BoxCollider>();
            case "sphere": return o.Add<SphereCollider>();
            case "capsule": return o.Add<CapsuleCollider>();
            case "capsule-x": return o.Add<CapsuleCollider>(c => c.Direction = CapsuleDirection.X);
            case "mesh":
                var m = o.Add<MeshCollider>();
                // Two triangles share the diagonal from corner 0 to corner 2 and form a flat
                // square 2 by 2 in the plane z = 0. Rays hit it from either side, and the rows
                // "mesh front" and "mesh back side" expect the normal to face the ray's origin.
                m.SetTriangles([V(-1, -1, 0), V(1, -1, 0), V(1, 1, 0), V(-1, 1, 0)], [0, 1, 2, 0, 2, 3]);
                return m;
            case "terrain": return o.Add<TerrainCollider>(c => c.Data = Slope());
            // A misspelt kind in a row fails here instead of testing an empty scene.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Default sizes give the numbers: a unit box, a sphere of radius 0.5, a capsule of radius 0.5
    /// and height 2. For "box turned 45" the near corner lies at 5 - 0.7071, and 0.1 to the side
    /// adds 0.1, giving 4.3929. For "capsule round cap" the ray passes 0.2 above the cap centre, so
    /// z = 5 - sqrt(0.25 - 0.04) = 4.5417. The terrain normal is (-0.4, 1, 0) divided by
    /// sqrt(1.16). A sphere takes its largest scale, so 2, 1, 1 gives radius 1. A null row expects
    /// a miss.
    /// </summary>
    public static TheoryData<string, string, float[], float[], float[]?> Cases => new()
    {
        // case, kind, object (position, euler, scale), ray (origin, direction, length), hit (point, normal, distance) or null
        { "box front face", "box", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 0, 0, 0, 0, 1, 100], [0, 0, 4.5f, 0, 0, -1, 4.5f] },
        { "box scaled", "box", [0, 0, 5, 0, 0, 0, 2, 2, 2], [0, 0, 0, 0, 0, 1, 100], [0, 0, 4, 0, 0, -1, 4] },
        { "box turned 45", "box", [0, 0, 5, 0, 45, 0, 1, 1, 1], [0.1f, 0, 0, 0, 0, 1, 100], [0.1f, 0, 4.3929f, 0.7071f, 0, -0.7071f, 4.3929f] },
        { "box top from above", "box", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0.2f, 9, 5, 0, -1, 0, 100], [0.2f, 0.5f, 5, 0, 1, 0, 8.5f] },
        { "box from inside", "box", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 0, 5, 0, 0, 1, 100], null },
        { "box beside", "box", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0.6f, 0, 0, 0, 0, 1, 100], null },
        { "box too far", "box", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 0, 0, 0, 0, 1, 4], null },
        { "box behind the ray", "box", [0, 0, -5, 0, 0, 0, 1, 1, 1], [0, 0, 0, 0, 0, 1, 100], null },
        { "sphere scaled", "sphere", [0, 0, 5, 0, 0, 0, 2, 1, 1], [0, 0, 0, 0, 0, 1, 100], [0, 0, 4, 0, 0, -1, 4] },
        { "sphere slanted", "sphere", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 0.3f, 0, 0, 0, 1, 100], [0, 0.3f, 4.6f, 0, 0.6f, -0.8f, 4.6f] },
        { "sphere missed", "sphere", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0.6f, 0, 0, 0, 0, 1, 100], null },
        { "capsule side", "capsule", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 0.3f, 0, 0, 0, 1, 100], [0, 0.3f, 4.5f, 0, 0, -1, 4.5f] },
        { "capsule round cap", "capsule", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 0.7f, 0, 0, 0, 1, 100], [0, 0.7f, 4.5417f, 0, 0.4f, -0.9165f, 4.5417f] },
        { "capsule top cap", "capsule", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 10, 5, 0, -1, 0, 100], [0, 1, 5, 0, 1, 0, 9] },
        { "capsule tall by scale", "capsule", [0, 0, 5, 0, 0, 0, 1, 3, 1], [0, 10, 5, 0, -1, 0, 100], [0, 3, 5, 0, 1, 0, 7] },
        { "capsule along x", "capsule-x", [5, 0, 0, 0, 0, 0, 1, 1, 1], [0, 0, 0, 1, 0, 0, 100], [4, 0, 0, -1, 0, 0, 4] },
        { "capsule above its cap", "capsule", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0, 1.2f, 0, 0, 0, 1, 100], null },
        { "mesh front", "mesh", [0, 0, 5, 0, 0, 0, 1, 1, 1], [0.5f, 0.5f, 0, 0, 0, 1, 100], [0.5f, 0.5f, 5, 0, 0, -1, 5] },
        { "mesh back side", "mesh", [0, 0, 5, 0, 0, 0, 1, 1, 1], [-0.5f, 0.5f, 10, 0, 0, -1, 100], [-0.5f, 0.5f, 5, 0, 0, 1, 5] },
        { "mesh turned to face x", "mesh", [5, 0, 0, 0, 90, 0, 1, 1, 1], [0, 0.2f, 0.3f, 1, 0, 0, 100], [5, 0.2f, 0.3f, -1, 0, 0, 5] },
        { "mesh past its edge", "mesh", [0, 0, 5, 0, 0, 0, 1, 1, 1], [1.1f, 0, 0, 0, 0, 1, 100], null },
        { "terrain straight down", "terrain", [0, 0, 0, 0, 0, 0, 1, 1, 1], [2.5f, 10, 3, 0, -1, 0, 100], [2.5f, 1, 3, -0.3714f, 0.9285f, 0, 9] },
        { "terrain moved", "terrain", [100, 5, 100, 0, 0, 0, 1, 1, 1], [107.5f, 20, 104, 0, -1, 0, 100], [107.5f, 8, 104, -0.3714f, 0.9285f, 0, 12] },
        { "terrain along the ground into the slope", "terrain", [0, 0, 0, 0, 0, 0, 1, 1, 1], [-5, 1, 3, 1, 0, 0, 100], [2.5f, 1, 3, -0.3714f, 0.9285f, 0, 7.5f] },
        { "terrain slanted over cells", "terrain", [0, 0, 0, 0, 0, 0, 1, 1, 1], [9.5f, 10, 9, -1, -2, -1.5f, 100], [5.625f, 2.25f, 3.1875f, -0.3714f, 0.9285f, 0, 10.4338f] },
        { "terrain from below", "terrain", [0, 0, 0, 0, 0, 0, 1, 1, 1], [5, -3, 5, 0, 1, 0, 100], null },
        { "terrain off the field", "terrain", [0, 0, 0, 0, 0, 0, 1, 1, 1], [11, 10, 5, 0, -1, 0, 100], null },
        { "terrain too short", "terrain", [0, 0, 0, 0, 0, 0, 1, 1, 1], [2.5f, 10, 3, 0, -1, 0, 8.9f], null },
    };

    /// <summary>
    /// The array positions are fixed: obj holds position, Euler angles and scale in threes, ray
    /// holds origin, direction and then length at index 6, and expected holds point, normal and
    /// then distance at index 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rays_hit_each_kind_of_collider_where_it_starts(string name, string kind, float[] obj, float[] ray, float[]? expected)
    {
        using var t = new TestHost();
        var collider = Place(t, kind, V(obj[0], obj[1], obj[2]), V(obj[3], obj[4], obj[5]), V(obj[6], obj[7], obj[8]));
        var physics = PhysicsWorld.Of(t.Host);
        // Directions need not have length 1, and distances are still in world units. In "terrain
        // slanted over cells" the ray meets the slope at 3.875 times (-1, -2, -1.5), whose length
        // is 2.6926, so the distance is 10.4338.
        bool hit = physics.Raycast(V(ray[0], ray[1], ray[2]), V(ray[3], ray[4], ray[5]), out var h, ray[6]);
        // The pattern test binds tighter than ==, so this compares hit with (expected is not
        // null). The case name is in the message because the rows share this one method.
        Assert.True(hit == expected is not null, $"{name}: hit {hit} at {h.Point}");
        // After a miss there is no collider, point or normal to compare.
        if (expected is null) return;
        Assert.Same(collider, h.Collider);
        Near(V(expected[0], expected[1], expected[2]), h.Point);
        Near(V(expected[3], expected[4], expected[5]), h.Normal);
        Assert.Equal(expected[6], h.Distance, 3);
    }

    /// <summary>
    /// Unit boxes at z = 5 and z = 10 have their front faces at 4.5 and 9.5. A length of exactly
    /// 4.5 still hits while 4.49 does not, so the limit is inclusive. A mask that leaves out the
    /// near box lets the ray pass through it to the far one, and a mask of 0 hits nothing.
    /// </summary>
    [Theory]
    [InlineData(Layers.Everything, 100, "near")]
    [InlineData(1 << Layers.Terrain, 100, "far")]
    [InlineData((1 << Layers.Default) | (1 << Layers.Terrain), 100, "near")]
    [InlineData(1 << Layers.UI, 100, null)]
    [InlineData(Layers.Everything, 4.5f, "near")]
    [InlineData(Layers.Everything, 4.49f, null)]
    [InlineData(1 << Layers.Terrain, 9.49f, null)]
    [InlineData(0, 100, null)]
    public void Ray_length_and_layer_mask_choose_what_is_hit(int mask, float length, string? expected)
    {
        using var t = new TestHost();
        var near = t.Make("near");
        near.Transform.Position = V(0, 0, 5);
        near.Add<BoxCollider>();
        var far = t.Make("far");
        // Layer holds a layer number, while the mask has one bit per layer, which is why the rows
        // shift 1 by it. The near box keeps the layer it was made with, which the Default bit
        // selects.
        far.Layer = Layers.Terrain;
        far.Transform.Position = V(0, 0, 10);
        far.Add<BoxCollider>();
        bool hit = PhysicsWorld.Of(t.Host).Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, length, mask);
        // The hit is read only when the ray reported one; a miss compares as null.
        Assert.Equal(expected, hit ? h.SceneObject.Name : null);
    }

    /// <summary>
    /// The boxes stand in line along z, and the ones to be skipped are all nearer than the trigger
    /// at 4. If the ray failed to skip one of them, its name would come back instead.
    /// </summary>
    [Fact]
    public void Rays_skip_disabled_colliders_and_inactive_objects_but_hit_triggers()
    {
        using var t = new TestHost();
        SceneObject Box(string name, float z)
        {
            var o = t.Make(name);
            o.Transform.Position = V(0, 0, z);
            o.Add<BoxCollider>();
            return o;
        }
        var off = Box("off", 2);
        off.Get<BoxCollider>()!.Enabled = false;
        Box("hidden", 3).SetActive(false);
        var trigger = Box("trigger", 4);
        trigger.Get<BoxCollider>()!.IsTrigger = true;
        // Destroyed at z = 1, nearest of them all, before the physics world is first asked for a
        // ray.
        Box("gone", 1).Destroy();
        var physics = PhysicsWorld.Of(t.Host);
        // Length and mask are left to their defaults here, and the default length reaches the
        // trigger's face at 3.5.
        Assert.True(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        Assert.Equal("trigger", h.SceneObject.Name);
        // Enabling the collider again must show in the same physics world at once, with no frame
        // in between.
        off.Get<BoxCollider>()!.Enabled = true;
        Assert.True(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out h));
        Assert.Equal("off", h.SceneObject.Name);
        // A direction of zero length and a ray length of 0 give a plain miss and no exception.
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 0));
    }

    [Fact]
    public void A_ray_from_a_camera_through_the_pointer_finds_what_is_under_it()
    {
        using var t = new TestHost();
        // The screen size sets the pixel range that both conversions below work in, here twice as
        // wide as high.
        t.Host.Screen.Width = 200;
        t.Host.Screen.Height = 100;
        var cam = t.Make("camera");
        cam.Transform.Position = V(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var camera = cam.Add<Camera>();
        var target = t.Make("target");
        target.Transform.Position = V(3, 0, 2);
        target.Add<SphereCollider>();
        // The target's centre goes to pixels and back to a ray, so the ray must pass through that
        // centre again. An error in either conversion that the other does not undo would move it
        // off.
        var screen = camera.WorldToScreenPoint(target.Transform.Position);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(PhysicsWorld.Of(t.Host).Raycast(ray, out var h, camera.FarClipPlane - camera.NearClipPlane));
        Assert.Equal("target", h.SceneObject.Name);
        // A ray aimed at the centre meets the sphere one radius early, hence the 0.5 taken off.
        // The distance counts from the ray's own origin, not from the camera's position.
        Assert.Equal(Vector3.Distance(ray.Origin, target.Transform.Position) - 0.5f, h.Distance, 3);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so ArgumentException and its subclass
    /// ArgumentOutOfRangeException are not interchangeable here. Wrong counts and NaN values give
    /// the former, bad indices and sizes the latter.
    /// </summary>
    [Fact]
    public void Bad_mesh_collider_triangles_and_height_fields_are_refused_and_change_nothing()
    {
        using var t = new TestHost();
        var mesh = t.Make("mesh").Add<MeshCollider>();
        mesh.SetTriangles([V(0, 0, 0), V(1, 0, 0), V(0, 1, 0)], [0, 1, 2]);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([V(0, 0, 0), V(1, 0, 0), V(0, 1, 0)], [0, 1]));
        // Index 3 is one past the last of three corners.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([V(0, 0, 0), V(1, 0, 0), V(0, 1, 0)], [0, 1, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([V(0, 0, 0)], [0, -1, 0]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([V(0, float.NaN, 0), V(1, 0, 0), V(0, 1, 0)], [0, 1, 2]));
        // Triangles counts indices, so 3 means the one valid triangle from the first call is still
        // there after four refused calls.
        Assert.Equal(3, mesh.Triangles.Count);

        // One sample along an axis spans no cell, so at least two are needed; a width of zero and
        // a negative height are refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(1, 3, V(1, 1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(3, 3, V(0, 1, 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainData(3, 3, V(1, -1, 1)));
        var data = Slope();
        Assert.Throws<ArgumentException>(() => data.SetHeights([0, 1]));
        Assert.Throws<ArgumentException>(() => data.SetHeights([0, 0, 0, 0, float.NaN, 0, 0, 0, 0]));
        // Column 2 of row 1 still reads 1 * 4 = 4, so neither refused call replaced the heights.
        Assert.Equal(4f, data.GetHeight(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetHeight(3, 0));
    }
}
