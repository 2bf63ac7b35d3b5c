/*
 * Checks the rules a Mesh enforces when its arrays are set. Setters compare new data with what the
 * mesh already holds, so vertices come before triangles and bind poses before bone weights.
 * Refused data must throw and change nothing, and a new vertex count drops the arrays that
 * belonged to the old one.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class MeshTests
{
    /// <summary>Three vertices, one triangle, two bind poses.</summary>
    private static Mesh Triangle()
    {
        var m = new Mesh("tri");
        m.SetVertices([V(0, 0, 0), V(1, 0, 0), V(0, 2, 0)]);
        m.SetTriangles([0, 1, 2]);
        m.SetBindPoses([Matrix4x4.Identity, Matrix4x4.Identity]);
        return m;
    }

    /// <summary>
    /// Each case breaks one rule against the mesh from Triangle, where indices 0 to 2 and bones 0
    /// and 1 are valid. Index 3 and bone 2 are thus the first ones out of range.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Refused => new()
    {
        { "index past the vertices", m => m.SetTriangles([0, 1, 3]) },
        { "negative index", m => m.SetTriangles([0, -1, 2]) },
        { "not whole triangles", m => m.SetTriangles([0, 1]) },
        { "normals of another count", m => m.SetNormals([V(0, 0, 1)]) },
        { "uv of another count", m => m.SetUv([Vector2.Zero, Vector2.One]) },
        { "colours of another count", m => m.SetColors([Color.Red]) },
        { "weights of another count", m => m.SetBoneWeights([new BoneWeight(0, 1)]) },
        { "bone without a bind pose", m => m.SetBoneWeights([new BoneWeight(2, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)]) },
        { "negative weight", m => m.SetBoneWeights([new BoneWeight(0, -1), new BoneWeight(0, 1), new BoneWeight(0, 1)]) },
        { "weight not a number", m => m.SetBoneWeights([new BoneWeight(0, float.NaN), new BoneWeight(0, 1), new BoneWeight(0, 1)]) },
        { "vertex not finite", m => m.SetVertices([V(float.PositiveInfinity, 0, 0), V(0, 0, 0), V(0, 0, 0)]) },
        { "bind pose not finite", m => m.SetBindPoses([new Matrix4x4(float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), Matrix4x4.Identity]) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_array_is_refused_and_the_mesh_stays_as_it_was(string what, Action<Mesh> change)
    {
        var m = Triangle();
        // Valid weights are set first so that the test can see whether a refused change loses
        // them.
        m.SetBoneWeights([new BoneWeight(1, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)]);
        // The revision must stay equal too, so that a refused change does not look like a new
        // version of the mesh.
        int revision = m.Revision;
        Assert.ThrowsAny<ArgumentException>(() => change(m));
        Assert.Equal(revision, m.Revision);
        Assert.Equal(3, m.VertexCount);
        Assert.Equal([0, 1, 2], m.Triangles.ToArray());
        Assert.Equal(3, m.BoneWeights.Length);
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Fewer_bind_poses_than_the_weights_name_are_refused_and_a_weight_of_zero_names_no_bone()
    {
        var m = Triangle();
        // Bone 7 has no bind pose but also no weight, so it is accepted. Bone 1 has weight 1 and
        // needs the second pose, which is why cutting the list to one pose is refused below.
        m.SetBoneWeights([new BoneWeight(1, 1, 7, 0), new BoneWeight(0, 1), new BoneWeight(0, 1)]);
        Assert.Throws<ArgumentException>(() => m.SetBindPoses([Matrix4x4.Identity]));
        Assert.Equal(2, m.BindPoses.Length);
    }

    [Fact]
    public void Bounds_follow_the_vertices_and_a_new_vertex_count_starts_a_new_shape()
    {
        var m = Triangle();
        m.SetUv([Vector2.Zero, Vector2.One, Vector2.Zero]);
        Assert.Equal(new Bounds(V(0, 0, 0), V(1, 2, 0)), m.Bounds);
        // Three vertices replace three, so the uv still fits and is kept, while the bounds are
        // worked out again.
        m.SetVertices([V(-1, -1, -1), V(1, 1, 1), V(0, 0, 3)]);
        Assert.Equal(new Bounds(V(-1, -1, -1), V(1, 1, 3)), m.Bounds);
        Assert.Equal(3, m.Uv.Length);
        // With two vertices neither the three uvs nor triangle index 2 would fit, so both arrays
        // are emptied.
        m.SetVertices([V(0, 0, 0), V(1, 0, 0)]);
        Assert.Equal(0, m.Uv.Length);
        Assert.Equal(0, m.Triangles.Length);
    }
}
