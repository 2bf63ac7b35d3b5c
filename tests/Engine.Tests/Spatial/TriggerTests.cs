/*
 * Checks when PhysicsWorld tells objects that a trigger contact has begun, and for which shapes.
 * Recorder components write what they are told into a list shared by the test's objects, and the
 * tests compare that list after stepping frames. Contacts are looked for in the fixed step, so a
 * scene must be set up first and then given a frame long enough to contain one; 0.05 seconds is
 * used for that. Shape and Tetra build the colliders for the table test, while the last test
 * compares thousands of random placements with distances computed here.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class TriggerTests
{
    /// <summary>Writes "self<-other" for each trigger enter on its object.</summary>
    private sealed class Recorder : Component, ITriggerReceiver
    {
        /// <summary>
        /// Must be set in the Add callback, before a frame can bring a contact; without it the
        /// first enter would fail on null.
        /// </summary>
        public List<string> Log = null!;
        public void OnTriggerEnter(Collider other) => Log.Add($"{Name}<-{other.Name}");
    }

    /// <summary>
    /// Stands before a Recorder on the same object to show that its exception does not stop the
    /// next receiver.
    /// </summary>
    private sealed class Thrower : Component, ITriggerReceiver
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("receiver blew up");
    }

    /// <summary>
    /// Sizes not set here are the defaults: unit box, sphere radius 0.5, capsule radius 0.5 and
    /// height 2. The rows in Pairs depend on them.
    /// </summary>
    private static Collider Shape(SceneObject o, string kind) => kind switch
    {
        "box" => o.Add<BoxCollider>(),
        "long box" => o.Add<BoxCollider>(c => c.Size = V(4, 1, 1)),
        "sphere" => o.Add<SphereCollider>(),
        "capsule" => o.Add<CapsuleCollider>(),
        "capsule-z" => o.Add<CapsuleCollider>(c => c.Direction = CapsuleDirection.Z),
        "tetra" => Tetra(o.Add<MeshCollider>()),
        "terrain" => o.Add<TerrainCollider>(c => c.Data = RaycastTests.Slope()),
        _ => throw new ArgumentException(kind),
    };

    private static Collider Tetra(MeshCollider m)
    {
        // Four triangles close the solid: three lie in the axis planes, and the last, 1 2 3, is
        // the slanted face on x + y + z = 1.
        m.SetTriangles([V(0, 0, 0), V(1, 0, 0), V(0, 1, 0), V(0, 0, 1)], [0, 1, 2, 0, 1, 3, 0, 2, 3, 1, 2, 3]);
        return m;
    }

    /// <summary>
    /// Rows sit close to the limit of contact. The turned box at (1.1, 1.1) is 1.556 away along the
    /// diagonal, but the two shapes reach only 0.707 + 0.5. The sphere at (0.9, 0.9) is 0.566 from
    /// the box's edge, over its radius of 0.5. For the tetra, a centre at 0.6 lies (1.8 - 1) /
    /// sqrt(3) = 0.46 from the slanted face, and one at 0.95 lies 1.07 away. In the last row the
    /// ground is 0.6 below the sphere's centre, which is 0.56 measured square to the slope.
    /// </summary>
    public static TheoryData<string, string, float[], bool> Pairs => new()
    {
        // trigger kind at the origin, other kind, other (position, euler), overlap
        { "box", "box", [0.9f, 0, 0, 0, 0, 0], true },
        { "box", "box", [1.1f, 0, 0, 0, 0, 0], false },
        { "box", "box", [1.1f, 1.1f, 0, 0, 0, 45], false },    // bounds meet, the turned box does not
        { "box", "box", [1.1f, 0, 0, 0, 0, 45], true },        // its corner reaches in
        { "box", "sphere", [0.95f, 0, 0, 0, 0, 0], true },
        { "box", "sphere", [0.9f, 0.9f, 0, 0, 0, 0], false },  // beside the edge, inside the bounds
        { "sphere", "sphere", [0.99f, 0, 0, 0, 0, 0], true },
        { "sphere", "sphere", [1.01f, 0, 0, 0, 0, 0], false },
        { "sphere", "capsule", [0.6f, 1.2f, 0, 0, 0, 0], true },     // cap centre 0.92 away
        { "sphere", "capsule", [0.6f, 1.4f, 0, 0, 0, 0], false },    // cap centre 1.08 away
        { "capsule", "capsule-z", [0.9f, 0.9f, 0, 0, 0, 0], true },
        { "capsule", "capsule-z", [1.1f, 0, 0, 0, 0, 0], false },
        { "long box", "capsule", [2.3f, 0, 0, 0, 0, 0], true },
        { "long box", "capsule", [0, 0, 1.1f, 0, 0, 0], false },
        { "tetra", "sphere", [0.6f, 0.6f, 0.6f, 0, 0, 0], true },   // the slanted face is 0.04 from the sphere's centre
        { "tetra", "sphere", [0.95f, 0.95f, 0.95f, 0, 0, 0], false },
        { "sphere", "terrain", [-2.5f, -0.6f, -0.5f, 0, 0, 0], true },   // ground 1 under the centre, lowest point 0.5
        { "sphere", "terrain", [-2.5f, -1.6f, -0.5f, 0, 0, 0], false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_trigger_notices_a_shape_that_overlaps_it(string triggerKind, string otherKind, float[] at, bool overlap)
    {
        using var t = new TestHost();
        var log = new List<string>();
        var a = t.Make("trigger");
        // Only the first shape is a trigger, yet both objects carry a Recorder, because both sides
        // are told.
        Shape(a, triggerKind).IsTrigger = true;
        a.Add<Recorder>(r => r.Log = log);
        var b = t.Make("other");
        b.Transform.Position = V(at[0], at[1], at[2]);
        b.Transform.EulerAngles = V(at[3], at[4], at[5]);
        Shape(b, otherKind);
        b.Add<Recorder>(r => r.Log = log);
        t.Frame(0.05f);
        // The order counts too: the trigger's object is expected to hear first.
        Assert.Equal(overlap ? new[] { "trigger<-other", "other<-trigger" } : [], log);
    }

    [Fact]
    public void Trigger_enter_comes_once_per_overlap_to_both_objects()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var gate = t.Make("gate");
        // The gate reaches 1 from its centre and the capsule 0.5 from its own, so they overlap
        // while x is between -1.5 and 1.5.
        gate.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = V(2, 2, 2); });
        gate.Add<Recorder>(r => r.Log = log);
        var walker = t.Make("walker");
        walker.Layer = Layers.MainEntity;
        walker.Add<CapsuleCollider>();
        // Without gravity the body does not fall during the frames, so x alone decides the
        // contact.
        walker.Add<Rigidbody>(r => r.UseGravity = false);
        walker.Add<Recorder>(r => r.Log = log);
        walker.Transform.Position = V(-5, 0, 0);

        var steps = new List<string>();
        void Step(float x)
        {
            walker.Transform.Position = V(x, 0, 0);
            // Clearing before the frame leaves just what this step caused, so a repeated enter at
            // 0 or 1 would show up in its entry.
            log.Clear();
            t.Frame(0.05f);
            steps.Add($"{x}:{string.Join(",", log)}");
        }
        // Enters at -1.2, stays inside at 0 and 1, leaves at 3 without any message, and enters
        // again at 0.5.
        foreach (var x in new[] { -3f, -1.2f, 0, 1, 3, 0.5f }) Step(x);
        // Disabling ends the overlap; enabling while inside starts a new one.
        walker.Get<CapsuleCollider>()!.Enabled = false;
        Step(0.5f);
        walker.Get<CapsuleCollider>()!.Enabled = true;
        Step(0.5f);
        Assert.Equal(new[]
        {
            "-3:", "-1.2:gate<-walker,walker<-gate", "0:", "1:", "3:", "0.5:gate<-walker,walker<-gate",
            "0.5:", "0.5:gate<-walker,walker<-gate",
        }, steps);
        // The body neither fell nor moved.
        Assert.Equal(V(0.5f, 0, 0), walker.Transform.Position);
    }

    /// <summary>
    /// Every group sits far from the others along x, so a line in the log can be traced to one
    /// rule. The spheres inside a group are 0.5 apart and have radius 0.5, so they do overlap.
    /// </summary>
    [Fact]
    public void Solid_pairs_one_object_and_empty_shapes_make_no_trigger_contact_and_two_triggers_make_one()
    {
        using var t = new TestHost();
        var log = new List<string>();
        SceneObject Make(string name, bool trigger, float x)
        {
            var o = t.Make(name);
            o.Transform.Position = V(x, 0, 0);
            o.Add<SphereCollider>(c => c.IsTrigger = trigger);
            o.Add<Recorder>(r => r.Log = log);
            return o;
        }
        Make("solid1", false, 0);
        Make("solid2", false, 0.5f);
        var self = Make("self", true, 20);
        // A solid box inside the trigger sphere of the same object: they overlap but must not
        // report each other.
        self.Add<BoxCollider>();
        Make("t1", true, 10);
        Make("t2", true, 10.5f);
        // Shapes not given yet touch nothing.
        var empty = t.Make("empty mesh");
        empty.Transform.Position = V(10, 0, 0);
        empty.Add<MeshCollider>();
        // Placed at t1's centre, so only the missing triangles and heights keep these two out of
        // contact.
        empty.Add<TerrainCollider>();
        empty.Add<Recorder>(r => r.Log = log);
        // Three frames, so a pair reported again on a later step would lengthen the log.
        t.Frames(3, 0.05f);
        Assert.Equal(new[] { "t1<-t2", "t2<-t1" }, log);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_are_still_told()
    {
        using var t = new TestHost();
        // The expected error is declared before the frame that logs it.
        t.ExpectError("receiver blew up");
        var log = new List<string>();
        var a = t.Make("a");
        a.Add<SphereCollider>(c => c.IsTrigger = true);
        a.Add<Thrower>();
        a.Add<Recorder>(r => r.Log = log);
        var b = t.Make("b");
        b.Add<SphereCollider>();
        b.Add<Recorder>(r => r.Log = log);
        t.Frame(0.05f);
        Assert.Equal(new[] { "a<-b", "b<-a" }, log);
        // The log entry names the object whose receiver failed.
        Assert.Contains(t.Log.Entries, e => e.Text.Contains("trigger enter on \"a\""));
    }

    [Fact]
    public void Contacts_are_found_at_fixed_steps_after_the_fixed_step_hooks()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var a = t.Make("a");
        a.Add<SphereCollider>(c => c.IsTrigger = true);
        a.Add<Recorder>(r => r.Log = log);
        var b = t.Make("b");
        b.Transform.Position = V(5, 0, 0);
        b.Add<SphereCollider>();
        var schedule = t.Host.Subsystems.Schedule();
        // Nothing in this test has asked for the physics world, yet it is already scheduled.
        // Single also demands that it holds exactly one slot.
        var physics = schedule.Single(s => s.Name == nameof(PhysicsWorld));
        Assert.Equal(FramePhase.FixedStep, physics.Phase);
        // Larger priorities run later within a phase, so contacts are looked for after objects
        // have moved in their fixed-step hooks.
        Assert.True(physics.Priority > PhasePriority.Engine);
        // A frame too short for a fixed step looks for nothing.
        b.Transform.Position = Vector3.Zero;
        // The spheres already coincide, so an empty log shows that the search waits for a fixed
        // step; the longer frame below then finds the contact.
        t.Frame(0.001f);
        Assert.Empty(log);
        t.Frame(0.05f);
        Assert.Equal(new[] { "a<-b" }, log);
        Assert.Equal(-9.81f, PhysicsWorld.Of(t.Host).Gravity.Y, 3);
    }
    [Fact]
    public void Overlap_tests_agree_with_exact_distances_for_many_placements()
    {
        using var t = new TestHost();
        var rng = new Random(11);
        var log = new List<string>();
        var boxObj = t.Make("box");
        boxObj.Add<BoxCollider>(c => { c.Size = V(2, 1, 3); c.IsTrigger = true; });
        var capObj = t.Make("capsule");
        // The middle segment of the capsule reaches 3 / 2 - 0.4 = 1.1 to either side of its
        // centre.
        var cap = capObj.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 3; c.IsTrigger = true; });
        var ballObj = t.Make("ball");
        ballObj.Add<SphereCollider>(c => c.Radius = 0.7f);
        ballObj.Add<Recorder>(r => r.Log = log);
        int overlaps = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Moving the ball far off for one frame ends its contacts. Otherwise an overlap
            // carried over from the last placement would bring no new enter and look like a miss.
            ballObj.Transform.Position = V(100, 100, 100);
            t.Frame(0.05f);
            boxObj.Transform.EulerAngles = V(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            capObj.Transform.Position = V(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            capObj.Transform.EulerAngles = V(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            var at = V(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            ballObj.Transform.Position = at;
            log.Clear();
            t.Frame(0.05f);

            // Ball against box: the distance from the ball's centre to the box, in the box's frame.
            var local = Vector3.Transform(at, Quaternion.Inverse(boxObj.Transform.Rotation));
            var half = V(1, 0.5f, 1.5f);
            // Clamping gives the nearest point of the box, and a centre inside clamps to itself
            // for a distance of 0.
            float d = Vector3.Distance(local, Vector3.Clamp(local, -half, half));
            // Placements within 0.001 of just touching are left out, since rounding could decide
            // them either way.
            if (MathF.Abs(d - 0.7f) > 1e-3f)
            {
                overlaps += d < 0.7f ? 1 : 0;
                Assert.True(d < 0.7f == log.Contains("ball<-box"), $"box and ball, placement {i}: distance {d}");
            }

            // Ball against capsule: segment to point.
            var axis = capObj.Transform.Up * 1.1f;
            var c0 = capObj.Transform.Position;
            float dc = Vector3.Distance(at, ClosestOnSegment(c0 - axis, c0 + axis, at));
            if (MathF.Abs(dc - 1.1f) > 1e-3f)
                Assert.True(dc < 1.1f == log.Contains("ball<-capsule"), $"capsule and ball, placement {i}: distance {dc}");
        }
        // Only the box overlaps are counted. Without this check the test could pass with
        // placements that all overlap or all miss.
        Assert.InRange(overlaps, 50, 950);   // both outcomes were tried
    }

    /// <summary>
    /// Projects q on the line and limits the fraction to the segment, so 1.3 becomes 1 and gives b.
    /// The ends must differ, because their squared distance is the divisor.
    /// </summary>
    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 q)
    {
        var ab = b - a;
        float s = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
        return a + ab * s;
    }
}
