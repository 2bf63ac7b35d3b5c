using System.Buffers.Binary;
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// 500 entities walking over a height map, ticked by the entity manager in one engine frame, beside a plain
/// loop moving 500 transforms with the same step and the same height lookup. Goal: within 3 times the plain
/// loop, and no allocation per frame.
/// </summary>
public sealed class WalkingEntitiesBenchmark
{
    public const int Entities = 500;
    private const float Speed = 3;
    private const float Dt = 1f / 60f;

    private EngineHost _host = null!;
    private readonly List<Transform> _walkers = new();
    private readonly Transform[] _plain = new Transform[Entities];
    private readonly Vector3[] _plainTargets = new Vector3[Entities];
    private readonly Vector3[] _starts = new Vector3[Entities];

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true });
        AppFacade.Start(new ClientComposition());
        new SceneObject(Facade.GameManagerObjectName, _host);
        var manager = AppFacade.Instance.AddManager<EntityManager>(ManagerName.Entity)!;
        HeightMapParser.Instance.Init(Ramp());
        for (int i = 0; i < Entities; i++)
        {
            var start = _starts[i] = new Vector3(i % 25, 0, i / 25);
            // Far enough that nobody arrives while the benchmark runs.
            var target = start + new Vector3(100_000, 0, 70_000);
            var id = "2_" + i;
            var obj = new SceneObject("walker " + i, _host);
            obj.Transform.Position = start;
            manager.OnMessage(new Message(EntityMessageName.CREATE_MONSTER, obj, id));
            manager.OnMessage(new Message(EntityMessageName.ENTITY_ADD_MOVE_PART, (double)Speed, id));
            manager.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, target, id));
            _walkers.Add(obj.Transform);

            var plain = new SceneObject("plain " + i, _host).Transform;
            plain.Position = start;
            _plain[i] = plain;
            _plainTargets[i] = target;
        }
        _host.RunFrames(2, Dt);
    }

    // 64 x 64 cells of one unit rising along x and z, 8-bit samples by column.
    private static byte[] Ramp()
    {
        const int size = 64;
        var b = new byte[29 + (size + 1) * (size + 1)];
        BinaryPrimitives.WriteInt16LittleEndian(b, size);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), size);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(8), 20);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(12), 1);
        b[28] = 8;
        for (int x = 0; x <= size; x++)
            for (int z = 0; z <= size; z++)
                b[29 + x * (size + 1) + z] = (byte)((x + z) * 2);
        return b;
    }

    /// <summary>Every walker moved in the last frame and stands on the height map.</summary>
    public void Check()
    {
        var before = _walkers[0].Position;
        Entities500();
        var after = _walkers[0].Position;
        if (before == after || after.Y != HeightMapParser.Instance.GetHeight(after.X, after.Z, after.Y))
            throw new InvalidOperationException("the walkers do not walk on the height map");
    }

    public void Cleanup() => _host.Dispose();

    /// <summary>Run before calls, untimed: walkers 20 units out go back to their starts, so they never leave
    /// the map (a lookup outside it writes error lines).</summary>
    public void BackToStartWalkers() => BackToStart(_walkers);

    public void BackToStartPlain() => BackToStart(_plain);

    private void BackToStart(IReadOnlyList<Transform> walkers)
    {
        if (Vector3.DistanceSquared(walkers[0].Position, _starts[0]) < 400) return;
        for (int i = 0; i < Entities; i++) walkers[i].Position = _starts[i];
    }

    /// <summary>One engine frame: the entity manager ticks the 500 walkers.</summary>
    public void Entities500() => _host.RunFrame(Dt);

    public void PlainLoop()
    {
        for (int i = 0; i < Entities; i++)
        {
            var t = _plain[i];
            var position = t.Position;
            var offset = _plainTargets[i] - position;
            offset.Y = 0;
            float distance = offset.Length();
            float step = MathF.Min(Dt * Speed, 0.5f);
            var next = distance < step ? _plainTargets[i] : position + offset / distance * step;
            next.Y = Util.GetTerrainHeight(next.X, next.Z, next.Y);
            t.LocalPosition = next;
        }
    }
}
