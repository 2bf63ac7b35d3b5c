/*
 * Checks the UI root and the two ways the asset manager sets up cameras for UI models: one made
 * directly in code, and one built from a template in a bundle. Lua scripts make most of the calls
 * through the global "Assets" set in the constructor, and the tests then read the results back
 * from Lua globals and from the scene objects. The bundle route answers through a Lua callback, so
 * those tests run several frames before they look. A new kit and a new Lua state are made for each
 * test and disposed after it.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.Tool;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>The UI root and the UI-model cameras of the asset manager, driven from Lua.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class UIRenderCameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its storage paths exist
    /// before the Lua state is made.
    /// </summary>
    private readonly StoreTestKit _kit = new();
    private readonly NetTestLua _lua = new();
    private readonly AssetManager _assets;

    public UIRenderCameraTests()
    {
        // The manager has to be added before the script below asks LuaHelper for it, since every
        // test calls it through the global "Assets".
        _assets = _kit.AddAssetManager();
        ClientShaders.Register(_kit.Host);
        _lua.Run("Assets = LuaHelper.GetAssetManager()");
    }

    public void Dispose()
    {
        // Lua goes first, while the host whose objects its globals refer to still exists.
        _lua.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public void Lua_builds_the_UI_root_once_and_reads_its_layer_roots_and_HUD_parents()
    {
        // Lua's ipairs stops at the first nil, so a missing root cuts the joined list short and
        // fails the comparison below. CreateUIRoot is called twice to show that the second call
        // adds nothing.
        _lua.Run("""
            Assets:CreateUIRoot()
            Assets:CreateUIRoot()
            local names = {}
            for _, r in ipairs({ Assets.SceneRoot, Assets.UILowRoot, Assets.UINormalRoot, Assets.UIPopupRoot,
                Assets.UIMediumRoot, Assets.UITopRoot, Assets:GetHudParent(), Assets:GetHudTalkParent(), Assets.UIParent }) do
                names[#names + 1] = r.SceneObject.Name
            end
            roots = table.concat(names, ",")
            sameHud = Assets._trHud == Assets:GetHudParent()
            canvas = Assets.mCanvas.SceneObject.Name
            """);

        Assert.Equal("SceneRoot,LowRoot,NormalRoot,PopupRoot,MediumRoot,TopRoot,_HUDText,_HUDTalk,UI_Root", _lua.Eval<string>("roots"));
        Assert.True(_lua.Eval<bool>("sameHud"));
        Assert.Equal("UI_Root", _lua.Eval<string>("canvas"));
        Assert.Equal(700, _assets.curSortOrder);   // the second call made no layer root
    }

    [Fact]
    public void LoadUIRenderCamera_gives_a_new_camera_on_the_UI_layer_away_from_the_scene_drawing_into_the_texture()
    {
        var target = new RenderTexture(64, 32, name: "model_rt");
        _lua.State.SetGlobal("Target", target);
        _lua.Run("cam = Assets:LoadUIRenderCamera(nil, Target) again = Assets:LoadUIRenderCamera(nil, Target)");

        var cam = _lua.Eval<SceneObject>("cam")!;
        Assert.Equal(("_Camear", Layers.UI, new Vector3(100, 0, 0)), (cam.Name, cam.Layer, cam.Transform.Position));
        Assert.NotSame(cam, _lua.Eval<SceneObject>("again"));
        var c = cam.Get<Camera>()!;
        // The mask has the single bit of the UI layer, so the camera draws that layer only. With
        // the near plane at 10 and the far plane at 30, a model must stand between 10 and 30 units
        // in front of it to be seen.
        Assert.Equal((CameraClear.Colour, 1 << Layers.UI, false, 8f, 10f, 30f), (c.ClearFlags, c.CullingMask, c.Orthographic, c.FieldOfView, c.NearClipPlane, c.FarClipPlane));
        Assert.Same(target, c.TargetTexture);
        // The host's frame data lists the camera only once a frame has run.
        _kit.Step();
        Assert.Contains(_kit.Host.Frame.Cameras, v => v.Source == c && v.TargetTexture == target);

        _lua.State.SetGlobal("Plain", Texture.Solid("plain", 4, 4, Color.White));
        // The method is taken with a dot, so Assets is passed by hand as its self argument. A
        // plain texture must raise a Lua error that names RenderTexture.
        _lua.Run("ok, err = pcall(Assets.LoadUIRenderCamera, Assets, nil, Plain)");
        Assert.False(_lua.Eval<bool>("ok"));
        Assert.Contains("RenderTexture", _lua.Eval<string>("err"));
    }

    /// <summary>A bundle "ui/uimodel" with the template "ModelCamera" whose child "Eye" carries a camera, and
    /// "NoCamera" without one.</summary>
    private void WriteModelBundle()
    {
        // The name registered here must match the TypeId in the template below, or the child "Eye"
        // could not get its camera.
        TemplateServices.For(_kit.Host).ComponentTypes.Register("Camera", typeof(Camera), TemplateFields.MarkedAndPublicProperties);
        var w = new BundleWriter();
        // Position and scale differ from what the tests expect, (100, 0, 0) and one, so a load
        // that left the template's own values in place would fail.
        w.AddTemplate("assets/modelcamera.json", new TemplateNode
        {
            Name = "ModelCamera",
            Position = new Vector3(3, 4, 5),
            Scale = new Vector3(2, 2, 2),
            Children = [new TemplateNode { Name = "Eye", Components = [new TemplateComponent { TypeId = "Camera" }] }],
        }, "ModelCamera");
        w.AddTemplate("assets/nocamera.json", new TemplateNode { Name = "NoCamera" }, "NoCamera");
        _kit.Write("ui/uimodel.ab", w.ToArray());
    }

    /// <summary>
    /// The second row has the bundle but not the asset, and the third has no bundle file at all.
    /// Both must end the same way: no object, an untouched raw image, a warning and no callback.
    /// </summary>
    [Theory]
    [InlineData("ui/uimodel", "ModelCamera", true)]
    [InlineData("ui/uimodel", "Missing", false)]
    [InlineData("ui/none", "ModelCamera", false)]
    public void LoadUIRenderCameraObject_sets_up_the_camera_and_the_raw_image_and_calls_Lua_only_when_it_loaded(string bundle, string asset, bool loads)
    {
        WriteModelBundle();
        var texture = new RenderTexture(64, 64, name: "model_rt");
        var raw = new SceneObject("raw", _kit.Host).Add<RawImage>();
        _lua.State.SetGlobal("Target", texture);
        _lua.State.SetGlobal("Raw", raw.SceneObject);
        _lua.Run($$"""
            calls = 0
            Assets:LoadUIRenderCameraObject("{{bundle}}", "{{asset}}", Raw, Target, 3.5, function(go) calls = calls + 1 got = go end)
            """);
        _kit.Step(4);

        var made = _kit.Host.Objects.Find("_UIModelCamera");
        Assert.Equal(loads ? 1 : 0, _lua.Eval<int>("calls"));
        if (!loads)
        {
            Assert.Null(made);
            Assert.Null(raw.Texture);
            Assert.Null(raw.Material);
            Assert.Contains(_kit.Log.Lines(LogLevel.Warning), l => l.StartsWith("LoadUIRenderCameraObject " + bundle, StringComparison.Ordinal));
            return;
        }
        Assert.Same(made, _lua.Eval<SceneObject>("got"));
        Assert.Equal((new Vector3(100, 0, 0), Vector3.One), (made!.Transform.Position, made.Transform.LocalScale));
        var camera = made.Transform.Find("Eye")!.SceneObject.Get<Camera>()!;
        // The 3.5 passed from Lua ends up as the orthographic size.
        Assert.Equal((3.5f, false), (camera.OrthographicSize, camera.AllowMsaa));
        Assert.Same(texture, camera.TargetTexture);
        Assert.Same(texture, raw.Texture);
        Assert.Same(UITool.MatRenderTexture, raw.Material);
        Assert.Equal("UIModelTexture", raw.Material!.Name);
    }

    [Fact]
    public void A_camera_template_without_a_camera_is_placed_and_handed_to_Lua_with_a_warning()
    {
        WriteModelBundle();
        _lua.State.SetGlobal("Target", new RenderTexture(8, 8, name: "model_rt"));
        // The raw image is nil here, and the load must still place the object and call back. Only
        // the camera settings have nothing to act on.
        _lua.Run("""Assets:LoadUIRenderCameraObject("ui/uimodel", "NoCamera", nil, Target, 2, function(go) got = go end)""");
        _kit.Step(4);

        var made = _lua.Eval<SceneObject>("got")!;
        Assert.Equal(("_UIModelCamera", new Vector3(100, 0, 0)), (made.Name, made.Transform.Position));
        Assert.True(_kit.Log.Contains("LoadUIRenderCameraObject ui/uimodel: NoCamera has no camera", LogLevel.Warning));
    }

    [Fact]
    public void Lua_reads_the_render_texture_material_and_it_is_one_for_the_run()
    {
        _lua.Run("mat = UITool.MatRenderTexture");
        var mat = _lua.Eval<Material>("mat")!;
        Assert.Equal("UIModelTexture", mat.Name);
        Assert.Same(mat, UITool.MatRenderTexture);
    }
}
