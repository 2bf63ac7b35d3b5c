using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Platform.PathFinding;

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

    /// <summary>A left click at the centre of the object.</summary>
    private static void Click(ClientRun client, SceneObject target) =>
        client.Click(CanvasSystem.Of(client.Host)!.ScreenBounds((RectTransform)target.Transform).Center);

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
        string[] near = ["Block 1", "Block 2", "Block 3", "Block 4", "Block 5", "Block 6", "Hut", "Pine", "Rock"];
        Assert.Equal(near.Append("Far Pine").Order(), scene._dicGameObject.Values.Select(i => i.SceneObject.Name).Order());
        Assert.Equal("Terrain", scene.go_CurTerrain!.Name);
        // The sample starts at the stored quality, normal (1) on a first run: the terrain keeps its authored shader.
        Assert.Equal(1, AppConst.RenderQuality);
        Assert.Equal("ShaderLevel/Terrain/TerrainFirstSplat", scene.go_CurTerrain.Get<Terrain>()!.MaterialTemplate!.ShaderName);
        scene.MainPlayer = knight.Get<MonoEntity>() ?? knight.Add<MonoEntity>();
        scene.OnUpdate();
        Assert.Equal(near, scene._dicGameObject.Values.Where(i => i.SceneObject.ActiveSelf).Select(i => i.SceneObject.Name).Order());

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
    public void After_the_update_the_town_map_is_in_the_bundle_folder_and_both_walk_grid_roads_and_the_height_map_read_it()
    {
        using var client = _rig.StartClient();
        // The sample world reads the same map first; the reads below come after it.
        client.RunUntil(() => client.Host.Scenes.ActiveScene == "town" && client.Host.Objects.Find("Terrain") is not null
            && AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)?.MainPlayer is not null, "the town and its world");
        Assert.True(File.Exists(Path.Combine(_rig.BundleFolder, "mapdata/town.bytes")));

        // The client writes some start-up facts at error level.
        int errorsBefore = client.Log.Lines(LogLevel.Error).Count();
        // The file road of "CREATE_ASTAR", then the bundle road of Util.InitAStart and the height map beside it.
        var byFile = WalkGridRoads.CreateAStar(client.Host, "town");
        Assert.Equal((64, 64), (byFile.Graph!.Width, byFile.Graph.Depth));
        Util.InitAStart("mapdata/town", "town", null);
        Util.InitHeightMapParserFromAb("mapdata/town_height", "town_height", null);
        client.RunUntil(() => PathSearch.Of(client.Host).Active is { loadMapName: "town" } && HeightMapParser.Instance.IsInited(),
            "the town's walk grid and height map from their bundles");
        var byBundle = PathSearch.Of(client.Host).Active!.Graph!;
        Assert.Equal(Enumerable.Range(0, 64 * 64).Select(byFile.Graph.IsWalkable), Enumerable.Range(0, 64 * 64).Select(byBundle.IsWalkable));

        // The wall before the knight is blocked, the knight's ground open, and the heights are the town's ground.
        Assert.False(Util.CheckWalkPoint(new Vector3(31.5f, 0, 33.5f)));
        Assert.True(Util.CheckWalkPoint(new Vector3(32, 0, 28)));
        // A search from the knight to behind the wall goes round its end.
        var search = PathSearch.Of(client.Host);
        var path = search.NewPath(new Vector3(32.5f, 0, 28.5f), new Vector3(32.5f, 0, 36.5f));
        search.StartPath(path);
        client.RunUntil(() => path.IsDone, "the path round the wall");
        Assert.False(path.Error, path.ErrorLog);
        var crossing = Assert.Single(path.Cells, c => c.Z == 33);
        Assert.True(crossing.X is 28 or 35, $"the path crosses the wall's row at {crossing}");
        var terrain = client.Host.Objects.Find("Terrain")!.Get<Terrain>()!;
        foreach (var (x, z) in new[] { (32f, 28f), (36.3f, 38.7f), (18f, 56f), (0f, 64f) })
            Assert.Equal(terrain.SampleHeight(new Vector3(x, 0, z)), Util.GetTerrainHeight(x, z, -100), 3);
        Assert.Empty(client.Log.Lines(LogLevel.Error).Skip(errorsBefore));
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
