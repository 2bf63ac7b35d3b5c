/*
 * Copies object trees with Instantiate and checks what is duplicated, what is redirected and what
 * stays shared. References to objects, transforms and components inside the tree must lead to
 * their counterparts in the copy, while references to things outside it stay as they are. The
 * private Holder offers many kinds of field to copy and records what its creation hook saw. The
 * other tests cover object state and child order, placement without a parent, inactive originals,
 * UI rects and destroyed originals.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests;

public class TreeCopyTests
{
    /// <summary>
    /// Members marked TemplateField are carried over to a copy; the two unmarked ones at the end
    /// are there to observe what is not carried over and when the hook runs.
    /// </summary>
    private sealed class Holder : Component
    {
        [TemplateField] public SceneObject? Target;
        [TemplateField] public Transform? Bone;
        [TemplateField] public Component? Other;
        [TemplateField] public Transform[]? Bones;
        [TemplateField] public List<SceneObject>? Objects;
        [TemplateField] public AudioClip? Clip;
        [TemplateField] public int[]? Numbers;
        /// <summary>
        /// A property among fields, so the copy is shown to carry both.
        /// </summary>
        [TemplateField] public float Speed { get; set; }
        [TemplateField] public Entry? Record;
        [TemplateField] public List<Entry>? Records;
        [TemplateField] public Pair Pair;
        [TemplateField] public KeyCurve? Curve;
        [TemplateField] public Service? Shared;
        public int NotAField;
        /// <summary>
        /// -1 stands for a hook that has not run; 0 would look the same as a hook that ran before
        /// Speed was set.
        /// </summary>
        public float SpeedSeenOnCreate = -1;

        protected override void OnCreate() => SpeedSeenOnCreate = Speed;
    }

    /// <summary>
    /// Holds no data, so the tests can only look at its presence, its enabled flag and which
    /// instance it is.
    /// </summary>
    private sealed class Marker : Component;

    /// <summary>Records as templates fill them; the class one can hold itself.</summary>
    public sealed class Entry
    {
        public string Label = "";
        public Transform? At;
        public Entry? Self;
    }

    /// <summary>Not plain data: it keeps state of its own besides its members.</summary>
    public sealed class Service
    {
        private int _calls;
        public string Name { get; set; } = "";
        public int Call() => ++_calls;
    }

    /// <summary>
    /// Plain assignment of a struct copies the reference inside it unchanged, so Target would still
    /// point into the original tree unless it is redirected.
    /// </summary>
    public struct Pair
    {
        public SceneObject? Target;
        public int Count;
    }

    [Fact]
    public void References_inside_the_tree_go_to_the_copies_and_those_outside_stay()
    {
        using var t = new TestHost();
        var rig = t.Make("Rig");
        var hips = t.Make("Hips", rig.Transform);
        var hand = t.Make("Hand", hips.Transform);
        var handMarker = hand.Add<Marker>();
        // Made without a parent, so it lies outside the tree under Rig that is copied below.
        var world = t.Make("World");
        var worldMarker = world.Add<Marker>();
        var clip = new AudioClip("step", 100, 1, new float[10]);
        var holder = rig.Add<Holder>(h =>
        {
            h.Target = hand;
            h.Bone = hips.Transform;
            h.Other = worldMarker;
            h.Bones = [hips.Transform, world.Transform, hand.Transform];
            h.Objects = [rig, world];
            h.Clip = clip;
            h.Numbers = [1, 2];
            h.Speed = 3;
            h.NotAField = 7;
            h.Record = new Entry { Label = "hand", At = hand.Transform };
            // An object initializer cannot refer to the object it is building, so the loop is
            // closed in a second step. Following it without remembering visited records would
            // never end.
            h.Record.Self = h.Record;
            // The first entry is the very object held in Record. The copy must keep that identity
            // and not make two separate records.
            h.Records = [h.Record, new Entry { Label = "world", At = world.Transform }];
            h.Pair = new Pair { Target = hips, Count = 2 };
            h.Curve = KeyCurve.Linear(0, 0, 1, 2);
            h.Shared = new Service { Name = "s" };
        });

        var copy = rig.Instantiate()!;
        var copied = copy.Get<Holder>()!;
        var copyHips = copy.Find("Hips")!;
        var copyHand = copy.Find("Hips/Hand")!;

        // Each row pairs a reference in the original with the one in the copy and the instance
        // expected there. The expected column is compared by identity, so an equal but separate
        // object fails.
        var cases = new (string Field, object? Original, object? Copied, object? Expected)[]
        {
            ("object in the tree", holder.Target, copied.Target, copyHand),
            ("transform in the tree", holder.Bone, copied.Bone, copyHips.Transform),
            ("component outside", holder.Other, copied.Other, worldMarker),
            ("bone 0, in the tree", holder.Bones![0], copied.Bones![0], copyHips.Transform),
            ("bone 1, outside", holder.Bones[1], copied.Bones[1], world.Transform),
            ("bone 2, in the tree", holder.Bones[2], copied.Bones[2], copyHand.Transform),
            ("list 0, the root itself", holder.Objects![0], copied.Objects![0], copy),
            ("list 1, outside", holder.Objects[1], copied.Objects[1], world),
            ("asset", holder.Clip, copied.Clip, clip),
            ("record's transform, in the tree", holder.Record!.At, copied.Record!.At, copyHand.Transform),
            ("record in a list, outside", holder.Records![1].At, copied.Records![1].At, world.Transform),
            ("struct record's object, in the tree", holder.Pair.Target, copied.Pair.Target, copyHips),
            ("a record met twice is one copy", holder.Records[0], copied.Records[0], copied.Record),
            ("a record inside itself", holder.Record.Self, copied.Record.Self, copied.Record),
            ("an object with state of its own is shared", holder.Shared, copied.Shared, holder.Shared),
        };
        // The original's value takes no part in the check; it only helps to read the failure
        // message.
        foreach (var (field, original, value, expected) in cases)
            Assert.True(ReferenceEquals(expected, value), $"{field}: got {value}, expected {expected} (the original holds {original})");

        // The containers must be new even where their elements are shared, or adding to the copy's
        // list would change the original's.
        Assert.NotSame(holder.Bones, copied.Bones);
        Assert.NotSame(holder.Objects, copied.Objects);
        Assert.NotSame(holder.Numbers, copied.Numbers);
        Assert.Equal([1, 2], copied.Numbers!);
        Assert.NotSame(holder.Record, copied.Record);
        Assert.Equal(("hand", 2), (copied.Record.Label, copied.Pair.Count));
        Assert.NotSame(holder.Curve, copied.Curve);   // curves change in place: the copy has its own
        // The line runs from (0, 0) to (1, 2), so its middle is 1.
        Assert.Equal(1f, copied.Curve!.Evaluate(0.5f));
        Assert.Equal(3f, copied.Speed);
        Assert.Equal(3f, copied.SpeedSeenOnCreate);   // set before its creation hook
        Assert.Equal(0, copied.NotAField);             // not in the field model
        Assert.NotNull(copyHand.Get<Marker>());
        // A component inside the tree is made anew, unlike worldMarker above, which is outside and
        // stays shared.
        Assert.NotSame(handMarker, copyHand.Get<Marker>());
        // The original is untouched.
        Assert.Same(hand, holder.Target);
        Assert.Same(hips.Transform, holder.Bones[0]);
        Assert.Same(hand.Transform, holder.Record.At);
    }

    [Fact]
    public void The_copy_keeps_names_flags_layers_local_values_and_child_order()
    {
        using var t = new TestHost();
        var root = t.Make("Effect");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = t.Make("A", root.Transform);
        a.Layer = 5;
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = t.Make("B", root.Transform);
        b.SetActive(false);
        var off = a.Add<Marker>();
        off.Enabled = false;
        var source = a.Add<AudioSource>(s => { s.Volume = 0.25f; s.Loop = true; s.SpatialBlend = 1; s.MaxDistance = 7; });

        var parent = t.Make("Parent");
        // Away from the origin, so keeping the local position and keeping the world position give
        // different results.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = root.Instantiate(parent.Transform)!;

        Assert.Equal("Effect(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position is kept, so under this parent the copy stands at (11, 2, 3) in the
        // world.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // Names and order are checked together; only the copy's root takes the "(Clone)" suffix.
        Assert.Equal(["A", "B"], copy.Transform.Children.Select(c => c.SceneObject.Name));
        var ca = copy.Find("A")!;
        Assert.Equal(5, ca.Layer);
        Assert.Equal(90f, ca.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), ca.Transform.LocalScale);
        Assert.False(ca.Get<Marker>()!.Enabled);
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);
        var cs = ca.Get<AudioSource>()!;
        Assert.Equal((0.25f, true, 1f, 7f), (cs.Volume, cs.Loop, cs.SpatialBlend, cs.MaxDistance));
        Assert.NotSame(source, cs);
    }

    [Fact]
    public void A_copy_without_a_parent_stands_where_the_original_stands_and_an_inactive_original_gives_an_inactive_copy()
    {
        using var t = new TestHost();
        var parent = t.Make("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The turned and raised parent makes the child's world values differ from its local ones:
        // (0, 0, 1) becomes (1, 5, 0).
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = t.Make("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.SetActive(false);
        var holder = child.Add<Holder>();

        var copy = child.Instantiate()!;

        Assert.Null(copy.Transform.Parent);
        Assert.True(Vector3.Distance(child.Transform.Position, copy.Transform.Position) < 1e-4f);
        // The child has no turn of its own; the 90 is the parent's, now held as the copy's local
        // yaw.
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Y, 3);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(-1f, copy.Get<Holder>()!.SpeedSeenOnCreate);   // never created while inactive
        // The component was added after the object was deactivated, so the hook has not run on the
        // original either.
        Assert.Equal(-1f, holder.SpeedSeenOnCreate);
    }

    [Fact]
    public void UI_objects_copy_their_rects_and_registered_properties()
    {
        using var t = new TestHost();
        // Done before the copy is made, because the test depends on the image's registered
        // properties being known to this host.
        UiTemplateTypes.Register(t.Host);
        var panel = RectTransform.Create("Panel", host: t.Host);
        panel.SizeDelta = new Vector2(300, 200);
        var icon = RectTransform.Create("Icon", panel);
        icon.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        icon.Pivot = new Vector2(0, 1);
        icon.AnchoredPosition = new Vector2(12, -8);
        icon.SizeDelta = new Vector2(40, 40);
        var image = icon.SceneObject.Add<Image>();
        image.Color = new Color(1, 0, 0, 0.5f);

        var copy = panel.SceneObject.Instantiate()!;
        // The cast doubles as a check: it throws if the copied child has a plain Transform.
        var copyIcon = (RectTransform)copy.Find("Icon")!.Transform;

        Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal((icon.AnchorMin, icon.AnchorMax, icon.Pivot, icon.AnchoredPosition, icon.SizeDelta),
            (copyIcon.AnchorMin, copyIcon.AnchorMax, copyIcon.Pivot, copyIcon.AnchoredPosition, copyIcon.SizeDelta));
        Assert.Equal(icon.LocalPosition, copyIcon.LocalPosition);
        Assert.Equal(new Color(1, 0, 0, 0.5f), copyIcon.SceneObject.Get<Image>()!.Color);
    }

    [Fact]
    public void A_destroyed_object_cannot_be_copied()
    {
        using var t = new TestHost();
        // The refusal is logged as an error and the call returns null instead of throwing, so the
        // line has to be declared or disposing the host fails the test.
        t.ExpectError("\"Gone\" was destroyed and cannot be copied");
        var gone = t.Make("Gone");
        gone.Destroy();
        Assert.Null(gone.Instantiate());
    }
}
