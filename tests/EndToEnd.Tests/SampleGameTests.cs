using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample game layer after the update, against the dev server's HTTP and game sides: its
/// screen with the login state, and its answer to the back key.</summary>
public sealed class SampleGameTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static AssetManager? Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    private static Text? TextAt(Transform? layer, string path) => layer?.Find(path)?.SceneObject.Get<Text>();

    private static SceneObject? Screen(Transform? layer, string name) => layer?.Find(name)?.SceneObject;

    /// <summary>One frame with Escape held, then one without.</summary>
    private static void PressBack(ClientRun client)
    {
        var down = new InputSnapshot();
        down.KeysHeld.Add(Key.Escape);
        client.Host.SetInput(down);
        client.Host.RunFrame(1f / 60f);
        client.Host.SetInput(new InputSnapshot());
        client.Host.RunFrame(1f / 60f);
    }

    /// <summary>A left click at the centre of the object, through the pointer as the window gives it.</summary>
    private static void Click(ClientRun client, SceneObject target)
    {
        var centre = CanvasSystem.Of(client.Host)!.ScreenBounds((RectTransform)target.Transform).Center;
        foreach (bool down in new[] { true, false })
        {
            var s = new InputSnapshot { MousePosition = centre };
            s.MouseButtons[0] = down;
            client.Host.SetInput(s);
            client.Host.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void After_login_the_sample_screen_shows_the_login_state()
    {
        using var client = _rig.StartClient();
        client.RunUntil(() => TextAt(Assets?.UINormalRoot, "SamplePanel/card/txt_state")?.Content == "in game", "the sample screen showing \"in game\"");

        var detail = TextAt(Assets?.UINormalRoot, "SamplePanel/card/txt_detail")!.Content;
        Assert.StartsWith("in game as 冒险者 (role ", detail);
        Assert.True(Screen(Assets?.UINormalRoot, "SamplePanel")!.ActiveInHierarchy);
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void After_login_the_town_loads_under_a_bar_the_knight_comes_from_its_pool_and_the_spark_goes_back_by_itself()
    {
        using var client = _rig.StartClient();
        client.RunUntil(() => Assets is { bLock: true }, "the switch to the town");

        // The bar follows the load until the screen gives way to the scene.
        var bars = new List<float>();
        client.RunUntil(() =>
        {
            if (Screen(Assets?.UINormalRoot, "SamplePanel")?.Find("loading") is not { ActiveSelf: true } loading) return true;
            bars.Add(loading.Find("bar_fill")!.Transform.LocalScale.X);
            return false;
        }, "the town in place of the sample screen");
        Assert.NotEmpty(bars);
        Assert.Equal(bars.OrderBy(b => b), bars);
        Assert.Equal("town", client.Host.Scenes.ActiveScene);

        client.RunUntil(() => client.Host.Objects.Find("/knight") is { ActiveInHierarchy: true }, "the knight");
        var knight = client.Host.Objects.Find("/knight")!;
        Assert.True(AssetPool.Instance.HasPool("knight"));
        Assert.Same(AssetPool.Instance.assetPools["knight"].poolRoot.Parent, AssetPool.Instance.goAssetRoot.Transform);
        Assert.Equal(Layers.Entity, knight.Layer);
        Assert.Equal("model/role/knight.ab", knight.Get<BundleMark>()!.strBundleMark);
        client.RunUntil(() => knight.Get<ClipPlayer>()!.IsPlayingClip("Idle"), "the knight idling");

        // The town's props and terrain are the scene services'; with the knight as the main player the far pine hides.
        var scene = SceneMgr.Instance;
        Assert.Equal(["Far Pine", "Hut", "Pine", "Rock"], scene._dicGameObject.Values.Select(i => i.SceneObject.Name).Order());
        Assert.Equal("Terrain", scene.go_CurTerrain!.Name);
        Assert.Equal(ShaderTool.m_strTerrainFourSplatShaderName, scene.go_CurTerrain.Get<Terrain>()!.MaterialTemplate!.ShaderName);
        scene.MainPlayer = knight.Add<MonoEntity>();
        scene.OnUpdate();
        Assert.Equal(["Hut", "Pine", "Rock"], scene._dicGameObject.Values.Where(i => i.SceneObject.ActiveSelf).Select(i => i.SceneObject.Name).Order());

        client.RunUntil(() => client.Host.Objects.Find("/spark") is { ActiveInHierarchy: true }, "the spark");
        var spark = client.Host.Objects.Find("/spark")!;
        var pool = AssetPool.Instance.assetPools["spark"].poolRoot;
        client.RunUntil(() => spark.Transform.Parent == pool, "the spark back in its pool");
        Assert.False(spark.ActiveSelf);

        // A second switch to the shown scene keeps its bundle.
        bool again = false;
        Assets!.Load(new AssetData(20, "", "town", null) { nativeFunc = _ => again = true });
        client.RunUntil(() => again && !Assets.bLock, "the second switch to the town");
        Assert.True(client.Host.Scenes.ActiveScene == "town");
        Assert.True(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.HasAssetBundle("scene/town.ab"));
        Assert.Equal(1, CountManager.Instance.assetCounts["scene/town.ab"]);
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_asks_before_quitting_and_quit_ends_the_client()
    {
        using var client = _rig.StartClient();
        client.RunUntil(() => TextAt(Assets?.UINormalRoot, "SamplePanel/card/txt_state")?.Content == "in game", "login");

        // Back, then "继续游戏": the box closes and the client runs on.
        PressBack(client);
        var box = Screen(Assets?.UIPopupRoot, "QuitPanel");
        Assert.True(box is { ActiveInHierarchy: true }, "no quit box after the back key:\n" + client.AllLines);
        Assert.Equal("确定要退出游戏吗？", TextAt(Assets?.UIPopupRoot, "QuitPanel/bg/txt_content")!.Content);
        Click(client, box.Find("bg/btn_stay")!);
        Assert.Null(Screen(Assets?.UIPopupRoot, "QuitPanel"));
        Assert.False(client.Host.Application.QuitRequested);

        // Back twice: open, then closed again by the back key.
        PressBack(client);
        Assert.NotNull(Screen(Assets?.UIPopupRoot, "QuitPanel"));
        PressBack(client);
        Assert.Null(Screen(Assets?.UIPopupRoot, "QuitPanel"));

        // Back, then "退出游戏": the interface message quits the application.
        PressBack(client);
        Click(client, Screen(Assets?.UIPopupRoot, "QuitPanel")!.Find("bg/btn_quit")!);
        Assert.True(client.Host.Application.QuitRequested, client.AllLines);
        Assert.Contains("QuitPanel: quit", client.Log.Lines(LogLevel.Info));
    }
}
