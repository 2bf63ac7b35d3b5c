using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample's bag, pager and chat against the dev server: Lua fills the recycled list as it
/// scrolls, the pager reports its pages, and a click on a chat link reaches Lua with its number.</summary>
public sealed class SampleBagTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void The_bag_scrolls_with_Lua_filling_it_and_a_link_click_reaches_Lua_with_its_digit()
    {
        using var client = _rig.StartClient();
        // The services bar's bag button opens it.
        client.RunUntil(() => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)?.UINormalRoot?.Find("ServicesBar") is not null,
            "the services bar");
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.CallFunction("SampleBag.Toggle");
        client.RunUntil(() => client.Host.Objects.FindAll<LoopList>() is [{ inited: true }], "the bag's list");
        var list = client.Host.Objects.FindAll<LoopList>()[0];
        // The bag glides down by itself: items move to the end and are filled with the next indices.
        client.RunUntil(() => list.firstCanViewGoMockIndex >= 2, "the bag scrolled");
        var shown = list.Transform.Children.Where(c => c.SceneObject.ActiveInHierarchy)
            .Select(c => int.Parse(c.SceneObject.Find("represent_number")!.Get<Text>()!.Content)).ToList();
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        Assert.True(shown[0] >= 1, string.Join(",", shown));
        var name = list.Transform.Children[0].SceneObject.Find("txt_name")!.Get<Text>()!.Content;
        Assert.Contains("×", name);

        // The chat's templates come with their bundle; then the link lines get their buttons.
        client.RunUntil(() => client.Host.Objects.Find("line1") is { } line && line.Transform.Children.Any(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.StartsWith("link_")),
            "the chat's link buttons");
        var line1 = client.Host.Objects.Find("line1")!;
        var button = line1.Transform.Children.First(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.StartsWith("link_"));
        var box = CanvasSystem.Of(client.Host).ScreenBounds((RectTransform)button);
        client.Click(box.Center);
        client.RunUntil(() => client.Log.Lines(LogLevel.Info).Any(l => l.Contains("CtrlManager.LinkTextClick")), "the link click in Lua");

        Assert.Contains("CtrlManager.LinkTextClick line1 1", client.Log.Lines(LogLevel.Info));
        Assert.NotNull(client.Host.Objects.Find("face_1"));
        // The start-up writes its progress at error level; none of the lines is the bag's, the chat's or Lua's.
        string[] faults = ["Lua", "LoopList", "atlas", "assetBundle", "UIAtlas", "template"];
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => faults.Any(f => l.Contains(f, StringComparison.Ordinal)));
    }
}
