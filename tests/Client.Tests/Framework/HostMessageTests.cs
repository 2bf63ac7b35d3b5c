/*
 * Sends text from a second thread through the platform services' message queue to a component on a
 * named scene object, and checks the text, order, thread and frame of its arrival. The listener
 * records what it is given, and the one explicit RunFrame after the sends makes the delivery.
 */
using Velmoranth.Engine;
using Velmoranth.Platform;

namespace Velmoranth.Client.Tests.Framework;

/// <summary>Host messages through the booted client: the boot makes the host's platform services, whose queue delivers every frame.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class HostMessageTests
{
    private sealed class Listener : Component, IHostMessageReceiver
    {
        public readonly List<(string Text, int Thread, int Frame)> Got = new();

        public bool ReceiveHostMessage(string method, string text)
        {
            // Any other method name is turned down with false, so a wrongly routed call would
            // leave Got short.
            if (method != "OnMessage") return false;
            Got.Add((text, Environment.CurrentManagedThreadId, Host.Time.FrameCount));
            return true;
        }
    }

    [Fact]
    public void A_message_sent_from_another_thread_reaches_its_named_object_in_a_frame_on_the_main_thread_in_order()
    {
        using var t = new ClientTestHost().Boot();
        var platform = t.Host.Subsystems.Find<PlatformServices>();
        Assert.NotNull(platform);   // made at boot
        var listener = new SceneObject("HostListener", t.Host).Add<Listener>();
        int main = Environment.CurrentManagedThreadId;

        var sender = new Thread(() =>
        {
            for (int i = 0; i < 100; i++) platform.Messages.Send("HostListener", "OnMessage", "{\"type\":" + i + "}");
        });
        sender.Start();
        // Waiting for the sender queues all 100 messages before the frame number is read, so the
        // expected delivery frame is exactly the next one.
        sender.Join();
        int frame = t.Host.Time.FrameCount;
        t.Host.RunFrame(1f / 30f);

        Assert.Equal(Enumerable.Range(0, 100).Select(i => "{\"type\":" + i + "}"), listener.Got.Select(g => g.Text));
        Assert.All(listener.Got, g => Assert.Equal((main, frame + 1), (g.Thread, g.Frame)));
        Assert.DoesNotContain(t.Log.Lines(LogLevel.Warning), l => l.Contains("host message"));
    }
}
