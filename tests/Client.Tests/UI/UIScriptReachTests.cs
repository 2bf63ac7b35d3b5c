/*
 * Runs short Lua snippets and a few direct calls against a client host, and checks what they
 * return or leave on scene objects. xUnit builds a new instance for each test, so the constructor
 * starts Lua afresh and puts one icon under the normal UI root, which snippets reach through the
 * globals Icon and IconImage. The shared collection keeps these tests from running in parallel
 * with others that use the same client statics.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using UIEx;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>The UI functions and widgets as scripts call them: colours as {r, g, b, a} tables, objects,
/// tables of options, and the floating message's lifetime.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class UIScriptReachTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    private readonly SceneObject _icon;

    public UIScriptReachTests()
    {
        var root = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!.UINormalRoot!;
        var rt = RectTransform.Create("icon", root);
        rt.SizeDelta = new Vector2(64, 64);
        rt.SceneObject.Add<Image>();
        _icon = rt.SceneObject;
        _kit.State.SetGlobal("Icon", _icon);
        _kit.State.SetGlobal("IconImage", _icon.Get<Image>());
    }

    public void Dispose() => _kit.Dispose();

    // Each script and what it leaves: its result, or the icon's colour.
    [Theory]
    [InlineData("return UITool.SubString('abcdef', 3)", "abc..")]
    [InlineData("return Util.GetDropDownValue(Icon)", "-1")]
    [InlineData("local s = ShakeColor.StartShake(Icon, 4, { r = 1, g = 1, b = 1, a = 1 }, 2) return s._onceTime", "0.5")]
    [InlineData("return TweenAction ~= nil and UITool.SetGrey ~= nil and Util.StartCDAnimate ~= nil", "True")]
    [InlineData("Util.SetImageColor(Icon, { r = 1, g = 0, b = 0 })", "#ff0000ff")]
    [InlineData("UITool.ChangeSpriteColor(IconImage, { r = 0, g = 1, b = 0, a = 0.5 })", "#00ff0080")]
    [InlineData("UITool.ChangeSpriteColor(IconImage, { r = 0, g = 0, b = 1, a = 0.5 }) UITool.ChangeImageColorAplah(IconImage, 1)", "#0000ffff")]
    public void Scripts_reach_the_UI_functions(string code, string expected)
    {
        var result = _kit.Run(code);
        // A snippet without a return gives null, and the icon's colour is compared instead. A
        // colour table with no a counts as opaque, hence #ff0000ff, and an alpha of 0.5 is 127.5
        // of 255, written as 80.
        Assert.Equal(expected, result ?? _icon.Get<Image>()!.Color.ToHex());
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void A_world_point_maps_onto_the_root_canvas_and_one_behind_the_camera_gives_zero()
    {
        var camera = Util.GetUICamera()!;
        var t = camera.Transform;
        var ahead = Util.WorldPosition2UIPosition(t.Position + t.Forward * 5 + t.Right * 50);
        Assert.True(ahead.X > 1, $"a point right of the camera's axis maps right of the centre, got {ahead}");
        Assert.Equal(Vector2.Zero, Util.WorldPosition2UIPosition(t.Position - t.Forward * 5 + t.Right * 50));
        // No main camera yet: nothing to see the point with.
        Assert.Equal(Vector2.Zero, Util.WorldCameraPositionToUICameraPosition(Vector3.One));
        Assert.Equal("True", _kit.Run("return Util.GetRectTransformWorldCorners(nil) == nil"));
    }

    [Fact]
    public void Alpha_for_a_whole_object_reaches_inactive_descendants()
    {
        var child = RectTransform.Create("child", _icon.Transform).SceneObject;
        child.Add<Image>();
        child.SetActive(false);
        _kit.Run("Util.SetGoAlpha(Icon, 0.5)");
        Assert.Equal(0.5f, _icon.Get<CanvasRenderer>()!.Alpha);
        // The child was deactivated before the call, so a walk over active objects alone would
        // miss it.
        Assert.Equal(0.5f, child.Get<CanvasRenderer>()!.Alpha);
    }

    private sealed class Row(float life) : IHudTextMotionRow
    {
        public float lifeTime => life;
        public bool scale => true;
        public bool changeColor => false;
        public bool offset => true;
        public bool rotate => false;
        public Color startColor => Color.White;
        public Color endColor => Color.White;
        public Vector3 startOffset => new(0, 1, 0);
        public float ScaleAt(float t) => 1 + t;
        public float ColorAt(float t) => t;
        public Vector2 OffsetAt(float t) => new(0, t);
        public Vector3 RotationAt(float t) => Vector3.Zero;
    }

    private sealed class Table(params Row[] rows) : IHudTextMotionTable
    {
        /// <summary>
        /// The cast to uint turns a negative type into a huge number, so one comparison rejects
        /// both ends: -1 becomes 4294967295 and gives null.
        /// </summary>
        public IHudTextMotionRow? Row(int type) => (uint)type < (uint)rows.Length ? rows[type] : null;
    }

    [Theory]
    [InlineData(1, 1f, "ended")]   // lifetime 1 s: the function once, then still
    [InlineData(0, 0f, "")]        // lifetime 0: never ends
    public void A_floating_message_moves_on_unscaled_time_and_ends_after_its_lifetime(int type, float life, string ends)
    {
        // The type is the row's index: type 0 always gets lifetime 0, type 1 the lifetime of the
        // test case.
        HudTextMotion.Of(_kit.Host).Table = new Table(new Row(0), new Row(life));
        var message = RectTransform.Create("msg", _icon.Transform);
        RectTransform.Create("text", message).SceneObject.Add<Text>();
        _kit.State.SetGlobal("Msg", message.SceneObject.Add<UIMessageAnimation>());
        _kit.State.SetGlobal("MsgGo", message.SceneObject);
        // The callback appends to Ended instead of setting it, so a second call would show as
        // endedended.
        _kit.Run("Ended = '' Msg:SetFuncCallback(function() Ended = Ended .. 'ended' end) Util.SetUIMessageAnimationData(MsgGo, " + type + ", '+25')");
        // Game time now stands still, so the movement measured below can come only from unscaled
        // time.
        _kit.Host.Time.TimeScale = 0;

        _kit.Host.RunFrames(15, 1f / 30f);
        Assert.Equal("+25", message.SceneObject.FindInChildren<Text>()!.Content);
        // 15 frames of 1/30 s are 0.5 s, so the row's 1 + t is 1.5, with a margin wider than one
        // frame. The row with lifetime 0 must give the same value, so t is not a share of the
        // lifetime.
        Assert.InRange(message.LocalScale.X, 1.45f, 1.55f);
        Assert.Equal(0f, message.Position.Z);
        _kit.Host.RunFrames(30, 1f / 30f);
        // By now 1.5 s have passed, beyond the 1 s lifetime. An ended message must hold this scale
        // for another second, while the endless one keeps growing.
        var scale = message.LocalScale;
        _kit.Host.RunFrames(30, 1f / 30f);
        Assert.Equal(ends, _kit.Run("return Ended"));
        if (ends.Length > 0) Assert.Equal(scale, message.LocalScale);
        else Assert.NotEqual(scale, message.LocalScale);
    }
}
