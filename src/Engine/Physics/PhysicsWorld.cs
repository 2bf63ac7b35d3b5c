using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// The colliders of one host: ray casts against them and trigger contacts. There is no simulation; bodies
/// stay where their transforms put them. At every fixed step, after the fixed-step hooks
/// (<see cref="PhasePriority.Physics"/>), each pair of a trigger and another collider that has begun to
/// overlap since the last step tells both objects once (<see cref="ITriggerReceiver"/>); the pair may tell
/// again only after it stopped overlapping (or one of them was disabled) and starts again.
/// </summary>
public sealed class PhysicsWorld : EngineSubsystem
{
    private readonly List<Collider> _colliders = new();
    private HashSet<(int, int)> _overlapping = new();
    private HashSet<(int, int)> _next = new();
    private readonly List<(Collider A, Collider B)> _entered = new();
    private readonly List<(Collider Collider, Vector3 Min, Vector3 Max)> _live = new();

    private PhysicsWorld() { }

    /// <summary>The physics of a host, made on first use.</summary>
    public static PhysicsWorld Of(EngineHost host) => host.Subsystems.Get(static _ => new PhysicsWorld());

    protected override void OnAttached() => RunIn(FramePhase.FixedStep, PhasePriority.Physics);

    /// <summary>The world's gravity (what jumps and falls computed by the game use); nothing here applies it.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/> (enabled colliders on active objects; triggers too).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        bool found = false;
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || !Layers.InMask(layerMask, c.Layer)) continue;
            if (c.Raycast(ray, best, out var h) && (!found || h.Distance < best))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <inheritdoc cref="Raycast(Ray, out RaycastHit, float, int)"/>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    internal void Register(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Unregister(Collider collider) => _colliders.Remove(collider);

    protected internal override void Run(FramePhase phase) => FindTriggerContacts();

    private void FindTriggerContacts()
    {
        _live.Clear();
        bool anyTrigger = false;
        foreach (var c in _colliders)
            if (c.IsTrigger && c.IsActiveAndEnabled && c.HasShape) { anyTrigger = true; break; }
        if (anyTrigger)
        {
            foreach (var c in _colliders)
            {
                if (!c.IsActiveAndEnabled || !c.HasShape) continue;
                var (min, max) = c.Bounds();
                _live.Add((c, min, max));
            }
        }
        _next.Clear();
        _entered.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var (a, amin, amax) = _live[i];
            if (!a.IsTrigger) continue;
            for (int j = 0; j < _live.Count; j++)
            {
                var (b, bmin, bmax) = _live[j];
                // Each trigger pair once; colliders of one object do not meet each other.
                if (b.SceneObject == a.SceneObject || (b.IsTrigger && j < i)) continue;
                if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y || amax.Z < bmin.Z || bmax.Z < amin.Z) continue;
                if (!a.Overlaps(b)) continue;
                var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
                if (!_next.Add(key)) continue;
                if (!_overlapping.Contains(key)) _entered.Add((a, b));
            }
        }
        (_overlapping, _next) = (_next, _overlapping);
        // Told after the search, so what a receiver does cannot disturb it.
        foreach (var (a, b) in _entered)
        {
            Tell(a, b);
            Tell(b, a);
        }
        _entered.Clear();
    }

    private void Tell(Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        // A copy: a receiver may add or destroy components.
        foreach (var c in self.SceneObject.Components.ToArray())
        {
            if (c is not ITriggerReceiver receiver || !c.IsActiveAndEnabled) continue;
            try { receiver.OnTriggerEnter(other); }
            catch (Exception e) { Host.Log.Error($"trigger enter on \"{self.Name}\" ({c.GetType().Name}) failed: {e}"); }
            if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        }
    }
}
