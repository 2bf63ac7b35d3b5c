using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Moves a mesh's vertices by its bones on the CPU: each vertex goes through every bone it follows
/// (bind pose, then the bone's world matrix) and the results are mixed by weight.</summary>
internal static class Skinning
{
    /// <summary>Writes <paramref name="source"/> skinned by <paramref name="skin"/> (bind pose times bone
    /// world, per bone) and then <paramref name="after"/> into <paramref name="target"/>. With fewer than four
    /// bones per vertex the heaviest ones are kept and their weights scaled to the same sum. A vertex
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
        Span<int> idx = stackalloc int[4];
        Span<float> w = stackalloc float[4];
        for (int v = 0; v < src.Length; v++)
        {
            var bw = weights.Length > 0 ? weights[v] : default;
            int n = Pick(bw, bonesPerVertex, idx, w, out float total);
            Vector3 p, q = default;
            if (total <= 0)
            {
                p = Vector3.Transform(src[v], rest);
                if (normals) q = Vector3.TransformNormal(srcN[v], rest);
            }
            else
            {
                p = Vector3.Zero;
                float inv = 1f / total;
                for (int k = 0; k < n; k++)
                {
                    ref readonly var m = ref skin[idx[k]];
                    float f = w[k] * inv;
                    p += Vector3.Transform(src[v], m) * f;
                    if (normals) q += Vector3.TransformNormal(srcN[v], m) * f;
                }
            }
            if (!identityAfter)
            {
                p = Vector3.Transform(p, after);
                if (normals) q = Vector3.TransformNormal(q, after);
            }
            dst[v] = p;
            if (normals) dstN[v] = q.LengthSquared() > 0 ? Vector3.Normalize(q) : q;
        }
        target.SkinWritten();
    }

    // The heaviest bones of a vertex, up to the count, with their weight sum.
    private static int Pick(in BoneWeight bw, int count, Span<int> idx, Span<float> w, out float total)
    {
        idx[0] = bw.Index0; w[0] = bw.Weight0;
        idx[1] = bw.Index1; w[1] = bw.Weight1;
        idx[2] = bw.Index2; w[2] = bw.Weight2;
        idx[3] = bw.Index3; w[3] = bw.Weight3;
        if (count < 4)
        {
            for (int i = 0; i < count; i++)
            {
                int best = i;
                for (int j = i + 1; j < 4; j++)
                    if (w[j] > w[best]) best = j;
                if (best == i) continue;
                (w[i], w[best]) = (w[best], w[i]);
                (idx[i], idx[best]) = (idx[best], idx[i]);
            }
        }
        total = 0;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (w[i] <= 0) continue;
            idx[n] = idx[i];
            w[n] = w[i];
            total += w[i];
            n++;
        }
        return n;
    }
}
