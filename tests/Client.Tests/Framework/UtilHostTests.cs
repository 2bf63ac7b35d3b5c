/*
 * Checks the parts of Util that lean on the host or on static settings: debug logging, time
 * stamps, the Lua search path list and the mapping from module names to files. Each test creates a
 * ClientTestHost first and then calls the static Util methods, reading results from the host's
 * log, a manual clock or a temporary folder.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class UtilHostTests
{
    public static TheoryData<Action<string>, LogLevel> LogCalls => new()
    {
        { Util.Log, LogLevel.Info },
        { Util.LogWarning, LogLevel.Warning },
        { Util.LogError, LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(LogCalls))]
    public void Debug_log_writes_only_while_CanDebug_is_set(Action<string> log, LogLevel level)
    {
        using var t = new ClientTestHost();

        log("hidden line");
        AppConst.CanDebug = true;
        log("shown line");

        Assert.Equal(["shown line"], t.Log.Lines());
        Assert.Equal(level, t.Log.Entries.Single().Level);
    }

    [Fact]
    public void Time_stamps_come_from_the_host_clock()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        // 2,505,000 ticks of 100 ns are 250.5 ms. The half millisecond separates the two clocks:
        // GetTime gives whole UTC milliseconds, while GetCurrentTime keeps the fraction and adds
        // the zone's 8 hours, 28,800,000 ms.
        var start = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero).AddTicks(2_505_000); // .2505 s
        using var t = new ClientTestHost(clock: new ManualClock(start, zone));

        long utcMs = start.ToUnixTimeMilliseconds();
        Assert.Equal(utcMs, Util.GetTime());
        Assert.Equal(utcMs + 0.5 + 8 * 3600 * 1000.0, Util.GetCurrentTime(), 6);
        Assert.Equal(1f, Util.GetTimeScale());
    }

    [Fact]
    public void Lua_search_paths_add_a_slash_and_return_the_first_existing_file()
    {
        using var t = new ClientTestHost();
        var root = Path.Combine(Path.GetTempPath(), "velmoranth-luapath-" + Guid.NewGuid().ToString("N")[..8]);
        var a = Path.Combine(root, "a");
        var b = Path.Combine(root, "b");
        Directory.CreateDirectory(a);
        Directory.CreateDirectory(b);
        try
        {
            // With no search path added, the name comes back unchanged.
            Assert.Equal("x.lua", Util.SearchLuaPath("x.lua"));

            Util.AddLuaPath(a);
            Util.AddLuaPath(b + "/");
            File.WriteAllText(Path.Combine(b, "x.lua"), "");

            Assert.Equal(b + "/x.lua", Util.SearchLuaPath("x.lua"));
            // When no folder has the file, the result is the candidate in the last folder
            // searched, not null, so a returned path does not prove that the file exists.
            Assert.Equal(b + "/missing.lua", Util.SearchLuaPath("missing.lua"));
            File.WriteAllText(Path.Combine(a, "x.lua"), "");
            // Both folders now hold the file, and the one added first wins.
            Assert.Equal(a + "/x.lua", Util.SearchLuaPath("x.lua"));

            // Once b is gone, a is the last folder, so the path for a missing file now points
            // there.
            Util.RemoveLuaPath(b + "/");
            Assert.Equal(a + "/missing.lua", Util.SearchLuaPath("missing.lua"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Dots become slashes, but a closing .lua is taken off first, whatever its case, and put back
    /// in lower case. Otherwise common.util.LUA would end as a folder named util.
    /// </summary>
    [Theory]
    [InlineData("Logic.Network", "lua/Logic/Network.lua")]
    [InlineData("Logic/GameManager.lua", "lua/Logic/GameManager.lua")]
    [InlineData("common.util.LUA", "lua/common/util.lua")]
    [InlineData("plain", "lua/plain.lua")]
    public void LuaPath_turns_a_module_name_into_a_file_under_the_default_folder(string name, string expected)
    {
        using var t = new ClientTestHost();

        Assert.Equal(expected, Util.LuaPath(name));
    }
}
