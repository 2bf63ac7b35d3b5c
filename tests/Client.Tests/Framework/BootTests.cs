/*
 * Boots the client from its first scene and checks what stands afterwards: the managers and their
 * order, the screen setup, the settings read from the preferences and the storage paths.
 * ClientTestHost.Boot loads the scene and runs one frame, in which GameEntrance starts, so stored
 * preferences must be written before that call. The last test goes the same way without the
 * helper, from ClientSettings to a preference file on disk. All of it works on process-wide
 * statics, hence the ClientStatics collection.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class BootTests
{
    /// <summary>
    /// Facade key and component type of each manager, in the order boot must register them. Key and
    /// type name can differ, as with TimeManager and TimerManager. A manager added to boot needs a
    /// row here and a higher count in the last test.
    /// </summary>
    private static readonly (string Key, Type Type)[] s_managerOrder =
    [
        ("LuaScriptMgr", typeof(LuaManager)),
        ("HttpManager", typeof(HttpManager)),
        ("MusicManager", typeof(MusicManager)),
        ("TimeManager", typeof(TimerManager)),
        ("NetworkManager", typeof(NetworkManager)),
        ("ResourceManager", typeof(ResourceManager)),
        ("ThreadManager", typeof(ThreadManager)),
        ("AssetManager", typeof(AssetManager)),
        ("EntityManager", typeof(EntityManager)),
        ("InterfaceManager", typeof(InterfaceManager)),
        ("GameManager", typeof(GameManager)),
    ];

    [Fact]
    public void Boot_registers_the_eleven_managers_in_order_on_the_kept_GameManager_object()
    {
        using var t = new ClientTestHost().Boot();

        // Compares the sequence as well as the content, so swapping two registrations fails.
        Assert.Equal(s_managerOrder.Select(m => m.Key), t.Composition.Managers.Keys);
        var gameManager = t.Host.Objects.Find("GameManager");
        Assert.NotNull(gameManager);
        Assert.True(gameManager.KeptAcrossLoads);
        // Components that are not a View are left out, but an extra View on this object would
        // break the comparison below.
        var managers = gameManager.Components.OfType<View>().ToList();
        Assert.Equal(s_managerOrder.Select(m => m.Type), managers.Select(m => m.GetType()));
        // The facade must hand out the very component on the object, not a second one of the same
        // type.
        for (int i = 0; i < s_managerOrder.Length; i++)
            Assert.Same(managers[i], AppFacade.Instance.GetManager<View>(s_managerOrder[i].Key));
        Assert.Equal(30, t.Host.Application.TargetFrameRate);
        Assert.NotNull(GameEntrance._instance);
    }

    [Fact]
    public void Loading_the_first_scene_again_leaves_one_boot_component_and_one_set_of_managers()
    {
        using var t = new ClientTestHost().Boot();
        var first = GameEntrance._instance;
        // An empty scene: moving to it shows that the boot component and the managers outlive the
        // scene that made them.
        t.Host.Scenes.Register("other", _ => { });

        // Runs the scene's builder a second time, and the frames after it give a second boot
        // component the chance to start before the counts are taken.
        t.Host.Scenes.Load(ClientTestHost.FirstScene);
        t.Host.RunFrames(2);
        t.Host.Scenes.Load("other");
        t.Host.RunFrames(2);

        Assert.Empty(t.Log.Lines(LogLevel.Error));
        Assert.Same(first, GameEntrance._instance);
        Assert.True(EngineObject.IsAlive(first));
        Assert.Single(t.Host.Objects.FindAll<GameEntrance>());
        Assert.Single(t.Host.Objects.Roots, r => r.Name == "GameManager");
        foreach (var (key, type) in s_managerOrder)
        {
            var manager = AppFacade.Instance.GetManager<Component>(key);
            Assert.True(EngineObject.IsAlive(manager), key);
            // Searches the whole host rather than the GameManager object, and by exact type, so a
            // duplicate on another object is found too.
            Assert.Single(t.Host.Objects.FindAll<View>(), v => v.GetType() == type);
        }
    }

    /// <summary>
    /// Off a phone the 1280 by 720 screen is ignored: AppConst keeps 1136 by 852, the sleep timeout
    /// stays with the system, and no resolution line is logged.
    /// </summary>
    [Theory]
    [InlineData(true, 1280, 720, ScreenInfo.NeverSleep)]
    [InlineData(false, 1136, 852, ScreenInfo.SystemSetting)]
    public void Screen_size_and_sleep_are_taken_only_on_a_phone(bool isMobile, int expectedWidth, int expectedHeight, int expectedSleep)
    {
        using var t = new ClientTestHost(new DeviceInfo { IsMobile = isMobile }, new ScreenInfo { Width = 1280, Height = 720 }).Boot();

        Assert.Equal(expectedWidth, AppConst.OriginScreenWidth);
        Assert.Equal(expectedHeight, AppConst.OriginScreenHeight);
        Assert.Equal(expectedSleep, t.Host.Screen.SleepTimeout);
        Assert.Equal(isMobile, t.Log.Contains("Resolution: width1280 height720", LogLevel.Info));
    }

    /// <summary>
    /// Boot writes the key even when nothing was stored: the null row ends with 0 in the store.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 0, 0)]
    [InlineData(-1, 0, 0)]
    public void Stored_bloom_is_sent_as_true_only_when_exactly_1(int? stored, int expectedBloom, int expectedStored)
    {
        using var t = new ClientTestHost();
        // The prefix is the user id, which is "0" until a login sets another.
        if (stored is int s) t.Prefs.SetInt("0_SETTING_BLOOM", s);

        t.Boot();

        // The message's flag is what ends up in Bloom and in the store: 2 is read, then replaced by false.
        Assert.Equal(expectedBloom, AppConst.Bloom);
        // The fallback of -99 is no expected value, so a key that was never written cannot pass as
        // 0.
        Assert.Equal(expectedStored, t.Prefs.GetInt("0_SETTING_BLOOM", -99));
    }

    /// <summary>
    /// Unlike bloom, a missing value counts as on and is stored as 1. Any other number than 1 turns
    /// it off, so 5 is read as false and stored back as 0.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(5, false, 0)]
    public void Stored_auto_render_is_applied_and_stored_back(int? stored, bool expected, int expectedStored)
    {
        using var t = new ClientTestHost();
        if (stored is int s) t.Prefs.SetInt("0_SETTING_AUTO_RENDER", s);

        t.Boot();

        Assert.Equal(expected, FrameManager.Instance.AutoRender);
        Assert.Equal(expectedStored, t.Prefs.GetInt("0_SETTING_AUTO_RENDER", -99));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Stored_other_effect_setting_blocks_only_when_1(int? stored, bool expected)
    {
        using var t = new ClientTestHost();
        if (stored is int s) t.Prefs.SetInt("0_SettingInterfereOtherSkillEffect", s);

        t.Boot();

        Assert.Equal(expected, AppConst.IsBlockOtherPlayerEffect);
    }

    /// <summary>
    /// The key is settled when boot reads the settings. Changing UserId to "123" afterwards does
    /// not move it, so the message still writes under "0_" and no "123_" key appears.
    /// </summary>
    [Fact]
    public void Settings_read_at_boot_keep_the_user_0_key_after_login()
    {
        using var t = new ClientTestHost().Boot();
        AppConst.UserId = "123";

        // Hands the message straight to the manager, so the result does not depend on how messages
        // are dispatched.
        AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!
            .OnMessage(new Message(InterfaceMessageName.SET_BLOOM, true));

        Assert.Equal(1, t.Prefs.GetInt("0_SETTING_BLOOM", -99));
        Assert.False(t.Prefs.HasKey("123_SETTING_BLOOM"));
    }

    [Fact]
    public void Boot_sets_the_storage_paths()
    {
        using var t = new ClientTestHost().Boot();

        Assert.Equal(t.Paths.PersistentDataPath + "/velmoranth/ab/", AppConst.RESOURCES_DATA_BUNDLE_PATH);
    }

    /// <summary>
    /// Covers the road ClientTestHost skips, with settings parsed from arguments and preferences
    /// kept in a file instead of in memory.
    /// </summary>
    [Fact]
    public void Settings_to_host_to_first_scene_boots_and_stores_the_settings_in_the_preference_file()
    {
        ClientStatics.ResetForTests();
        var dir = Path.Combine(Path.GetTempPath(), "velmoranth-boot-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var settings = ClientSettings.Load(["--persistentDataPath=" + Path.Combine(dir, "data"), "--installRoot=" + Path.Combine(dir, "install")]);
            // The composition goes behind the facade before the host exists, as in ClientTestHost,
            // because the booting scene registers its managers there.
            var composition = AppFacade.Start(new ClientComposition(settings)).Composition;
            using (var host = new EngineHost(settings.ToHostOptions(new ManualClock())))
            {
                host.Scenes.Register("start", GameEntrance.BuildFirstScene);
                host.Scenes.Load("start");
                host.RunFrame(1f / 30f);

                Assert.Equal(11, composition.Managers.Count);
                Assert.Equal(Path.Combine(dir, "data") + "/velmoranth/ab/", AppConst.RESOURCES_DATA_BUNDLE_PATH);
            }
            // Read only after the using block has disposed the host, so anything it saves while
            // closing is on disk. With nothing stored beforehand, the values match the null rows
            // above: auto-render 1, bloom 0.
            var prefs = File.ReadAllText(Path.Combine(dir, "data", "prefs.json"));
            Assert.Contains("\"0_SETTING_AUTO_RENDER\": 1", prefs);
            Assert.Contains("\"0_SETTING_BLOOM\": 0", prefs);
        }
        finally
        {
            // No ClientTestHost cleans up here, so the statics and the folder must be cleared even
            // when an assertion fails.
            ClientStatics.ResetForTests();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
