/*
 * Takes one client through the sample's outside services in the order a player meets them: channel
 * login, game login, a purchase, then a voice message recorded and played back. Progress is read
 * mostly from the client's info log, and the dev server's own order and voice counts confirm that
 * requests arrived. The steps depend on each other, since the bar must be up before anything can
 * be clicked and a voice message must be sent before it can be played. The last checks search the
 * whole log for the login token and the device id.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Platform;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample's services against the dev server: the channel login before the game login, a
/// purchase through the order route and the channel's pay, and a voice message there and back.</summary>
public sealed class SampleServicesTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static AssetManager? Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    /// <summary>
    /// Null until the bar exists; ChatLine and CentreOf dereference it, so they may be used only
    /// after the wait for the bar.
    /// </summary>
    private static SceneObject? Bar => Assets?.UINormalRoot?.Find("ServicesBar")?.SceneObject;

    private static Text ChatLine => Bar!.Transform.Find("chat/txt_chat")!.SceneObject.Get<Text>()!;

    private static System.Numerics.Vector2 CentreOf(ClientRun client, string path) =>
        CanvasSystem.Of(client.Host)!.ScreenBounds((RectTransform)Bar!.Transform.Find(path)!).Center;

    /// <summary>
    /// Each call sets the pointer and runs one frame, so press, moves and release reach the UI in
    /// separate frames.
    /// </summary>
    private static void Pointer(ClientRun client, System.Numerics.Vector2 at, bool down)
    {
        var s = new InputSnapshot { MousePosition = at };
        s.MouseButtons[0] = down;
        client.Host.SetInput(s);
        client.Host.RunFrame(1f / 60f);
    }

    [Fact]
    public void The_channel_logs_in_first_then_a_purchase_and_a_voice_message_go_through_the_dev_server()
    {
        using var client = _rig.StartClient(more: new Dictionary<string, string> { ["orderServer"] = _rig.Servers.OrderServer });
        var token = PlatformServices.Of(client.Host).Config.Account.Token;

        client.RunUntil(() => Bar is { ActiveInHierarchy: true }, "the services bar in the town");
        string[] order = ["SampleServices: channel ready", "SampleServices: channel login done",
            "SampleServices: game login through the channel", "[NetLogin] in game as"];
        var lines = client.Log.Lines(LogLevel.Info).ToList();
        var at = order.Select(o => lines.FindIndex(l => l.StartsWith(o, StringComparison.Ordinal))).ToList();
        // A missing line gives index -1, which could still look sorted: -1, 4, 9, 12 equals its
        // own ordering. Hence the test for 0 or more beside the order test.
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), client.AllLines);
        Assert.Contains(lines, l => l.Contains("logging in as sim_10001", StringComparison.Ordinal));

        client.Click(CentreOf(client, "btn_shop"));
        client.RunUntil(() => client.Log.Contains("SampleServices: order for 1001", LogLevel.Info), "the order id");
        // The match is on the start of the recorded call, so 6.5 and 6.50 both pass.
        client.RunUntil(() => PlatformServices.Of(client.Host).Calls.Of("channel").Any(c => c.StartsWith("channel.pay(1001, 6.5", StringComparison.Ordinal)),
            "the channel's pay of 6.50");
        Assert.Equal(1, _rig.Servers.Orders.Count);

        // The finger slides off the button while it holds: the release (3) still comes before the drag's end (4).
        var talk = CentreOf(client, "btn_talk");
        Pointer(client, talk, down: true);
        var held = System.Diagnostics.Stopwatch.StartNew();
        // The hold is timed by the wall clock, not by frame time, so the number of frames varies.
        // The pointer moves 4 pixels left per step and stops at 120, reached at step 30.
        for (int step = 0; held.Elapsed < TimeSpan.FromSeconds(0.6); step++)
            Pointer(client, talk - new System.Numerics.Vector2(Math.Min(step * 4, 120), 0), down: true);
        Pointer(client, talk - new System.Numerics.Vector2(120, 0), down: false);
        client.RunUntil(() => client.Log.Contains("SampleServices: voice sent", LogLevel.Info), "the voice message uploaded");
        // The full list is compared, so a repeated event or any other push-to-talk number fails
        // too.
        Assert.Equal(["SampleServices: push-to-talk 0", "SampleServices: push-to-talk 3", "SampleServices: push-to-talk 4"],
            client.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("SampleServices: push-to-talk", StringComparison.Ordinal)));
        Assert.Equal(1, _rig.Servers.Voices.Count);
        Assert.EndsWith("▶", ChatLine.Content);

        // Clicking the chat line plays the message; codes 1 and 2 must both be in the log by the
        // end.
        client.Click(CentreOf(client, "chat"));
        client.RunUntil(() => client.Log.Contains("SampleServices: voice 2", LogLevel.Info), "the voice message played back");
        Assert.True(client.Log.Contains("SampleServices: voice 1", LogLevel.Info));

        // No line carries the login token or the device id.
        Assert.DoesNotContain(client.Log.Lines(), l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(client.Log.Lines(), l => l.Contains(client.Host.Device.DeviceId, StringComparison.Ordinal));
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }
}
