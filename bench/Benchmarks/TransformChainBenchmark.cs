using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// One frame of 10,000 transforms in chains of depth 4 (2,500 roots): every root moved, then every world
/// position read, beside a plain System.Numerics loop composing the same local matrices parent to child.
/// Goal: within 1.5 times the plain loop.
/// </summary>
public sealed class TransformChainBenchmark
{
    public const int Roots = 2_500;
    public const int Depth = 4;
    public const int Count = Roots * Depth;

    private EngineHost _host = null!;
    private Transform[] _roots = null!;
    private Transform[] _all = null!;
    private Vector3[] _rootBase = null!;

    // the plain loop's copy: chain by chain, root first, so a transform's parent is the one before it
    private Matrix4x4[] _local = null!;
    private Matrix4x4[] _world = null!;
    private Quaternion[] _rootRotation = null!;
    private Vector3[] _rootScale = null!;
    private int _frame;

    /// <summary>Kept so the positions read cannot be left out.</summary>
    public float Sum;

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var rng = new Random(7);
        Vector3 V(float range) => new((float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range);
        _roots = new Transform[Roots];
        _all = new Transform[Count];
        _rootBase = new Vector3[Roots];
        _local = new Matrix4x4[Count];
        _world = new Matrix4x4[Count];
        _rootRotation = new Quaternion[Roots];
        _rootScale = new Vector3[Roots];
        for (int r = 0; r < Roots; r++)
        {
            Transform? parent = null;
            for (int d = 0; d < Depth; d++)
            {
                var t = parent is null ? new SceneObject("root" + r, _host).Transform : new SceneObject("c" + d, parent).Transform;
                t.LocalPosition = V(5);
                t.LocalRotation = MathEx.FromEuler(V(180));
                t.LocalScale = Vector3.One + V(0.4f);
                int i = r * Depth + d;
                _all[i] = t;
                _local[i] = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                parent = t;
            }
            _roots[r] = _all[r * Depth];
            _rootBase[r] = _roots[r].LocalPosition;
            _rootRotation[r] = _roots[r].LocalRotation;
            _rootScale[r] = _roots[r].LocalScale;
        }
    }

    public void Cleanup() => _host.Dispose();

    private Vector3 Offset() => new(MathF.Sin(++_frame * 0.01f), 0, 0);

    public void Transforms()
    {
        var offset = Offset();
        var roots = _roots;
        for (int r = 0; r < roots.Length; r++) roots[r].LocalPosition = _rootBase[r] + offset;
        float sum = 0;
        var all = _all;
        for (int i = 0; i < all.Length; i++) sum += all[i].Position.X;
        Sum = sum;
    }

    public void PlainLoop()
    {
        var offset = Offset();
        var local = _local;
        var world = _world;
        float sum = 0;
        for (int r = 0; r < Roots; r++)
        {
            int i = r * Depth;
            local[i] = Matrix4x4.CreateScale(_rootScale[r]) * Matrix4x4.CreateFromQuaternion(_rootRotation[r]) * Matrix4x4.CreateTranslation(_rootBase[r] + offset);
            world[i] = local[i];
            sum += world[i].Translation.X;
            for (int d = 1; d < Depth; d++)
            {
                world[i + d] = local[i + d] * world[i + d - 1];
                sum += world[i + d].Translation.X;
            }
        }
        Sum = sum;
    }

    /// <summary>The two sides agree on every position (checked once, before the rounds).</summary>
    public void Check()
    {
        Transforms();
        _frame--;
        PlainLoop();
        for (int i = 0; i < Count; i++)
            if (Vector3.Distance(_all[i].Position, _world[i].Translation) > 1e-3f * MathF.Max(1, _world[i].Translation.Length()))
                throw new InvalidOperationException($"transform {i}: {_all[i].Position} against {_world[i].Translation}");
    }
}
