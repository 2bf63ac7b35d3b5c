using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Moves a mesh's vertices by its bones on the CPU: each vertex follows the weighted mix of the
/// matrices of the bones it follows (bind pose, then the bone's world matrix).</summary>
internal static class Skinning
{
    /// <summary>Writes <paramref name="source"/> skinned by <paramref name="skin"/> (bind pose times bone
    /// world, per bone) and then <paramref name="after"/> into <paramref name="target"/>. With fewer than four
    /// bones per vertex the heaviest ones are kept; the weights used are scaled to add up to 1. A vertex
    /// without weight is placed by <paramref name="rest"/>.</summary>
    public static void Skin(Mesh source, Matrix4x4[] skin, int bonesPerVertex, in Matrix4x4 rest, in Matrix4x4 after, bool identityAfter, Mesh target)
    {
        var src = source.VertexArray;
        var srcN = source.NormalArray;
        var weights = source.WeightArray;
        bool normals = srcN.Length == src.Length && src.Length > 0;
        target.PrepareSkinTarget(source, normals);
        var dst = target.VertexArray;
        var dstN = target.NormalArray;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int v = 0; v < src.Length; v++)
        {
            var m = weights.Length > 0 ? Mix(weights[v], skin, bonesPerVertex, rest) : rest;
            if (!identityAfter) m *= after;
            var p = Vector3.Transform(src[v], m);
            dst[v] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (normals)
            {
                var q = Vector3.TransformNormal(srcN[v], m);
                float len = q.LengthSquared();
                dstN[v] = len > 0 ? q / MathF.Sqrt(len) : q;
            }
        }
        target.SkinWritten(new Bounds(min, max));
    }

    // The weighted mix of a vertex's bone matrices, the heaviest bones up to the count.
    private static Matrix4x4 Mix(in BoneWeight bw, Matrix4x4[] skin, int count, in Matrix4x4 rest)
    {
        float w0 = bw.Weight0, w1 = bw.Weight1, w2 = bw.Weight2, w3 = bw.Weight3;
        if (count < 4) Keep(count, ref w0, ref w1, ref w2, ref w3);
        float total = w0 + w1 + w2 + w3;
        if (!(total > 0)) return rest;
        float inv = 1f / total;
        var m = skin[bw.Index0] * (w0 * inv);
        if (w1 > 0) m += skin[bw.Index1] * (w1 * inv);
        if (w2 > 0) m += skin[bw.Index2] * (w2 * inv);
        if (w3 > 0) m += skin[bw.Index3] * (w3 * inv);
        return m;
    }

    // Zeroes all but the heaviest `count` weights (the earlier place wins a tie).
    private static void Keep(int count, ref float w0, ref float w1, ref float w2, ref float w3)
    {
        Span<float> w = [w0, w1, w2, w3];
        Span<bool> keep = stackalloc bool[4];
        for (int n = 0; n < count; n++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (!keep[i] && (best < 0 || w[i] > w[best])) best = i;
            keep[best] = true;
        }
        if (!keep[0]) w0 = 0;
        if (!keep[1]) w1 = 0;
        if (!keep[2]) w2 = 0;
        if (!keep[3]) w3 = 0;
    }
}
