/*
 * Calls the object and component helpers of Util on a small scene tree and checks the order,
 * activity, layers and components they leave. The constructor registers the client's component
 * types on an unbooted host and makes the root object that the tests build under. Children turns a
 * short text into child objects and Layout turns the tree back into such a text, so the tests of
 * hiding and pooling can compare whole states. The component tests look types up by id in the
 * host's registry, and failures are read from the host's log.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.Framework;

/// <summary>The scripts' object and component functions of <see cref="Util"/>; component type names are the
/// template type ids.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ObjectFunctionTests : IDisposable
{
    private readonly ClientTestHost _t = new();
    private readonly SceneObject _root;

    public ObjectFunctionTests()
    {
        // Needed because the host is not booted here: the lookups by type name work on this
        // registry.
        ClientComponentTypes.Register(_t.Host);
        AppConst.CanDebug = true;
        _root = new SceneObject("Root", _t.Host);
    }

    public void Dispose() => _t.Dispose();

    private EngineHost Host => _t.Host;

    // Children named and activated as "name" or "-name" (inactive) under the root.
    private SceneObject[] Children(params string[] names) => names.Select(n =>
    {
        var go = new SceneObject(n.TrimStart('-'), _root.Transform);
        if (n.StartsWith('-')) go.SetActive(false);
        return go;
    }).ToArray();

    /// <summary>
    /// Writes the direct children in sibling order with the same "-" mark that Children reads, so
    /// one string shows order, names and activity.
    /// </summary>
    private string Layout() => string.Join(" ", Enumerable.Range(0, _root.Transform.ChildCount).Select(i =>
    {
        var c = _root.Transform.GetChild(i).SceneObject;
        return (c.ActiveSelf ? "" : "-") + c.Name;
    }));

    /// <summary>
    /// In the first row item1 and item3 are active and match, which gives index 1 and count 2; both
    /// go behind the hidden item2. An inactive match does not count, so "x -item1" gives -1 and 0.
    /// An empty prefix matches all names.
    /// </summary>
    [Theory]
    [InlineData("x item1 -item2 item3", "item", 1, 2, "x -item2 -item1 -item3")]
    [InlineData("item1 item2", "", 0, 2, "-item1 -item2")]
    [InlineData("x -item1", "item", -1, 0, "x -item1")]
    [InlineData("", "item", -1, 0, "")]
    public void CleanChildObjectForIndex_moves_the_active_matching_children_to_the_end_and_hides_them(string children, string prefix,
        int first, int count, string after)
    {
        Children(children.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The index given back is the place of the first match before the moves; afterwards
        // another child may stand there, as item2 does in the first row.
        Util.CleanChildObjectForIndex(_root, prefix, out int f, out int n);
        Assert.Equal((first, count), (f, n));
        Assert.Equal(after, Layout());
    }

    /// <summary>
    /// Unlike the variant with an index, this one keeps the sibling order, and children hidden
    /// before stay hidden.
    /// </summary>
    [Theory]
    [InlineData("a b -c", "item", "a b -c")]
    [InlineData("item1 b -item2", "item", "-item1 b -item2")]
    [InlineData("a -b", "", "-a -b")]
    public void CleanChildObject_hides_the_children_with_the_prefix(string children, string prefix, string after)
    {
        Children(children.Split(' '));
        Util.CleanChildObject(_root, prefix);
        Assert.Equal(after, Layout());
    }

    /// <summary>
    /// With "a -b -c" the first hidden child b is shown and c stays in reserve. With none hidden, a
    /// copy of the first child is appended, and with no children the result is null.
    /// </summary>
    [Theory]
    [InlineData("a -b -c", "b", "a b -c")]
    [InlineData("a b", "a(Clone)", "a b a(Clone)")]
    [InlineData("", null, "")]
    public void GetGameObjectFromPool_activates_the_first_inactive_child_or_copies_the_first(string children, string? got, string after)
    {
        var made = Children(children.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Scaling the first child to 2 shows that a copy gets its scale set to one and does not
        // keep that of its source.
        if (made.Length > 0) made[0].Transform.LocalScale = new Vector3(2, 2, 2);
        var go = Util.GetGameObjectFromPool(_root);
        Assert.Equal(got, go?.Name);
        Assert.Equal(after, Layout());
        if (go is not null) Assert.Equal(go.Name == "a(Clone)" ? Vector3.One : go.Transform.LocalScale, go.Transform.LocalScale);
    }

    [Fact]
    public void Children_and_peers_are_found_by_path_counted_shown_and_cleared()
    {
        var a = new SceneObject("A", _root.Transform);
        var b = new SceneObject("B", a.Transform);
        var c = new SceneObject("C", _root.Transform);
        Assert.Same(b, Util.Child(_root, "A/B"));
        Assert.Same(b, Util.Child(_root.Transform, "A/B"));
        // Peer resolves the path from the parent of the given object, so "C" and "A/B" are both
        // searched under Root.
        Assert.Same(c, Util.Peer(a, "C"));
        Assert.Same(b, Util.Peer(c.Transform, "A/B"));
        Assert.Null(Util.Child(_root, "A/X"));
        // The cast picks the SceneObject overload; a bare null would fit the Transform one as
        // well.
        Assert.Null(Util.Child((SceneObject?)null, "A"));
        // B lies one level deeper under A and is not counted.
        Assert.Equal(2, Util.GetChildCount(_root));
        Assert.Equal(0, Util.GetChildCount(null));

        Util.SetChildVisiable(_root, false);
        Assert.Equal("-A -C", Layout());

        Util.ClearChild(_root.Transform);
        Util.ClearChild(null);
        Assert.Equal(0, _root.Transform.ChildCount);
        // Clearing the root destroys whole subtrees, so the grandchild goes with its parent A.
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Layers_by_name_and_shown_by_layer()
    {
        var child = new SceneObject("C", _root.Transform);
        Util.SetLayerRecursivelyByName(_root, "Effect");
        Assert.Equal((Layers.Effect, Layers.Effect), (_root.Layer, child.Layer));
        // Changes the one object named, in contrast to the recursive call above; the root keeps
        // its layer.
        Util.SetGameObjectLayer(child, "UI");
        Assert.Equal((Layers.Effect, Layers.UI), (_root.Layer, child.Layer));
        Assert.Equal(-1, Util.NameToLayer("Nope"));
        // An unknown layer name, which NameToLayer answers with -1, must leave the layer as it
        // was.
        Util.SetGameObjectLayer(child, "Nope");
        Assert.Equal(Layers.UI, child.Layer);

        // Showing copies the parent's layer to the child, and hiding moves it to Water; the
        // object's active flag is not what is tested here. Without a parent, showing logs an error
        // and changes nothing, while hiding still works.
        Util.SetActiveWithLayer(_root.Transform, child, true);
        Assert.Equal(Layers.Effect, child.Layer);
        Util.SetActiveWithLayer(_root.Transform, child, false);
        Assert.Equal(Layers.Water, child.Layer);
        Util.SetActiveWithLayer(null, child, true);
        Assert.Equal(Layers.Water, child.Layer);
        Assert.True(_t.Log.Contains("SetActiveWithLayer error,message is C", LogLevel.Error));
        // Moves the child off Water first, or the last check would pass without any change.
        child.Layer = Layers.UI;
        Util.SetActiveWithLayer(null, child, false);
        Assert.Equal(Layers.Water, child.Layer);
    }

    [Theory]
    [InlineData("Image", true)]
    [InlineData("BoxCollider", true)]
    [InlineData("ShowFPS", true)]
    [InlineData("image", false)]
    [InlineData("Graphic", false)]
    [InlineData("Nope", false)]
    public void Component_type_names_are_template_type_ids(string name, bool has)
    {
        _root.Add<Image>();
        _root.Add<BoxCollider>();
        _root.Add<ShowFPS>();
        Assert.Equal(has, Util.HasComponent(_root, name));
        // Runs for the unknown names too, so removing what is not there must pass quietly.
        Util.RemoveComponent(_root, name);
        Assert.False(Util.HasComponent(_root, name));
        Assert.False(Util.HasComponent(null, name));
    }

    [Theory]
    [InlineData("ShowFPS", true)]
    [InlineData("Image", true)]
    [InlineData("BoxCollider", false)]
    [InlineData("Camera", false)]
    public void SetComponentEnable_switches_script_behaviours_only(string name, bool switched)
    {
        _root.Add<ShowFPS>();
        _root.Add<Image>();
        _root.Add<BoxCollider>();
        _root.Add<Camera>();
        Util.SetComponentEnable(_root, name, false);
        // A component outside the switched kinds stays enabled, so the expected value is the
        // reverse of the row's flag. The lookup must find a type for each name listed.
        Assert.Equal(!switched, _root.Get(Util.ComponentType(Host, name)!)!.Enabled);
    }

    [Fact]
    public void Colliders_renderers_and_rigid_bodies_are_switched()
    {
        var first = _root.Add<BoxCollider>();
        // A second collider on the same object shows that SetGameObjectCollider touches just the
        // first.
        var second = _root.Add<SphereCollider>();
        var own = _root.Add<MeshRenderer>();
        var below = new SceneObject("Below", _root.Transform);
        // The renderer below sits on an inactive child, which SetRenderDisplay must reach as well.
        below.SetActive(false);
        var belowRenderer = below.Add<MeshRenderer>();
        var body = _root.Add<Rigidbody>();

        Util.SetGameObjectCollider(_root, false);
        Util.SetRenderDisplay(_root, false);
        Util.DisableRigidBody(_root);

        Assert.Equal((false, true), (first.Enabled, second.Enabled));
        Assert.Equal((false, false), (own.Enabled, belowRenderer.Enabled));
        Assert.False(body.UseGravity);
        Util.EnableRigidBody(_root);
        Assert.True(body.UseGravity);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void InitModelRigidbody_freezes_the_main_player_and_gives_a_capsule(bool mainPlayer, bool hadCapsule)
    {
        // The starting state is the reverse of the result: the main player gains a rigid body,
        // another model loses the one it had.
        if (!mainPlayer) _root.Add<Rigidbody>();
        // An existing capsule is kept with its height of 9 and merely stops being a trigger. A new
        // one is sized from the height argument: 1.8 puts its centre at 0.9.
        if (hadCapsule) _root.Add<CapsuleCollider>(c => { c.IsTrigger = true; c.Height = 9; });

        Util.InitModelRigidbody(_root, mainPlayer, 1.8f);

        var body = _root.Get<Rigidbody>();
        Assert.Equal(mainPlayer, body is not null);
        if (body is not null) Assert.Equal((false, RigidbodyConstraints.FreezeAll), (body.UseGravity, body.Constraints));
        var capsule = Assert.Single(_root.GetAll<CapsuleCollider>());
        Assert.False(capsule.IsTrigger);
        if (hadCapsule) Assert.Equal(9, capsule.Height);
        else Assert.Equal((0.5f, new Vector3(0, 0.9f, 0), 1.8f, CapsuleDirection.Y), (capsule.Radius, capsule.Center, capsule.Height, capsule.Direction));
    }

    /// <summary>
    /// The result runs against the method's name: true means a live object, and both null and a
    /// destroyed object give false.
    /// </summary>
    [Fact]
    public void IsGameObjectEmpty_tells_that_the_object_is_there()
    {
        Assert.True(Util.IsGameObjectEmpty(_root));
        Assert.False(Util.IsGameObjectEmpty(null));
        _root.Destroy();
        Assert.False(Util.IsGameObjectEmpty(_root));
    }

    // A stand-in for the pagers that take the script's function by key.
    private sealed class Pager : Component, IComponentByKey
    {
        /// <summary>
        /// Holds one entry per call: false when the component was newly added, true when an
        /// existing one was used again.
        /// </summary>
        public readonly List<bool> Added = new();
        public void OnAddedByKey(LuaFunction? func, bool reused) => Added.Add(reused);
    }

    // (key, how many times, the component looked for, how many of it, its state)
    [Theory]
    [InlineData("Camera", 2, "Camera", 2)]
    [InlineData("UI_JoyStick", 2, "UI_JoyStick", 2)]
    [InlineData("Button", 2, "Button", 1)]
    [InlineData("Animation", 2, "ClipPlayer", 1)]
    [InlineData("BoxCollider", 2, "BoxCollider", 1)]
    [InlineData("UICenterOnChild", 2, "UICenterOnChild", 1)]
    [InlineData("UIPageEnterExitCallback", 2, "UIPageEnterExitCallback", 1)]
    public void AddComponentByKey_adds_by_its_table(string key, int times, string typeId, int count)
    {
        var registry = TemplateServices.For(Host).ComponentTypes;
        // Pager takes the place of a type id that the registry does not know; where the id is
        // known, the Pager cases of the switch below do not apply.
        if (!registry.TryGet(typeId, out _)) registry.Register(typeId, typeof(Pager));
        // Off at the start, so the Button case can show that adding a button turns raycasts on for
        // the image.
        _root.Add<Image>().RaycastTarget = false;

        // Two calls tell the keys that add a component each time from those that keep to one.
        for (int i = 0; i < times; i++) Util.AddComponentByKey(key, _root, null);

        var type = Util.ComponentType(Host, typeId)!;
        var made = _root.Components.Where(type.IsInstanceOfType).ToList();
        Assert.Equal(count, made.Count);
        switch (key)
        {
            case "Camera":
                Assert.All(made, c => Assert.Equal(CameraClear.DepthOnly, ((Camera)c).ClearFlags));
                // The camera views exist once a frame has been built; they are filtered by the
                // root so that other cameras do not count.
                Host.RunFrame(1f / 30f);
                Assert.Equal(2, Host.Frame.Cameras.Count(v => v.Source is Camera cam && cam.SceneObject == _root));
                break;
            case "Button":
                Assert.True(_root.Get<Image>()!.RaycastTarget);
                break;
            case "Animation":
                Assert.False(((ClipPlayer)made[0]).PlayOnEnable);
                break;
            case "UICenterOnChild" when made[0] is Pager pager:
                Assert.Equal([false, true], pager.Added);   // added, then re-initialised
                break;
            case "UIPageEnterExitCallback" when made[0] is Pager pager:
                Assert.Equal([false], pager.Added);          // only when there is none
                break;
        }
        Assert.Empty(_t.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void AddComponentByKey_logs_an_unknown_key_a_missing_type_and_a_missing_object()
    {
        // a part of the client that is not there (its type id unregistered) is a line, not a crash
        var registry = TemplateServices.For(Host).ComponentTypes;
        // Asked before the call, because whether UIModelDrag is registered decides if the error
        // line is expected.
        bool dragKnown = registry.TryGet("UIModelDrag", out _);
        Util.AddComponentByKey("Rocket", _root, null);
        Util.AddComponentByKey("UIModelDrag", _root, null);
        Util.AddComponentByKey("Camera", null, null);
        Assert.True(_t.Log.Contains("AddComponentByKey,没有识别的key:Rocket", LogLevel.Error));
        Assert.Equal(!dragKnown, _t.Log.Contains("AddComponentByKey: the component type UIModelDrag is not known", LogLevel.Error));
        Assert.True(_t.Log.Contains("AddComponentByKey Camera: there is no object", LogLevel.Warning));
        // The null target must not fall back to another object, so the root still has no camera.
        Assert.Null(_root.Get<Camera>());
    }
}
