/*
 * Pins down how messages travel from the facade through the shared Controller to commands or
 * views. Commands are registered as types and built when a message arrives, whereas views are
 * registered as live objects. Both kinds write a line to one static list, so a test reads the
 * order and number of deliveries from it. The controller outlives a single test, so the statics
 * are reset before and after each one.
 */
using FrameworkX;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// Static because the controller makes the commands from their type, which leaves no chance to
    /// hand them a list; the constructor empties it so no lines carry over between tests.
    /// </summary>
    private static readonly List<string> s_calls = new();

    public ControllerTests()
    {
        ClientStatics.ResetForTests();
        s_calls.Clear();
    }

    public void Dispose() => ClientStatics.ResetForTests();

    private sealed class RecordingCommand : ICommand
    {
        public void Execute(Message message) => s_calls.Add("command:" + message.Name + ":" + message.Body);
    }

    private sealed class NotACommand
    {
        public NotACommand() => s_calls.Add("made");
    }

    private sealed class RecordingView(string id) : IView
    {
        public void OnMessage(Message message) => s_calls.Add(id + ":" + message.Name);
    }

    [Fact]
    public void A_registered_command_type_is_made_afresh_and_executed_before_any_view()
    {
        var controller = Controller.Instance;
        controller.RegisterCommand("GO", typeof(RecordingCommand));
        controller.RegisterViewCommand(new RecordingView("v"), ["GO"]);

        AppFacade.Instance.SendMessageCommand("GO", 7);
        AppFacade.Instance.SendMessageCommand("GO", 8);

        // The view is registered for "GO" as well, yet no "v:GO" appears: a name with a registered
        // command does not reach the views.
        Assert.Equal(["command:GO:7", "command:GO:8"], s_calls);
    }

    [Fact]
    public void Views_get_the_message_in_registration_order_once_each_until_removed()
    {
        var controller = Controller.Instance;
        var a = new RecordingView("a");
        var b = new RecordingView("b");
        controller.RegisterViewCommand(a, ["PING", "PING"]);
        controller.RegisterViewCommand(b, ["PING", "OTHER"]);
        // Registering a again, like the doubled name above, adds no second delivery and does not
        // move a behind b, so the first message gives a, then b.
        controller.RegisterViewCommand(a, ["PING"]);

        controller.ExecuteCommand(new Message("PING"));
        controller.RemoveViewCommand(a, ["PING"]);
        controller.ExecuteCommand(new Message("PING"));

        Assert.Equal(["a:PING", "b:PING", "b:PING"], s_calls);
    }

    [Fact]
    public void A_type_that_is_no_command_is_made_and_then_ignored()
    {
        AppFacade.Instance.RegisterCommand("X", typeof(NotACommand));

        AppFacade.Instance.SendMessageCommand("X");

        Assert.Equal(["made"], s_calls);
    }

    [Fact]
    public void Multi_registration_and_removal_go_through_the_facade()
    {
        var facade = AppFacade.Instance;
        facade.RegisterMultiCommand(typeof(RecordingCommand), "A", "B");
        Assert.True(facade.HasCommand("A") && facade.HasCommand("B"));

        facade.RemoveMultiCommand("A", "B");
        facade.SendMessageCommand("A");

        Assert.False(facade.HasCommand("A") || facade.HasCommand("B"));
        Assert.Empty(s_calls);
    }
}
