/*
 * Checks the diagnostic helpers of the client: the battery reading, the log writer, the FPS and
 * Lua memory overlays, the layer keys and two small test components. Each test gets its own host,
 * whose settings point the battery reader at a file in a private temporary directory. Overlay
 * tests add a component to a scene object, run frames and then read the labels drawn in the last
 * frame. Much of what is checked sits in static fields, such as the FPS counters and the battery
 * flag, so the class belongs to the statics collection.
 */
using System.Globalization;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.Framework;

/// <summary>The battery level, the client log sink, the two overlays and their labels, the layer switch.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class DiagnosticsTests : IDisposable
{
    /// <summary>
    /// This font may be absent on a machine; Gui then leaves the font unset and the glyph checks
    /// are skipped, while the text and position checks still run.
    /// </summary>
    private const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmoranth-battery-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientTestHost _t;

    public DiagnosticsTests()
    {
        Directory.CreateDirectory(_dir);
        // The path is given as a command line option, the way a run would receive it. The file
        // itself is not created here, so a test starts with none.
        _t = new ClientTestHost(settings: ClientSettings.Load(["--batteryCapacityFile=" + BatteryFile]));
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer running when the directory with its battery
        // file is deleted.
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string BatteryFile => Path.Combine(_dir, "capacity");

    private EngineHost Host => _t.Host;

    // Each step: what the file holds then ("" = no file), and the level read.
    [Theory]
    [InlineData("85\n", 0.85f)]
    [InlineData("  7 ", 0.07f)]
    [InlineData("100", 1f)]
    [InlineData("", 1f)]
    public void The_battery_level_is_the_files_percentage(string content, float level)
    {
        // The empty row writes no file: a missing file reads as a full battery and leaves canGet
        // true. Blanks and line ends around the number are ignored, so "85\n" gives 85 / 100 =
        // 0.85.
        if (content.Length > 0) File.WriteAllText(BatteryFile, content);
        Assert.Equal(level, Util.GetBatterLevel(), 5);
        Assert.True(BatteryLevel.canGet);
    }

    [Fact]
    public void A_missing_file_is_looked_for_again_and_a_bad_one_makes_the_level_1_for_the_rest_of_the_run()
    {
        Assert.Equal(1f, BatteryLevel.GetBatteryLevel());
        File.WriteAllText(BatteryFile, "40");
        Assert.Equal(0.4f, BatteryLevel.GetBatteryLevel(), 5);

        // Unreadable content differs from a missing file: it clears canGet, and from then on the
        // level stays 1 without another look, even once the file holds "40" again. The failure
        // line is therefore logged once only.
        File.WriteAllText(BatteryFile, "full");
        Assert.Equal(1f, BatteryLevel.GetBatteryLevel());
        Assert.False(BatteryLevel.canGet);
        Assert.Single(_t.Log.Lines(LogLevel.Info), l => l.StartsWith(BatteryLevel.FailedLine, StringComparison.Ordinal));

        File.WriteAllText(BatteryFile, "40");
        Assert.Equal(1f, BatteryLevel.GetBatteryLevel());
        Assert.Single(_t.Log.Lines(LogLevel.Info), l => l.StartsWith(BatteryLevel.FailedLine, StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_log_takes_debug_lines_and_a_set_writer_is_closed_once()
    {
        AppConst.CanDebug = true;
        Util.Log("a line");
        var writer = new StringWriter();
        ClientLog.m_client_writer = writer;
        ClientLog.CloseFileStream();
        // The first call clears the field, so the second finds no writer and must do nothing. The
        // exception from Write shows the writer was really closed and not just dropped.
        ClientLog.CloseFileStream();
        Assert.Null(ClientLog.m_client_writer);
        Assert.Throws<ObjectDisposedException>(() => writer.Write("x"));
    }

    private ImmediateGui Gui(bool font = true)
    {
        var gui = ImmediateGui.Of(Host);
        if (font && File.Exists(CjkFont)) gui.Font = FontAsset.Load(CjkFont);
        return gui;
    }

    /// <summary>
    /// Fails when the label is missing as well as when it was drawn twice in the frame.
    /// </summary>
    private ScreenLabel Label(string prefix) => Assert.Single(Host.Frame.Labels, l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void At_60_frames_a_second_the_fps_label_shows_about_60_refreshed_twice_a_second()
    {
        Gui(font: false);
        var fps = new SceneObject("Debug", Host).Add<ShowFPS>();
        var shown = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            Host.RunFrame(1f / 60f);
            var text = Label("FPS:").Text;
            // Only changes are kept, so a refresh that yields the same text adds nothing; the
            // count below is of different texts in a row, not of refreshes.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        }
        Assert.Equal(3, shown.Count);   // 0 at first, then two measurements in two seconds
        Assert.Equal("FPS:0.00  empty:0  index:0", shown[0]);
        // Cuts out what stands between "FPS:" and the first space, and parses it with the
        // invariant culture, so the result does not depend on the machine.
        float value = float.Parse(shown[2]["FPS:".Length..shown[2].IndexOf(' ')], CultureInfo.InvariantCulture);
        Assert.InRange(value, 59f, 61f);
        var label = Label("FPS:");
        Assert.Equal((new Rect(0, 100, 200, 200), Color.Red, 25), (label.Rect, label.Color, label.FontSize));
    }

    [Fact]
    public void The_lua_memory_overlay_shows_the_reports_with_two_invariant_decimals_in_a_cjk_font()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var gui = Gui();
            // AddManager puts its component on the object of this name, so the object has to exist
            // first.
            _ = new SceneObject(Facade.GameManagerObjectName, Host);
            var interfaces = AppFacade.Instance.AddManager<InterfaceManager>(ManagerName.Interface)!;
            new SceneObject("Debug", Host).Add<ShowLuaInfo>();
            interfaces.OnMessage(new Message(InterfaceMessageName.SET_LUA_MEMORY_COUNT, 100));
            // The offset is the step between the last two reports, 130.5 - 100 = 30.5. The text
            // report after it is no number and changes neither value.
            interfaces.OnMessage(new Message(InterfaceMessageName.SET_LUA_MEMORY_COUNT, 130.5));
            interfaces.OnMessage(new Message(InterfaceMessageName.SET_LUA_MEMORY_COUNT, "lots"));
            Host.RunFrame(1f / 30f);

            var memory = Label("LUA栈堆内存:");
            Assert.Equal("LUA栈堆内存:130.50KB", memory.Text);
            Assert.Equal(new Rect(0, 130, 200, 100), memory.Rect);
            Assert.Equal(Color.Red, memory.Color);
            Assert.Equal("Offset:30.50KB", Label("Offset:").Text);
            // No Lua manager is registered in this test, and without one the object count is not
            // drawn.
            Assert.DoesNotContain(Host.Frame.Labels, l => l.Text.StartsWith("objSize:", StringComparison.Ordinal));
            if (gui.Font is not null)
            {
                // the ideographs are laid out (drawn from the font's own glyphs), left to right from the rect's top left
                Assert.Contains(memory.Glyphs, g => g.Codepoint == '栈');
                var xs = memory.Glyphs.Select(g => g.Quad.Bounds.XMin).ToList();
                Assert.Equal(xs.Order(), xs);
                // Label rects count from the top of the screen and glyph quads from the bottom, so
                // the label's upper edge is at Height - 130. Glyph tops may lie up to 30 below it,
                // or 1 above for rounding.
                Assert.All(memory.Glyphs, g => Assert.InRange(g.Quad.Bounds.YMax, Host.Screen.Height - 130 - 30, Host.Screen.Height - 130 + 1));
            }
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_overlay_puts_the_drawing_colour_back_and_a_disabled_one_draws_nothing()
    {
        var gui = Gui(font: false);
        var info = new SceneObject("Debug", Host).Add<ShowLuaInfo>();
        Host.RunFrame(1f / 30f);
        // Green is neither the label's red nor a usual default, so an overlay that forgot to
        // restore the colour, or reset it to a fixed one, would be noticed.
        gui.Color = Color.Green;
        info.OnGui(gui);
        Assert.Equal(Color.Green, gui.Color);

        info.Enabled = false;
        Host.RunFrame(1f / 30f);
        Assert.Empty(Host.Frame.Labels);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void The_fps_counters_go_back_to_0_every_second_while_the_lua_manager_is_registered(bool registered, int after)
    {
        _ = new SceneObject(Facade.GameManagerObjectName, Host);
        if (registered) AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var debug = new SceneObject("Debug", Host);
        debug.Add<ShowFPS>();
        debug.Add<ShowLuaInfo>();
        Host.RunFrame(1f / 30f);
        // Set after a first frame, so that 5 is certain to be the value the next frames start
        // from. 31 frames of 1/30 s come to about 1.03 s, just past the one-second mark.
        ShowFPS.iEmptyCount = 5;
        ShowFPS.iCurIndex = 5;
        Host.RunFrames(31, 1f / 30f);
        Assert.Equal((after, after), (ShowFPS.iEmptyCount, ShowFPS.iCurIndex));
        Assert.Equal(registered ? ["objSize:0"] : [], Host.Frame.Labels.Where(l => l.Text.StartsWith("objSize", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void F1_hides_and_F2_shows_the_layer_roots_above_the_scene_layer()
    {
        var ui = new SceneObject("UI_Root", Host);
        var roots = new[] { "SceneRoot", "LowRoot", "NormalRoot", "PopupRoot", "MediumRoot", "TopRoot" }
            .Select(n => new SceneObject(n, ui.Transform)).ToArray();
        new SceneObject("Debug", Host).Add<Test>();

        Press(Key.F1);
        // The first root, SceneRoot, stays active; the five after it are switched off.
        Assert.Equal([true, false, false, false, false, false], roots.Select(r => r.ActiveSelf));
        Press(Key.F2);
        Assert.All(roots, r => Assert.True(r.ActiveSelf));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that a later press counts as a
    /// new one.
    /// </summary>
    private void Press(Key key)
    {
        var down = new InputSnapshot();
        down.KeysHeld.Add(key);
        Host.SetInput(down);
        Host.RunFrame(1f / 30f);
        Host.SetInput(new InputSnapshot());
        Host.RunFrame(1f / 30f);
    }

    [Fact]
    public void testLua_gives_the_data_path_in_lower_case()
    {
        Host.RunFrame(1f / 30f);
        Assert.Equal(Host.Paths.DataPath.ToLowerInvariant(), testLua.AppDataPath);
    }

    [Fact]
    public void testChangeSprite_shows_the_common_bundles_button_sprite_before_its_first_frame()
    {
        // Must come before the bundle path is used below: InitPath fills in
        // RESOURCES_DATA_BUNDLE_PATH, under which the bundle is written.
        AppConst.InitPath(_t.Paths);
        var bundle = new BundleWriter();
        bundle.AddSprite("assets/ui/common/button_blue2_normal.png", Velmoranth.TestSupport.TestPng.Solid(4, 4),
            new SpriteData("button_blue2_normal", new SpriteRect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector4.Zero));
        var path = Path.Combine(AppConst.RESOURCES_DATA_BUNDLE_PATH!, "ui", "common", "common_asset.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bundle.ToArray());
        _ = new SceneObject(Facade.GameManagerObjectName, Host);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var go = new SceneObject("Button", Host);
        // The Image sits on the same object as testChangeSprite and is added before it, since its
        // sprite is the one to be replaced.
        var image = go.Add<Image>();
        go.Add<testChangeSprite>();

        Host.RunFrame(1f / 30f);

        Assert.Equal("button_blue2_normal", image.Sprite?.Name);
    }
}
