using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using GameNet;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.Framework;

/// <summary>The composition a run is put together from: two of them share nothing, and managers and
/// panels reach the parts of theirs.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class CompositionTests : IDisposable
{
    private readonly ClientTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Two_compositions_side_by_side_share_no_state()
    {
        var a = _t.Composition;
        var b = new ClientComposition();
        var toA = new List<string>();
        var toB = new List<string>();
        // The recorder keeps the function name and the number of arguments, not their values, so
        // "Network.OnSocket(2)" below means two arguments arrived.
        a.Lua = new RecordingLua((name, v) => { toA.Add(name + "(" + v.Length + ")"); return null; });
        var luaB = new RecordingLua((name, v) => { toB.Add(name + "(" + v.Length + ")"); return null; });
        b.Lua = luaB;
        var facadeB = new AppFacade(b);

        // A manager handed b's facade calls b's Lua and is registered only where it was added.
        var net = new SceneObject(Facade.GameManagerObjectName, _t.Host).Add<NetworkManager>();
        net.UseFacade(facadeB);
        facadeB.AddManager(ManagerName.Network, net);
        // AddEvent is static and names no facade; the event only finds its Lua when net handles it
        // in UpdateEvent, which is why net must have b's facade by then.
        NetworkManager.AddEvent(7, new ByteBuffer());
        net.UpdateEvent();
        // This static call goes to the host's composition, a, and the "(Clone)" suffix is dropped:
        // "Panel(Clone)" and "OnClick" arrive as "Panel.OnClick".
        Util.CallMethod("Panel(Clone)", "OnClick", 1);

        Assert.Equal(["Network.OnSocket(2)"], toB);
        Assert.Equal([typeof(LuaValues<int, ByteBuffer>)], luaB.Packs);   // typed all the way, no object array
        Assert.Equal(["Panel.OnClick(1)"], toA);
        Assert.Same(net, facadeB.GetManager<NetworkManager>(ManagerName.Network));
        Assert.Null(AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network));

    }

    [Fact]
    public void Panels_load_through_the_composition_and_without_an_asset_manager_only_log()
    {
        bool shown = false;
        UIManager.Show<UIMessageBox>(() => shown = true);
        Assert.False(shown);
        Assert.Contains(_t.Log.Lines(LogLevel.Error), l => l.Contains("there is no " + ManagerName.Asset, StringComparison.Ordinal));
        UIManager.Close<UIMessageBox>();

        var asked = new List<string>();
        // The hook takes the load request and never answers it, so only the bundle and asset names
        // asked for are checked and no panel has to exist.
        _t.Composition.PanelPrefabs = (bundle, asset, _) => asked.Add(bundle + "/" + asset);
        UIManager.Show<UIMessageBox>();
        Assert.Equal(["ui/messagebox/" + UIMessageBox.AssetName], asked);
    }
}

/// <summary>What a composition holds without any client running: no statics touched, so these run in parallel.</summary>
public sealed class CompositionPartsTests
{
    [Fact]
    public void Hooks_settings_and_what_comes_from_them_are_each_composition_s_own()
    {
        var settings = new ClientSettings();
        settings.Set("maxFrameLength", "4096");
        var a = new ClientComposition();
        var b = new ClientComposition(settings);

        a.Seams.SdkIsSupportExit = () => true;
        a.Managers["x"] = new object();
        Assert.False(b.Seams.SdkIsSupportExit());
        Assert.Empty(b.Managers);
        Assert.Equal(4096, b.SocketSettings.MaxFrameLength);
        Assert.Equal(NetSocketSettings.DefaultMaxFrameLength, a.SocketSettings.MaxFrameLength);
        Assert.NotSame(a.Lua, b.Lua);
    }

    [Fact]
    public void The_time_limit_comes_from_the_settings_of_the_composition_unless_set_there()
    {
        var c = new ClientSettings();
        Assert.Equal(TimeSpan.FromSeconds(30), c.HttpTimeout);
        c.Set("httpTimeout", "45");
        var composition = new ClientComposition(c);

        Assert.Equal(TimeSpan.FromSeconds(45), composition.HttpTimeout);
        // A value set on the composition wins over the 45 s from its settings, and zero is refused
        // with an exception.
        composition.HttpTimeout = TimeSpan.FromSeconds(5);
        Assert.Equal(TimeSpan.FromSeconds(5), composition.HttpTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => composition.HttpTimeout = TimeSpan.Zero);
    }
}
