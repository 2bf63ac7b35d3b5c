/*
 * Measures template instantiation against direct construction on one shared EngineHost. Setup must
 * run first: it registers the component types, builds the template and runs one frame. Spawn and
 * ByHand then each fill the same array with equivalent objects and end in DestroyMade, so either
 * can run repeatedly and in any order. Cleanup disposes the host, after which Setup is needed
 * again.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Spawning 1,000 objects of 5 components each from a template, beside the same objects built and filled
/// in code; both sides destroy what they made. Goal: within 2 times the hand-built ones, allocations
/// within 1.2 times.
/// </summary>
public sealed class TemplateSpawnBenchmark
{
    public const int Objects = 1_000;

    public sealed class Health : Component
    {
        [TemplateField] public int Points;
        [TemplateField] public float Regen;
    }

    public sealed class Mover : Component
    {
        [TemplateField] public Vector3 Velocity;
        [TemplateField] public float Speed;
    }

    public sealed class Tag : Component
    {
        [TemplateField] public string Label = "";
        [TemplateField] public bool Hostile;
    }

    public sealed class Tint : Component
    {
        [TemplateField] public Color Colour;
    }

    public sealed class Loot : Component
    {
        [TemplateField] public int Gold;
        [TemplateField] public Vector2 Drop;
    }

    private EngineHost _host = null!;
    private Template _template = null!;
    /// <summary>
    /// Allocated once and reused, so neither side pays for the array. Each run overwrites every
    /// slot before DestroyMade reads it.
    /// </summary>
    private readonly SceneObject[] _made = new SceneObject[Objects];

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var types = TemplateServices.For(_host).ComponentTypes;
        types.Register<Health>("Health");
        types.Register<Mover>("Mover");
        types.Register<Tag>("Tag");
        types.Register<Tint>("Tint");
        types.Register<Loot>("Loot");
        // Builds one component entry. The type must equal an id registered above and each name a
        // [TemplateField] member of that class; both are plain strings the compiler cannot check.
        static TemplateComponent C(string type, params (string Name, TemplateValue Value)[] fields) =>
            new() { TypeId = type, Fields = fields.Select(f => new TemplateField(f.Name, f.Value)).ToArray() };
        // These values are repeated as literals in ByHand, so a change to one must be made in the
        // other or the two sides stop doing equal work.
        _template = new Template("monster", new TemplateNode
        {
            Name = "monster",
            Position = new Vector3(1, 0, 2),
            Components =
            [
                C("Health", ("Points", TemplateValue.Int(120)), ("Regen", TemplateValue.Float(1.5f))),
                C("Mover", ("Velocity", TemplateValue.Vector(new Vector3(0, 0, 1))), ("Speed", TemplateValue.Float(3))),
                C("Tag", ("Label", TemplateValue.String("wolf")), ("Hostile", TemplateValue.Bool(true))),
                C("Tint", ("Colour", TemplateValue.Colour(new Vector4(1, 0.5f, 0.25f, 1)))),
                C("Loot", ("Gold", TemplateValue.Int(7)), ("Drop", TemplateValue.Vector(new Vector2(0.5f, 0.5f)))),
            ],
        });
        _host.RunFrames(1, 1f / 60f);
    }

    public void Cleanup() => _host.Dispose();

    public void Spawn()
    {
        for (int i = 0; i < Objects; i++) _made[i] = _template.Instantiate(null, _host)!;
        DestroyMade();
    }

    public void ByHand()
    {
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("monster", _host);
            o.Transform.LocalPosition = new Vector3(1, 0, 2);
            var h = o.Add<Health>();
            h.Points = 120;
            h.Regen = 1.5f;
            var m = o.Add<Mover>();
            m.Velocity = new Vector3(0, 0, 1);
            m.Speed = 3;
            var t = o.Add<Tag>();
            t.Label = "wolf";
            t.Hostile = true;
            // The template gives this colour as a Vector4 with the same four numbers, while the
            // field itself is a Color.
            o.Add<Tint>().Colour = new Color(1, 0.5f, 0.25f, 1);
            var l = o.Add<Loot>();
            l.Gold = 7;
            l.Drop = new Vector2(0.5f, 0.5f);
            _made[i] = o;
        }
        DestroyMade();
    }

    /// <summary>
    /// Part of the work of both sides. Without the frame, each run would leave its 5,000 destroyed
    /// components for the next one to carry.
    /// </summary>
    private void DestroyMade()
    {
        foreach (var o in _made) _host.Destroy(o);
        _host.RunFrame(1f / 60f);   // drops the destroyed components from the loop's lists
    }
}
