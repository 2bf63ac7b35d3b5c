using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>The UI root and the UI-model cameras of the asset manager, driven from Lua.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class UIRenderCameraTests : IDisposable
{
    private readonly StoreTestKit _kit = new();
    private readonly NetTestLua _lua = new();
    private readonly AssetManager _assets;

    public UIRenderCameraTests()
    {
        _assets = _kit.AddAssetManager();
        _lua.Run("Assets = LuaHelper.GetAssetManager()");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public void Lua_builds_the_UI_root_once_and_reads_its_layer_roots_and_HUD_parents()
    {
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
    public void LoadUIRenderCamera_gives_a_new_camera_object_on_the_UI_layer_away_from_the_scene()
    {
        _lua.State.SetGlobal("Target", Texture.Solid("model_rt", 4, 4, Color.White));
        _lua.Run("cam = Assets:LoadUIRenderCamera(nil, Target) again = Assets:LoadUIRenderCamera(nil, Target)");

        var cam = _lua.Eval<SceneObject>("cam")!;
        Assert.Equal(("_Camear", Layers.UI, new Vector3(100, 0, 0)), (cam.Name, cam.Layer, cam.Transform.Position));
        Assert.NotSame(cam, _lua.Eval<SceneObject>("again"));
        Assert.True(_kit.Log.Contains("LoadUIRenderCamera: there is no camera component yet; nothing renders into \"model_rt\"", LogLevel.Warning));
    }

    [Theory]
    [InlineData("ui/uimodel", "ModelCamera", true)]
    [InlineData("ui/uimodel", "Missing", false)]
    [InlineData("ui/none", "ModelCamera", false)]
    public void LoadUIRenderCameraObject_places_the_template_and_calls_Lua_only_when_it_loaded(string bundle, string asset, bool loads)
    {
        _kit.Write("ui/uimodel.ab", StoreTestKit.Prefabs("ModelCamera"));
        var texture = Texture.Solid("model_rt", 4, 4, Color.White);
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
            Assert.Contains(_kit.Log.Lines(LogLevel.Warning), l => l.StartsWith("LoadUIRenderCameraObject " + bundle, StringComparison.Ordinal));
            return;
        }
        Assert.Same(made, _lua.Eval<SceneObject>("got"));
        Assert.Equal((new Vector3(100, 0, 0), Vector3.One), (made!.Transform.Position, made.Transform.LocalScale));
        Assert.Same(texture, raw.Texture);
    }
}
