/*
 * Plays the bag corner as a player would and checks it through two channels: the info lines its
 * script logs, and the live scene objects. The test waits for a log line, looks at the objects
 * behind it, then goes on to the next stage. Its stages share one client, so their order matters:
 * the tips box must be open before the touches on it and beside it mean anything.
 */
using System.Numerics;
using FrameworkX.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample's bag corner against the dev server: it scales in, greys one item, fills its dropdown,
/// runs its cooldown, and opens a tips box that a touch outside closes.</summary>
public sealed class SampleWidgetsTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Compares whole lines, so a count of 1 shows the event was logged exactly once, not merely
    /// that its text occurs somewhere.
    /// </summary>
    private static int Count(ClientRun client, string line) => client.Log.Lines(LogLevel.Info).Count(l => l == line);

    [Fact]
    public void The_bag_corner_scales_in_counts_down_and_its_tips_close_on_a_touch_outside()
    {
        using var client = _rig.StartClient();
        client.RunUntil(() => Count(client, "SampleWidgets: panel in") > 0, "the bag corner scaled in");
        var panel = client.Host.Objects.Find("WidgetsPanel")!;
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        var grey = panel.Transform.Find("item_grey")!.SceneObject.Get<Image>()!;
        Assert.Equal(ShaderProgram.GreyUi, grey.Material!.Shader!.Program);
        // The item that is on has no material of its own, so the grey look belongs to its
        // neighbour alone.
        Assert.Null(panel.Transform.Find("item_on")!.SceneObject.Get<Image>()!.Material);
        Assert.Equal(["全部", "装备", "药品", "材料"], panel.FindInChildren<Dropdown>()!.Options);

        client.RunUntil(() => Count(client, "SampleWidgets: cooldown over") > 0, "the cooldown's end");
        Assert.Equal(1, Count(client, "SampleWidgets: cooldown over"));
        Assert.False(panel.Transform.Find("cd_back/cd")!.SceneObject.ActiveSelf);
        client.RunUntil(() => panel.Transform.Find("cd_back/cd")!.SceneObject.ActiveSelf, "the cooldown starting again");

        var canvas = CanvasSystem.Of(client.Host);
        var button = (RectTransform)panel.Transform.Find("btn_tips")!;
        client.Click(canvas.ScreenBounds(button).Center);
        client.RunUntil(() => Count(client, "SampleWidgets: tips open") > 0, "the tips box");
        var tips = client.Host.Objects.Find("SampleTips")!;
        client.Click(canvas.ScreenBounds((RectTransform)tips.Transform).Center);   // on the box: it stays
        Assert.Equal(0, Count(client, "SampleWidgets: tips closed"));

        client.Click(new Vector2(700, 120));   // the ground
        Assert.Equal(1, Count(client, "SampleWidgets: tips closed"));
        // The closing is logged as soon as the click is handled, but the object lives on until its
        // scaling ends, hence a separate wait.
        client.RunUntil(() => tips.IsDestroyed, "the tips box scaling out and going");
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }
}
