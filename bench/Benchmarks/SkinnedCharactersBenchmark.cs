/*
 * Measures CPU skinning by hanging skinned renderers on the animated bones of a
 * ClipSamplingBenchmark and running that benchmark's host, so one frame samples, skins and draws.
 * Setup must come first: it fills the mesh arrays, bind poses and root matrices that both sides
 * share. PlainLoop lets the clip benchmark sample its poses, then SkinPlain turns them into
 * world-space vertices and normals. Check compares the two results and throws on a mismatch.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// One frame of 500 skinned characters: the clip benchmark's 500 players of a 20-bone clip, each character
/// with a skinned renderer of about 1,000 vertices (normals, four bones a vertex) that one camera sees,
/// through <see cref="EngineHost.RunFrame"/> with the draw lists and the CPU skinning. Beside it a plain
/// System.Numerics loop samples the same curves, composes the same bone matrices and skins the same
/// vertices and normals by the same weighted mix of four bone matrices. Goal: within 2 times the plain loop.
/// </summary>
public sealed class SkinnedCharactersBenchmark
{
    private const int Characters = ClipSamplingBenchmark.Characters, Bones = ClipSamplingBenchmark.Bones;
    private const int Rings = 25, PerRing = 40;   // 1,000 vertices

    private readonly ClipSamplingBenchmark _clips = new();
    private SkinnedMeshRenderer[] _renderers = null!;
    private Matrix4x4[] _roots = null!;
    private Vector3[] _vertices = null!, _normals = null!;
    private BoneWeight[] _weights = null!;
    private Matrix4x4[] _bind = null!;
    /// <summary>
    /// Scratch for one character's skinning matrices, overwritten for the next, so SkinPlain must
    /// finish a character's vertices before moving on.
    /// </summary>
    private readonly Matrix4x4[] _skin = new Matrix4x4[Bones];
    private Vector3[][] _outVertices = null!, _outNormals = null!;

    public void Setup()
    {
        _clips.Setup();
        var host = _clips.Host;
        host.Screen.Width = 640;
        host.Screen.Height = 360;
        var rng = new Random(11);
        // Fills _vertices, whose length sizes the output arrays below, so it has to run before the
        // loop.
        var mesh = MakeMesh(rng);
        _roots = new Matrix4x4[Characters];
        _renderers = new SkinnedMeshRenderer[Characters];
        _outVertices = new Vector3[Characters][];
        _outNormals = new Vector3[Characters][];
        var material = new Material(new Material("bench/lit"));
        ShaderRegistry.Of(host).Add("bench/lit", ShaderProgram.LitCutout);
        for (int c = 0; c < Characters; c++)
        {
            var root = _clips.BoneTransforms[c * Bones].Parent!;
            // Columns stand 2 units apart, rows too, starting at z = 20: character 26 is column 1,
            // row 1, at (-22, 0, 22). The root matrix is cached right after the move; a root moved
            // later would leave the plain loop skinning at the old place.
            root.Position = new Vector3((c % 25 - 12) * 2f, 0, 20 + c / 25 * 2f);
            _roots[c] = root.LocalToWorldMatrix;
            var bones = new Transform?[Bones];
            for (int b = 0; b < Bones; b++) bones[b] = _clips.BoneTransforms[c * Bones + b];
            var r = root.SceneObject.Add<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.SharedMaterial = material;
            r.LocalBounds = new Bounds(new Vector3(-4), new Vector3(4));
            _renderers[c] = r;
            _outVertices[c] = new Vector3[_vertices.Length];
            _outNormals[c] = new Vector3[_vertices.Length];
        }
        var camera = new SceneObject("camera", host);
        camera.Transform.Position = new Vector3(0, 30, -10);
        camera.Transform.LookAt(new Vector3(0, 0, 40));
        camera.Add<Camera>(k => k.FarClipPlane = 500);
    }

    private Mesh MakeMesh(Random rng)
    {
        int n = Rings * PerRing;
        _vertices = new Vector3[n];
        _normals = new Vector3[n];
        _weights = new BoneWeight[n];
        for (int i = 0; i < n; i++)
        {
            // The integer division picks the ring, the remainder the place on it: vertex 41 is
            // ring 1, step 1, so y = 0.1 and the angle is 9 degrees.
            float a = (i % PerRing) * MathF.Tau / PerRing, y = i / PerRing * 0.1f;
            _normals[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            _vertices[i] = _normals[i] * 0.5f + new Vector3(0, y, 0);
            int b0 = rng.Next(Bones), b1 = rng.Next(Bones), b2 = rng.Next(Bones), b3 = rng.Next(Bones);
            // Each weight takes a share of what is left and w3 takes the rest, so they sum to 1 up
            // to rounding: w0 = 0.5 gives 0.25, 0.15 and 0.1. The four bones are drawn
            // independently and may repeat.
            float w0 = 0.4f + (float)rng.NextDouble() * 0.2f, w1 = (1 - w0) * 0.5f, w2 = (1 - w0 - w1) * 0.6f, w3 = 1 - w0 - w1 - w2;
            _weights[i] = new BoneWeight(b0, w0, b1, w1, b2, w2, b3, w3);
        }
        _bind = new Matrix4x4[Bones];
        // Undoes a rest pose with bone b at height b * 0.1, the same spacing as the rings.
        for (int b = 0; b < Bones; b++) _bind[b] = Matrix4x4.CreateTranslation(0, -b * 0.1f, 0);
        var mesh = new Mesh("body");
        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        // Rounds the index count down to whole triangles: 1,000 vertices give 998 / 3 * 3 = 996
        // indices.
        mesh.SetTriangles(Enumerable.Range(0, (n - 2) / 3 * 3).ToArray());
        mesh.SetBindPoses(_bind);
        mesh.SetBoneWeights(_weights);
        return mesh;
    }

    public void Cleanup() => _clips.Cleanup();

    public void Engine() => _clips.Engine();

    public void PlainLoop()
    {
        // Must precede SkinPlain, which reads the sampled positions and rotations.
        _clips.PlainLoop();
        SkinPlain();
    }

    private void SkinPlain()
    {
        var positions = _clips.PlainPositions;
        var rotations = _clips.PlainRotations;
        for (int c = 0; c < Characters; c++)
        {
            for (int b = 0; b < Bones; b++)
            {
                int i = c * Bones + b;
                // System.Numerics multiplies row vectors, so the leftmost matrix applies first:
                // rotate, translate, then the character's root. The bind pose goes in front of
                // that to bring a vertex into bone space.
                var world = Matrix4x4.CreateFromQuaternion(rotations[i]) * Matrix4x4.CreateTranslation(positions[i]) * _roots[c];
                _skin[b] = _bind[b] * world;
            }
            var ov = _outVertices[c];
            var on = _outNormals[c];
            for (int v = 0; v < _vertices.Length; v++)
            {
                var w = _weights[v];
                var m = _skin[w.Index0] * w.Weight0 + _skin[w.Index1] * w.Weight1 + _skin[w.Index2] * w.Weight2 + _skin[w.Index3] * w.Weight3;
                var pos = Vector3.Transform(_vertices[v], m);
                var n = Vector3.TransformNormal(_normals[v], m);
                ov[v] = pos;
                // A weighted mix of rotations can shorten a normal, so its length is restored
                // here.
                on[v] = Vector3.Normalize(n);
            }
        }
    }

    /// <summary>Both sides skin every character alike and the camera draws them all (checked once, before the rounds).</summary>
    public void Check()
    {
        _clips.Check();
        int drawn = _clips.Host.Frame.Cameras[0].DrawList.Count;
        if (drawn != Characters) throw new InvalidOperationException($"the camera draws {drawn} of {Characters} characters");
        // Skins from the poses the clip benchmark's check left behind, without sampling again, so
        // both sides must stand at the same moment.
        SkinPlain();
        for (int c = 0; c < Characters; c += 50)
        {
            // Samples every 50th character and every 97th vertex. The engine's vertices are
            // compared directly with world-space positions, within 0.001 units.
            var skinned = _renderers[c].SkinnedMesh!.Vertices;
            for (int v = 0; v < skinned.Length; v += 97)
                if (Vector3.Distance(skinned[v], _outVertices[c][v]) > 1e-3f)
                    throw new InvalidOperationException($"character {c} vertex {v}: {skinned[v]} against {_outVertices[c][v]}");
        }
    }
}
