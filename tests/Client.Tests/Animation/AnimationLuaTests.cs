/*
 * Starts the client's animations from Lua and checks them on the engine's own objects. xUnit
 * builds a new instance for each case, so each one gets a fresh Lua host, an atlas bundle on disk
 * and an image object that scripts reach as the global Emoji. A test runs script text, steps host
 * frames by hand, then reads C# fields or the string that Run returns.
 */
using UIEx;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.Animation;

/// <summary>The game manager's frame animations started from Lua tables, and the Lua faces of the object
/// functions and the image flash, in a started client.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class AnimationLuaTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    private readonly SceneObject _go;
    private readonly Image _image;

    /// <summary>
    /// The kit's field initializer runs before this body, so the bundle path is read after the
    /// client has started. The file ends in .ab, while the scripts name the bundle without its
    /// extension.
    /// </summary>
    public AnimationLuaTests()
    {
        var path = Path.Combine(AppConst.RESOURCES_DATA_BUNDLE_PATH!, "ui", "emoji.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, StoreTestKit.AtlasBundle("emoji"));
        _go = new SceneObject("Emoji", _kit.Host);
        _image = _go.Add<Image>();
        _kit.State.SetGlobal("Emoji", _go);
    }

    public void Dispose() => _kit.Dispose();

    private GameManager Game => _kit.Game;

    [Fact]
    public void The_game_manager_runs_a_table_started_animation_every_frame_and_clears_it_when_it_goes()
    {
        // UpdateSpace is a string here and still has to arrive as the number 2, and the extra key
        // must not stop the start.
        _kit.Run("T = { abname = 'ui/emoji', UpdateSpace = '2', sprites = { 'btn', 'bar' }, handleobj = Emoji, other = 1 }");
        using (var t = _kit.State.GetTable("T")) Game.FramesAction(t);
        var entry = Assert.Single(Game.frameAnimation!.m_lstFrame);
        Assert.Equal(2, entry.m_iUpdateSpace);
        Assert.True(_kit.Host.RunUntil(() => entry.m_LoadDone, maxFrames: 10));

        // a step on every even frame: the sprite changes there and only there
        string last = _image.Sprite?.Name ?? "-";
        // Six frames hold three even ones, and the two alternating sprites make each step visible
        // as a change of name, hence three zeros.
        var changedOn = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            _kit.Host.RunFrame(1f / 30f);
            var now = _image.Sprite?.Name ?? "-";
            if (now != last) changedOn.Add(_kit.Host.Time.FrameCount % 2);
            last = now;
        }
        Assert.Equal([0, 0, 0], changedOn);

        // Removal waits for a stepping frame; with a space of 2, any two consecutive frames hold
        // one.
        Game.RemoveFrameAction(_go);
        _kit.Host.RunFrames(2, 1f / 30f);
        Assert.Empty(Game.frameAnimation.m_lstFrame);

        // No space is passed on this path, so the entry gets 8.
        Game.FramesActionByData(_go, "ui/emoji", ["bar"]);
        Assert.Equal(8, Game.frameAnimation.m_lstFrame[0].m_iUpdateSpace);
        var writer = new StringWriter();
        ClientLog.m_client_writer = writer;
        // Kept in a local so that the list can still be read once the manager's object is
        // destroyed.
        var animator = Game.frameAnimation;

        Game.SceneObject.Destroy();

        Assert.Empty(animator.m_lstFrame);
        Assert.Null(ClientLog.m_client_writer);
    }

    [Theory]
    [InlineData("{ sprites = {} , abname = 'ui/emoji', handleobj = Emoji }")]
    [InlineData("{ sprites = { 'btn' }, handleobj = Emoji }")]
    [InlineData("{ sprites = { 'btn' }, abname = 'ui/emoji' }")]
    public void A_table_without_sprites_bundle_or_object_starts_nothing(string table)
    {
        _kit.Run("T = " + table);
        using (var t = _kit.State.GetTable("T")) Game.FramesAction(t);
        Assert.Empty(Game.frameAnimation!.m_lstFrame);
    }

    [Fact]
    public void CleanChildObjectForIndex_gives_lua_two_results()
    {
        // With 'x' at index 0, the first match is at index 1 and two children match, giving 1 and
        // 2. The second call finds none left and gives -1 and 0.
        foreach (var n in new[] { "x", "item1", "item2" }) _ = new SceneObject(n, _go.Transform);
        Assert.Equal("1 2 0", _kit.Run("local a, b = Util.CleanChildObjectForIndex(Emoji, 'item') return a .. ' ' .. b .. ' ' .. Util.GetChildCount(Util.Child(Emoji, 'x'))"));
        Assert.Equal("-1 0", _kit.Run("local a, b = Util.CleanChildObjectForIndex(Emoji, 'item') return a .. ' ' .. b"));
    }

    [Fact]
    public void Functions_handed_over_by_the_scripts_are_called_even_when_the_bundle_fails()
    {
        _kit.Run("Calls = {} Util.addAnimationClip('model/none', 'idle', Emoji, function() Calls[#Calls + 1] = 'clip' end)");
        _kit.Run("Util.AddComponentByKey('BoxCollider', Emoji, function() Calls[#Calls + 1] = 'box' end)");
        // Run returns text, so the count is compared with "2". The box callback comes first
        // although it was asked for second, because the clip's waits for its bundle load to fail.
        Assert.True(_kit.Host.RunUntil(() => _kit.Run("return #Calls") == "2", maxFrames: 20));
        Assert.Equal("box clip", _kit.Run("return table.concat(Calls, ' ')"));
        Assert.NotNull(_go.Get<BoxCollider>());
    }

    [Fact]
    public void Lua_starts_a_flash_with_a_colour_table()
    {
        // The table has no alpha, so the start colour gets 1, while the image itself begins at
        // alpha 0.
        _kit.Run("ShakeColor.StartShake(Emoji, 4, { r = 1, g = 0.5, b = 0 }, 1)");
        var shake = _go.Get<ShakeColor>()!;
        Assert.Equal(new Color(1, 0.5f, 0, 1), shake._startColor);
        Assert.Equal(new Color(1, 0.5f, 0, 0), _image.Color);
        Assert.Equal("0.5 1", _kit.Run("local s = Emoji:Get('ShakeColor') return s._onceTime .. ' ' .. s._shakeTimes"));
    }
}
