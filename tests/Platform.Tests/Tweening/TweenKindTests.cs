/*
 * Runs the tween kinds from a table of cases, each read at its middle and at its end, and checks
 * that a colour tween leaves shared materials alone. A case holds the kind, its arguments, its
 * duration and a reader that turns the result into a Vector4, so one test body serves positions,
 * angles, scales, colours and plain values. TweenKit steps the host, and CallReceiver records
 * updates and completion.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

public class TweenKindTests
{
    /// <summary>A tween on an object at (1, 2, 3) local (under a parent at (10, 0, 0)), turned 10 degrees
    /// about y, scale 1, with a white material: the value read halfway through and at the end.</summary>
    private sealed record Case(TweenKind Kind, TweenArgs Args, float Duration, Func<SceneObject, CallReceiver, Vector4> Read, Vector4 Halfway, Vector4 End);

    private static Vector4 Local(SceneObject o, CallReceiver _) => new(o.Transform.LocalPosition, 0);
    private static Vector4 World(SceneObject o, CallReceiver _) => new(o.Transform.Position, 0);
    private static Vector4 Euler(SceneObject o, CallReceiver _) => new(o.Transform.EulerAngles, 0);
    private static Vector4 Scale(SceneObject o, CallReceiver _) => new(o.Transform.LocalScale, 0);
    /// <summary>
    /// Takes the last number handed to onupdate, so at least one step must have run before it is
    /// read.
    /// </summary>
    private static Vector4 Value(SceneObject _, CallReceiver r) => new(r.Values[^1], 0, 0, 0);
    private static Vector4 Paint(SceneObject o, CallReceiver _)
    {
        var c = o.Get<MeshRenderer>()!.Material!.Color;
        return new(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Without "time" or "speed" a tween lasts 1 s. The object starts at world (11, 2, 3). The path
    /// adds that point in front: legs of 4 and 3 make 7, and half of that, 3.5, ends at y = 5.5. A
    /// speed overrides the time: 4 units at 8 per second take 0.5 s, not 9. Turning from 10 to 300
    /// degrees goes 70 back, so halfway is -25, read as 335. Numbers are given as int, float and
    /// double on purpose, since the table takes them all.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["colour to"] = new(TweenKind.ColorTo, new() { ["color"] = new Color(0, 0, 0, 1) }, 1, Paint, new(0.5f, 0.5f, 0.5f, 1), new(0, 0, 0, 1)),
        ["colour to, one channel"] = new(TweenKind.ColorTo, new() { ["a"] = 0 }, 1, Paint, new(1, 1, 1, 0.5f), new(1, 1, 1, 0)),
        ["colour from"] = new(TweenKind.ColorFrom, new() { ["color"] = new Color(0, 0, 1, 0) }, 1, Paint, new(0.5f, 0.5f, 1, 0.5f), Vector4.One),
        ["move to a position"] = new(TweenKind.MoveTo, new() { ["position"] = new Vector3(15, 2, 7) }, 1, World, new(13, 2, 5, 0), new(15, 2, 7, 0)),
        ["move to an x, local"] = new(TweenKind.MoveTo, new() { ["x"] = 5.0, ["islocal"] = true }, 1, Local, new(3, 2, 3, 0), new(5, 2, 3, 0)),
        ["move along a path"] = new(TweenKind.MoveTo, new() { ["path"] = new[] { new Vector3(11, 6, 3), new Vector3(14, 6, 3) } }, 1,
            World, new(11, 5.5f, 3, 0), new(14, 6, 3, 0)),
        ["move at a speed"] = new(TweenKind.MoveTo, new() { ["position"] = new Vector3(11, 2, 7), ["speed"] = 8, ["time"] = 9 }, 0.5f,
            World, new(11, 2, 5, 0), new(11, 2, 7, 0)),
        ["rotate by"] = new(TweenKind.RotateBy, new() { ["y"] = 90 }, 1, Euler, new(0, 55, 0, 0), new(0, 100, 0, 0)),
        ["rotate to, the short way"] = new(TweenKind.RotateTo, new() { ["y"] = 300f }, 1, Euler, new(0, 335, 0, 0), new(0, 300, 0, 0)),
        ["scale to"] = new(TweenKind.ScaleTo, new() { ["scale"] = new Vector3(3, 3, 3) }, 1, Scale, new(2, 2, 2, 0), new(3, 3, 3, 0)),
        ["scale to, one axis"] = new(TweenKind.ScaleTo, new() { ["y"] = 0 }, 1, Scale, new(1, 0.5f, 1, 0), new(1, 0, 1, 0)),
        ["scale from"] = new(TweenKind.ScaleFrom, new() { ["scale"] = Vector3.Zero }, 1, Scale, new(0.5f, 0.5f, 0.5f, 0), new(1, 1, 1, 0)),
        ["value to"] = new(TweenKind.ValueTo, new() { ["from"] = 2, ["to"] = 6 }, 1, Value, new(4, 0, 0, 0), new(6, 0, 0, 0)),
        ["value at a speed"] = new(TweenKind.ValueTo, new() { ["from"] = 6, ["to"] = 2, ["speed"] = 2 }, 2, Value, new(4, 0, 0, 0), new(2, 0, 0, 0)),
    };

    /// <summary>
    /// Hands over names and not cases, because the private Case type cannot appear in the signature
    /// of a public test.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_runs_through_the_middle_to_its_end_value_and_then_completes_once_and_goes(string name)
    {
        var c = s_cases[name];
        using var kit = new TweenKit();
        var parent = kit.Make("parent");
        // The offset parent makes local and world positions differ, so a tween that mixes them up
        // ends 10 units away.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var o = kit.Make("thing", parent);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        o.Add<MeshRenderer>().SharedMaterial = new Material("plain");
        var receiver = o.Add<CallReceiver>();
        var args = new TweenArgs { ["onupdate"] = "onupdate", ["oncomplete"] = "oncomplete" };
        // Copied into a fresh table, which leaves the shared static cases unchanged.
        foreach (var (key, value) in c.Args) args[key] = value;

        var tween = Tweens.Start(o, c.Kind, args)!;
        // Half of each duration is a whole number of quarter-second steps: one for 0.5 s, two for
        // 1 s, four for 2 s.
        kit.Run(c.Duration / 2);
        Near(c.Halfway, c.Read(o, receiver), name + " halfway");
        Assert.DoesNotContain("oncomplete()", receiver.Calls);
        kit.Run(c.Duration / 2);

        Near(c.End, c.Read(o, receiver), name + " at the end");
        // Completion must come after the last update. For value tweens the updates go to Values,
        // so this is their one entry in Calls.
        Assert.Equal("oncomplete()", receiver.Calls[^1]);
        Assert.Single(receiver.Calls, "oncomplete()");
        Assert.True(tween.IsDestroyed);
        Assert.Equal(0, kit.Tweens);
        // A further second must add no calls, which shows that the finished tween is no longer
        // stepped.
        int calls = receiver.Calls.Count;
        kit.Run(1);
        Assert.Equal(calls, receiver.Calls.Count);
        Assert.Empty(kit.Warnings);
    }

    [Fact]
    public void A_colour_tween_paints_the_renderers_own_material_copies_and_leaves_the_shared_material()
    {
        using var kit = new TweenKit();
        var shared = new Material("plain");
        var a = kit.Make("a");
        var b = kit.Make("b");
        a.Add<MeshRenderer>().SharedMaterial = shared;
        b.Add<MeshRenderer>().SharedMaterial = shared;

        Tweens.ColorTo(a, new TweenArgs { ["color"] = Color.Red, ["time"] = 0.5 });
        kit.Run(1);

        // Material is the renderer's own copy, and the tween paints that copy. Writing to the
        // shared material would turn b red as well.
        Assert.Equal(Color.Red, a.Get<MeshRenderer>()!.Material!.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, b.Get<MeshRenderer>()!.Material!.Color);
    }

    /// <summary>
    /// Unused components are 0 on both sides, so one distance fits vectors of three parts, colours
    /// and single values.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, string what) =>
        Assert.True(Vector4.Distance(expected, actual) <= 1e-3f, $"{what}: expected {expected}, got {actual}");
}
