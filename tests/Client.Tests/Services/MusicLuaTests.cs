/*
 * Runs a Lua script against the music manager to check what crosses between the two sides: a clip
 * object, a table used as a position, a callback and the returned players. The script leaves
 * player and fx as globals, which the later Run calls read.
 */
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>The music manager as the scripts use it.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class MusicLuaTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_play_over_function_of_InitConfig_hears_the_name_of_a_finished_looped_piece()
    {
        _kit.State.SetGlobal("clip", AudioKit.Clip("theme", 1f));
        _kit.Run("""
            local mm = LuaHelper.GetMusicManager()
            mm:InitConfig(0, 0, 0.5, function(name) note("over " .. name .. " " .. tostring(mm:IsPlaying(player))) end)
            player = mm:PlayBGM(clip, true, 1)
            fx = mm:PlaySound(clip, { x = 1, y = 2, z = 3 }, 0.5, false)
            note(player.Name .. " " .. fx.Name .. " " .. tostring(mm:IsPlaying(fx)))
            """);

        // Twenty frames of 0.25 s are 5 s, ample for a 1 s piece. The callback reads player only
        // when it fires, after PlayBGM has set it.
        Assert.True(_kit.Host.RunUntil(() => _kit.Trace()!.Any(l => l.StartsWith("over", StringComparison.Ordinal)), maxFrames: 20, delta: 0.25f));

        Assert.Contains("BGM_theme SOUND_theme true", _kit.Trace()!);
        Assert.Contains("over theme false", _kit.Trace()!);
        Assert.Equal("3", _kit.Run("return fx.Transform.Position.z"));
        Assert.Equal("false", _kit.Run("return tostring(player.ActiveSelf)"));
        Assert.Empty(_kit.Errors);
    }
}
