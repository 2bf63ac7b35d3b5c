/*
 * Follows the client from boot to running Lua: content step, manifest, Lua sources, then two
 * scripts and two start functions. Tests build a LuaHostKit, replace scripts or hooks before the
 * step that uses them, run frames, and compare the notes that scripts leave in kit.Trace() with
 * the expected order. The log lines and LuaBehaviour.initialize show how far the road got. Later
 * tests cover frame events, a first run, missing folders, the back key, focus, quit and
 * destruction.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.LuaHost;

[Collection(ClientStaticsCollection.Name)]
public sealed class StartupRoadTests
{
    /// <summary>
    /// The notes left by a clean start: two scripts load, then two functions are called. Other
    /// tests skip this many entries to see only what came later.
    /// </summary>
    private static readonly string[] s_startOrder = ["Logic/Network", "Logic/GameManager", "Network.Start", "GameManager.OnInitOK"];

    [Fact]
    public void Lua_starts_from_the_bundles_in_order_once_the_content_is_current()
    {
        using var kit = new LuaHostKit().HoldContentStep().Boot();
        kit.Host.RunFrames(5);

        // The update is under way: the state exists, no script has run, behaviours stay silent.
        Assert.Null(kit.Trace());
        Assert.False(LuaBehaviour.initialize);
        Assert.Null(kit.Lua.loop);
        // Calls made before the start must do nothing: this one adds no note, and the typed one
        // below gives 0, the default of int.
        Util.CallMethod("GameManager", "OnInitOK");
        Assert.Equal(0, Util.InvokeMethodV2<int>("Network.Start"));
        Assert.Null(kit.Trace());

        kit.ReleaseContentStep();
        Assert.True(kit.Host.RunUntil(kit.StartEnded, maxFrames: 30));

        Assert.Equal(s_startOrder, kit.Trace());
        Assert.True(LuaBehaviour.initialize);
        Assert.NotNull(kit.Lua.loop);
        Assert.Same(kit.Host.Objects.Find("GameManager"), kit.Lua.loop!.SceneObject);
        // Keeps just the lines that mark the road, in log order, so unrelated log lines cannot
        // upset the comparison.
        var road = kit.Log.Lines().Where(l => l.StartsWith("OnResourceInited", StringComparison.Ordinal) || l.StartsWith("start Lua", StringComparison.Ordinal)).ToList();
        Assert.Equal(["OnResourceInited", "OnResourceInited Begin", "start Lua: Logic/Network", "start Lua: Logic/GameManager",
            "start Lua: Network.Start", "start Lua: GameManager.OnInitOK", "start Lua: done"], road);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void The_per_frame_events_run_once_Lua_has_started()
    {
        using var kit = new LuaHostKit().StartLua();
        kit.Run("UpdateBeat:Add(function() note('update') end); LateUpdateBeat:Add(function() note('late') end)");
        kit.Host.RunFrames(2);
        // Two frames give two pairs, with the late event after the update event within each frame.
        Assert.Equal(["update", "late", "update", "late"], kit.Trace()!.Skip(s_startOrder.Length));
    }

    /// <summary>
    /// The cases stop one step later each time. A broken network script leaves no note; a broken
    /// game script leaves both script notes but behaviours stay off; a broken OnInitOK comes after
    /// behaviours were switched on and Network.Start ran.
    /// </summary>
    [Theory]
    [InlineData("Logic.Network", "error('network script broke')", "network script broke", "", false)]
    [InlineData("Logic.GameManager", "note('Logic/GameManager') error('game script broke')", "game script broke",
        "Logic/Network|Logic/GameManager", false)]
    [InlineData("Logic.GameManager", "note('Logic/GameManager') GameManager = { OnInitOK = function() error('init broke') end }",
        "init broke", "Logic/Network|Logic/GameManager|Network.Start", true)]
    public void A_Lua_error_on_the_road_ends_it_at_that_step(string module, string source, string message, string ran, bool behavioursOn)
    {
        // Copies the default scripts before replacing one module, so the shared dictionary stays
        // as it was for other tests.
        var scripts = new Dictionary<string, string>(LuaHostKit.DefaultScripts) { [module] = LuaHostKit.Prelude + source };
        using var kit = new LuaHostKit(scripts).StartLua();

        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.StartsWith("start Lua stopped", StringComparison.Ordinal) && l.Contains(message));
        // A trace without notes is null and an empty expectation splits to no entries, so both
        // sides become empty lists.
        Assert.Equal(ran.Split('|', StringSplitOptions.RemoveEmptyEntries), kit.Trace() ?? []);
        Assert.Equal(behavioursOn, LuaBehaviour.initialize);
        Assert.DoesNotContain("start Lua: done", kit.Log.Lines());
    }

    [Fact]
    public void The_one_second_tick_runs_while_the_manifest_and_Lua_sources_are_still_loading()
    {
        using var kit = new LuaHostKit().Boot();
        Action? loadSources = null;
        // Keeps the continuation instead of calling it, which stops the road between the manifest
        // and the Lua sources until the test goes on.
        kit.Store.ShowUpdatePanel = next => loadSources = next;
        int ticks = 0;
        kit.Seams.SceneMgrOnUpdate = () => ticks++;

        kit.Host.RunFrames(90);    // 3 seconds

        Assert.NotNull(loadSources);    // the manifest is in, the Lua sources wait
        Assert.Null(kit.Trace());
        Assert.False(LuaBehaviour.initialize);
        // Three seconds at a one-second interval give three ticks, or four when one also falls at
        // the start.
        Assert.InRange(ticks, 3, 4);
        loadSources!();
        // No frame runs after the continuation is called, so the rest of the start must finish
        // within that call.
        Assert.Equal(s_startOrder, kit.Trace());
    }

    [Fact]
    public void On_a_first_run_the_updater_copies_the_Lua_bundles_and_the_list_before_Lua_starts()
    {
        using var kit = new LuaHostKit();
        // Puts the updater's content step in the seam, so that the kit's start goes through the
        // real file handling.
        kit.Seams.ContentStep = static gm => gm.UpdaterContentStep();
        kit.StartLua(strictBoot: false);
        var bundles = AppConst.RESOURCES_DATA_BUNDLE_PATH!;
        // Compared as bytes, since bundles are binary; the list must arrive along with the two Lua
        // bundles.
        foreach (var name in new[] { "luacode.ab", "luadata.ab", "files.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(AppConst.STREAMING_ASSETS_PATH!, name)), File.ReadAllBytes(Path.Combine(bundles, name)));
        Assert.Contains("CheckExtractResource SavePath:" + bundles, kit.Log.Lines(LogLevel.Warning));
        Assert.Contains("OnExtractResource: copying the first-run files", kit.Log.Lines(LogLevel.Warning));
        Assert.Equal(s_startOrder, kit.Trace());
    }

    [Fact]
    public void With_a_file_list_in_place_the_content_step_is_the_comparison()
    {
        using var kit = new LuaHostKit();
        kit.Seams.ContentStep = static gm => gm.UpdaterContentStep();
        var bundles = Path.Combine(kit.Host.Paths.PersistentDataPath, AppConst.AppName, "ab");
        Directory.CreateDirectory(bundles);
        // The list must be in place before the scene loads, because its presence decides between
        // the first-run copy and the comparison. Its single entry is enough, as the test stops at
        // the CDN check.
        File.WriteAllText(Path.Combine(bundles, "files.txt"), "luacode.ab|00\n");
        kit.Host.Scenes.Load(ClientTestHost.FirstScene);
        // The whole log serves as the failure message, so a timeout shows how far the step got.
        Assert.True(kit.Host.RunUntil(() => kit.Log.Contains("Check CDN", LogLevel.Info), maxFrames: 30), string.Join("\n", kit.Log.Lines()));
        Assert.DoesNotContain("OnExtractResource: copying the first-run files", kit.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void CloseUpdatingUI_from_OnInitOK_lets_the_back_key_reach_Lua()
    {
        // The new OnInitOK is appended to the default script. In Lua the later definition replaces
        // the earlier one, so the rest of the script is kept.
        var scripts = new Dictionary<string, string>(LuaHostKit.DefaultScripts)
        {
            ["Logic.GameManager"] = LuaHostKit.DefaultScripts["Logic.GameManager"]
                + "\nfunction GameManager.OnInitOK() note('GameManager.OnInitOK') UITool.CloseUpdatingUI() end\n",
        };
        using var kit = new LuaHostKit(scripts);
        Assert.False(GameManager.LuaInitOver);
        kit.StartLua();
        // The flag was false before the start, and CloseUpdatingUI, called from OnInitOK, is what
        // this start adds to the default scripts.
        Assert.True(GameManager.LuaInitOver);
        Assert.Empty(kit.Store.RetiredBundles);

        var input = new InputSnapshot();
        input.KeysHeld.Add(Key.Escape);
        // One frame with Escape held is enough for Lua to get the quit message.
        kit.Frame(input);
        Assert.Contains("OnMessage QUIT_GAME", kit.Trace()!);
    }

    [Fact]
    public void Missing_storage_folders_are_created_with_their_log_lines()
    {
        using var kit = new LuaHostKit();
        var root = Path.Combine(kit.Host.Paths.PersistentDataPath, AppConst.AppName);
        // Directory.Delete throws on a missing folder, so this also relies on the kit having
        // created the root already.
        Directory.Delete(root, recursive: true);
        kit.StartLua(strictBoot: false);

        // The parent folder is reported before its ab subfolder. These lines are logged at error
        // level, so they are picked out by their prefix.
        Assert.Equal(["创建文件夹----" + root + "/", "创建文件夹----" + root + "/ab/"],
            kit.Log.Lines(LogLevel.Error).Where(l => l.StartsWith("创建文件夹", StringComparison.Ordinal)));
        Assert.True(Directory.Exists(Path.Combine(root, "ab")));
        Assert.Equal(s_startOrder, kit.Trace());
    }

    [Fact]
    public void Focus_quit_and_destruction_reach_Lua_and_close_the_state()
    {
        using var kit = new LuaHostKit().StartLua();
        // Both references are taken while the game runs, so that the manager's fields can still be
        // read after its object is destroyed.
        var lua = kit.Lua;
        var game = kit.Game;

        kit.Host.Application.SetFocus(false);
        kit.Host.Application.SetFocus(true);
        kit.Host.Application.Quit();
        kit.Host.RunFrame(1f / 30f);
        // The quit and the frame after it bring exactly one OnDestroy, after the two focus notes.
        Assert.Equal(["GameManager.OnApplicationFocus false", "GameManager.OnApplicationFocus true", "GameManager.OnDestroy"],
            kit.Trace()!.Skip(s_startOrder.Length));

        kit.Host.Destroy(game);
        kit.Host.RunFrame(1f / 30f);
        Assert.Null(lua.lua);
        Assert.Null(lua.loop);
        Assert.Empty(kit.Host.Objects.FindAll<LuaLooper>());
        Assert.Empty(kit.Errors);
    }
}
