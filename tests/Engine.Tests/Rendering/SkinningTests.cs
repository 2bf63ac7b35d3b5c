/*
 * Checks skinning by comparing vertices with numbers worked out by hand. SkinningTests.Rig builds
 * a two-bone character whose fixture the caller must dispose; a frame then fills the renderer's
 * SkinnedMesh, which the view's draw list refers to, while BakeMesh writes a pose into a mesh the
 * caller supplies. The template tests reuse the same rig as the reference for a character spawned
 * from data, and the copy tests use a simpler one-bone character to check which references a copy
 * shares and which it gets for itself.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class SkinningTests
{
    /// <summary>
    /// A root at (10, 0, 0) with bone A at its origin and bone B one unit along x, under A. The mesh has one
    /// vertex at (2, 0, 0), bound 1/4 to A and 3/4 to B; B is turned 90 degrees about z after binding.
    /// Through A the vertex stays at (12, 0, 0); through B it is (1, 0, 0) in B's space, turned to (0, 1, 0)
    /// and moved to (11, 1, 0). Mixed: 0.25 (12, 0, 0) + 0.75 (11, 1, 0) = (11.25, 0.75, 0).
    /// </summary>
    internal static (RenderFixture, SkinnedMeshRenderer, Transform A, Transform B) Rig(float weightA = 0.25f, float weightB = 0.75f)
    {
        var f = new RenderFixture();
        // The character stands at x 10, so the camera is moved there to have it in view; renderers
        // no camera draws are not skinned.
        f.Camera.Transform.Position = V(10, 0, -10);
        var root = f.T.Make("character");
        root.Transform.Position = V(10, 0, 0);
        var a = f.T.Make("A", root.Transform).Transform;
        var b = f.T.Make("B", a).Transform;
        b.LocalPosition = V(1, 0, 0);
        var mesh = new Mesh("body");
        // Only vertex 0 is measured. The other two complete the triangle and follow bone A alone.
        mesh.SetVertices([V(2, 0, 0), V(0, 0, 0), V(0, 0, 0)]);
        mesh.SetNormals([V(1, 0, 0), V(1, 0, 0), V(1, 0, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        // A bind pose takes a mesh point into its bone's space. B sits one unit along x, so its
        // matrix subtracts 1: (2, 0, 0) becomes (1, 0, 0). The order must match the Bones array
        // below, since the weights refer to bones by index.
        mesh.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)]);
        mesh.SetBoneWeights([new BoneWeight(0, weightA, 1, weightB), new BoneWeight(0, 1), new BoneWeight(0, 1)]);
        var r = root.Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [a, b];
        r.RootBone = a;
        r.SharedMaterial = new Material(RenderFixture.Cutout, "skin");
        // The bind poses describe B unturned, so this turn is what bends the mesh. Without it both
        // bones would put the vertex at (12, 0, 0) and the weights would make no difference.
        b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return (f, r, a, b);
    }

    /// <summary>
    /// The normal is mixed like the vertex and then brought to length 1: 0.25 (1, 0, 0) + 0.75 (0,
    /// 1, 0) = (0.25, 0.75, 0), length 0.790569, giving (0.316228, 0.948683, 0). With one bone per
    /// vertex the heavier bone takes the full weight, so 0.75 on B gives exactly (11, 1, 0) and
    /// 0.75 on A gives (12, 0, 0). Weights 0.5 and 1.5 are divided by their sum 2, which leads back
    /// to the first row.
    /// </summary>
    public static TheoryData<int, float, float, float[], float[]> Cases => new()
    {
        // bones per vertex, weight A, weight B, skinned vertex, skinned normal
        { 4, 0.25f, 0.75f, [11.25f, 0.75f, 0], [0.316228f, 0.948683f, 0] },
        { 2, 0.25f, 0.75f, [11.25f, 0.75f, 0], [0.316228f, 0.948683f, 0] },
        { 1, 0.25f, 0.75f, [11, 1, 0], [0, 1, 0] },
        { 1, 0.75f, 0.25f, [12, 0, 0], [1, 0, 0] },
        // weights that do not add up to 1 are scaled to do so
        { 4, 0.5f, 1.5f, [11.25f, 0.75f, 0], [0.316228f, 0.948683f, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_two_bone_vertex_lands_where_the_hand_computation_puts_it(int bones, float wa, float wb, float[] vertex, float[] normal)
    {
        var (f, r, _, _) = Rig(wa, wb);
        // The fixture arrives inside a tuple, so it needs its own using variable to be disposed at
        // the end of the test.
        using var _f = f;
        RenderSettings.Of(f.Host).BonesPerVertex = bones;
        f.Frame();
        var item = Assert.Single(f.View().DrawList);
        Assert.Same(r.SkinnedMesh, item.Mesh);
        // Skinned vertices are already in world space. Any other world matrix would apply the
        // character's offset of 10 a second time.
        Assert.Equal(Matrix4x4.Identity, item.World);
        Near(V(vertex[0], vertex[1], vertex[2]), item.Mesh.Vertices[0]);
        Near(V(normal[0], normal[1], normal[2]), item.Mesh.Normals[0]);
        Assert.Equal(r.SharedMesh!.Triangles.ToArray(), item.Mesh.Triangles.ToArray());
    }

    [Fact]
    public void Skinning_follows_the_bones_each_frame_and_only_for_renderers_a_camera_draws()
    {
        var (f, r, _, b) = Rig();
        using var _f = f;
        f.Frame();
        Near(V(11.25f, 0.75f, 0), r.SkinnedMesh!.Vertices[0]);
        b.LocalRotation = Quaternion.Identity;
        f.Frame();
        // With B turned back it sits unrotated at (11, 0, 0), so both bones agree on (12, 0, 0).
        Near(V(12, 0, 0), r.SkinnedMesh!.Vertices[0]);

        f.Camera.Transform.Position = V(10, 0, 100);   // the character is behind it now
        b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        f.Frame();
        Assert.Empty(f.View().DrawList);
        // B was turned again before this frame, so a skinned mesh would read (11.25, 0.75, 0). The
        // old value shows that the work was skipped for a renderer out of view.
        Near(V(12, 0, 0), r.SkinnedMesh!.Vertices[0]);
        Assert.False(r.IsVisible);
    }

    /// <summary>
    /// The bake is relative to the renderer's position and rotation but not its scale. The plain
    /// row is the world result less the root position: (11.25, 0.75, 0) - (10, 0, 0) = (1.25, 0.75,
    /// 0). Turning the root changes nothing because the bones turn with it, while a scale of 2
    /// doubles the numbers.
    /// </summary>
    public static TheoryData<string, float, float[], float[]> BakeCases => new()
    {
        // root turn about y (degrees), root scale, baked vertex
        { "plain", 0, [1, 1, 1], [1.25f, 0.75f, 0] },
        { "turned root: baked in the renderer's own axes", 90, [1, 1, 1], [1.25f, 0.75f, 0] },
        { "scaled root: the scale stays in the bake", 0, [2, 2, 2], [2.5f, 1.5f, 0] },
    };

    [Theory]
    [MemberData(nameof(BakeCases))]
    public void A_baked_pose_is_a_new_mesh_in_the_renderers_place_that_later_moves_leave_alone(string name, float turn, float[] scale, float[] baked)
    {
        var (f, r, _, b) = Rig();
        using var _f = f;
        r.Transform.EulerAngles = V(0, turn, 0);
        r.Transform.LocalScale = V(scale[0], scale[1], scale[2]);
        var ghost = new Mesh("ghost");
        // No frame has run yet, so the bake has to work out the pose itself and cannot rely on an
        // earlier SkinnedMesh.
        Assert.True(r.BakeMesh(ghost), name);
        Near(V(baked[0], baked[1], baked[2]), ghost.Vertices[0]);
        Assert.Equal(3, ghost.VertexCount);
        // The pose is already in the vertices; weights left on the bake would let it be skinned
        // again.
        Assert.Empty(ghost.BoneWeights.ToArray());
        Assert.Equal(r.SharedMesh!.Triangles.ToArray(), ghost.Triangles.ToArray());
        // If the bake still followed the bones, the plain row would move to (2, 0, 0) after this
        // frame.
        b.LocalRotation = Quaternion.Identity;
        f.Frame();
        Near(V(baked[0], baked[1], baked[2]), ghost.Vertices[0]);
        Assert.NotSame(ghost, r.SkinnedMesh);
    }

    [Fact]
    public void Missing_bones_draw_nothing_with_one_warning_and_a_rigid_mesh_draws_at_the_object()
    {
        var (f, r, a, _) = Rig();
        using var _f = f;
        // The mesh has two bind poses and now only one bone, so it cannot be skinned.
        r.Bones = [a];
        f.T.Frames(3);
        Assert.Empty(f.View().DrawList);
        Assert.False(r.BakeMesh(new Mesh()));
        // Three frames and a failed bake still leave a single warning, so the log is not flooded
        // by a renderer that stays broken.
        Assert.Single(f.T.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("bind poses"));

        var rigid = RenderFixture.CubeMesh();
        r.SharedMesh = rigid;
        f.Frame();
        var item = Assert.Single(f.View().DrawList);
        // A rigid mesh is drawn as the very same object, not through a skinned copy, so here the
        // world matrix has to carry the position. The renderer recovers without being made anew.
        Assert.Same(rigid, item.Mesh);
        Near(V(10, 0, 0), item.World.Translation);
    }

    [Fact]
    public void The_skinned_mesh_goes_with_its_renderer()
    {
        var (f, r, _, _) = Rig();
        using var _f = f;
        f.Frame();
        var skinned = r.SkinnedMesh!;
        // Only the renderer component is destroyed, not its object; the mesh it made for skinning
        // must still go with it.
        f.Host.Destroy(r);
        Assert.True(skinned.IsDestroyed);
    }
}

/// <summary>
/// Builds the rig of SkinningTests from template data and expects the same vertices, which shows
/// that bone paths end up as the right transforms in the right order.
/// </summary>
public class SkinnedTemplateTests
{
    private sealed class Assets(Mesh mesh, Material material) : IBundleAssetResolver
    {
        /// <summary>
        /// The bundle key is ignored, and any asset name other than "body" yields the material.
        /// </summary>
        public EngineObject? ResolveAsset(string bundleKey, string assetName) => assetName == "body" ? mesh : material;
    }

    [Fact]
    public void A_spawned_template_with_bones_by_path_skins_the_same_as_the_rig_built_by_hand()
    {
        var (hand, handRenderer, _, _) = SkinningTests.Rig();
        using var _h = hand;
        hand.Frame();
        // The vertices are copied out as the reference before the second fixture is built.
        var expected = hand.View().DrawList[0].Mesh.Vertices.ToArray();

        using var f = new RenderFixture();
        f.Camera.Transform.Position = V(10, 0, -10);
        WorldTemplateTypes.Register(f.Host);
        var bone = (string path) => TemplateValue.InTree(path, TreeReferenceTarget.Transform);
        // The renderer is on the root, made before the bones it names.
        var template = new Template("character", new TemplateNode
        {
            Name = "character",
            Position = V(10, 0, 0),
            Components =
            [
                new TemplateComponent
                {
                    TypeId = nameof(SkinnedMeshRenderer),
                    Fields =
                    [
                        new("sharedMesh", TemplateValue.Reference("x.ab", "body")),
                        new("sharedMaterial", TemplateValue.Reference("x.ab", "skin")),
                        new("bones", TemplateValue.List(bone("A"), bone("A/B"))),
                        new("rootBone", bone("A")),
                    ],
                },
            ],
            Children = [new TemplateNode { Name = "A", Children = [new TemplateNode { Name = "B", Position = V(1, 0, 0) }] }],
        });
        // The mesh and material are taken from the rig built by hand, so any difference in the
        // result must come from how the bones were wired.
        var spawned = template.Instantiate(host: f.Host, resolver: new Assets(handRenderer.SharedMesh!, handRenderer.SharedMaterial!))!;
        var r = spawned.Get<SkinnedMeshRenderer>()!;
        Assert.Equal([spawned.Find("A")!.Transform, spawned.Find("A/B")!.Transform], r.Bones);
        Assert.Same(r.Bones[0], r.RootBone);
        // The template gives B a position but no rotation, so the rig's turn is applied after
        // spawning.
        spawned.Find("A/B")!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        f.Frame();
        var item = Assert.Single(f.View().DrawList);
        Assert.Same(r, item.Renderer);
        Near(V(11.25f, 0.75f, 0), item.Mesh.Vertices[0]);
        // Exact equality, with no tolerance: both characters have to go through the same
        // arithmetic on the same inputs.
        Assert.Equal(expected, item.Mesh.Vertices.ToArray());
    }
}

/// <summary>
/// Covers copying a skinned character: references into the copied tree move to the copy's own
/// transforms, while the mesh and material outside it stay shared.
/// </summary>
public class RendererCopyTests
{
    [Fact]
    public void A_copied_character_skins_with_its_own_bones_and_keeps_the_originals_material_copy_alive()
    {
        using var f = new RenderFixture();
        var root = f.T.Make("character");
        root.Transform.Position = V(0, 0, 10);
        var bone = f.T.Make("bone", root.Transform).Transform;
        var mesh = new Mesh("body");
        mesh.SetVertices([V(0, 1, 0), V(1, 1, 0), V(0, 2, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetBindPoses([Matrix4x4.Identity]);
        mesh.SetBoneWeights([new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)]);
        var r = root.Add<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.Bones = [bone];
        r.RootBone = bone;
        r.SharedMaterial = new Material(RenderFixture.Cutout, "skin");
        r.SortingOrder = 3;
        // Reading Material gives the renderer a material copy of its own, and it is that copy, not
        // the one assigned above, that the copied renderer must share.
        var own = r.Material!;

        var copy = root.Instantiate()!;
        copy.Transform.Position = V(2, 0, 10);
        var cr = copy.Get<SkinnedMeshRenderer>()!;
        Assert.Same(copy.Transform.GetChild(0), cr.Bones[0]);
        Assert.Same(copy.Transform.GetChild(0), cr.RootBone);
        Assert.Same(mesh, cr.SharedMesh);
        Assert.Same(own, cr.SharedMaterial);
        Assert.Equal(3, cr.SortingOrder);

        // The copy keeps using the material, so destroying the first of its two users must not
        // destroy it.
        f.Host.Destroy(root);
        Assert.False(own.IsDestroyed);   // the copy still draws with it
        f.Frame();
        var item = Assert.Single(f.View().DrawList);
        Assert.Same(cr, item.Renderer);
        Assert.Same(own, item.Material);
        // The copy's bone is at (2, 0, 10) and the bind pose is the identity, so vertex (0, 1, 0)
        // lands at (2, 1, 10). The destroyed original's bone would have given x 0.
        Near(V(2, 1, 10), item.Mesh.Vertices[0]);

        f.Host.Destroy(copy);
        // The last renderer using the material copy is gone, so the copy goes as well.
        Assert.True(own.IsDestroyed);
    }
}
