using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// 1,000 effects spawned from a warm <see cref="AssetPool"/> and returned, beside a plain stack of the same
/// pre-made objects doing the same activation and parenting (off the parking root and back under it). Goal:
/// within 2 times the plain stack, and no allocation per spawn once the pool is warm.
/// </summary>
public sealed class PoolSpawnBenchmark
{
    public const int Objects = 1_000;
    private const string Key = "FireBall";

    public sealed class Spin : Component
    {
        [TemplateField] public float Speed = 90;
    }

    private EngineHost _host = null!;
    private AssetPool _pools = null!;
    private readonly SceneObject[] _out = new SceneObject[Objects];
    private readonly Stack<SceneObject> _plain = new();
    private Transform _plainRoot = null!;

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true });
        AppFacade.Start(new ClientComposition());
        _pools = AssetPool.Instance;
        _pools.InitPool(Effect(Key), Objects, Objects, true, false);
        _plainRoot = new SceneObject("plain", _host).Transform;
        for (int i = 0; i < Objects; i++)
        {
            var o = Effect(Key);
            o.SetActive(false);
            o.Transform.SetParent(_plainRoot);
            _plain.Push(o);
        }
        _host.RunFrames(1, 1f / 60f);
        // warm: every parked instance out and back once
        Pooled();
        Plain();
    }

    // An effect: a transform, a component and a child with one of its own.
    private SceneObject Effect(string name)
    {
        var o = new SceneObject(name, _host);
        o.Add<Spin>();
        new SceneObject("glow", o.Transform).Add<Spin>();
        o.Transform.Position = new Vector3(1, 2, 3);
        return o;
    }

    public void Cleanup() => _host.Dispose();

    public void Pooled()
    {
        for (int i = 0; i < Objects; i++) _out[i] = _pools.Spawn(Key)!;
        for (int i = 0; i < Objects; i++) _pools.Despawn(_out[i]);
    }

    public void Plain()
    {
        for (int i = 0; i < Objects; i++)
        {
            var o = _plain.Pop();
            o.Transform.SetParent(null);
            o.SetActive(true);
            _out[i] = o;
        }
        for (int i = 0; i < Objects; i++)
        {
            var o = _out[i];
            _plain.Push(o);
            o.SetActive(false);
            o.Transform.SetParent(_plainRoot);
        }
    }

    /// <summary>Both sides end as they began: every object parked.</summary>
    public void Check()
    {
        Pooled();
        if (_pools.assetPools[Key].Num != Objects + 1 && _pools.assetPools[Key].Num != Objects)
            throw new InvalidOperationException($"the pool holds {_pools.assetPools[Key].Num} after a round");
    }
}
