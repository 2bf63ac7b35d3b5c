/*
 * Runs the real client in a window and clicks or types through xdotool when the expected screen is
 * up. The callback given to Run is called every frame and acts as a small state machine: flags
 * outside it remember which steps are done, so each input is sent once. One test runs without
 * servers and quits from the message box, the other logs in and quits from the panel that Escape
 * opens.
 */
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Desktop.Tests.Client;

/// <summary>The client in a real window, driven as a player would: plain xdotool clicks and keys.</summary>
[Trait("Category", "Window")]
[Collection(RaylibCollection.Name)]
public sealed class ClientWindowTests
{
    /// <summary>
    /// Checked inside the frame callback, so a client that keeps drawing but never reaches the
    /// expected screen is still ended.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(40);

    private static AssetManager? Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    [Fact]
    public async Task A_plain_click_on_the_no_server_box_quit_button_quits()
    {
        // StartServersAsync is left out on purpose here: the version endpoint then stays a closed
        // port, which leads to the no-server box.
        await using var client = new ClientInWindow("velmoranth-noserver-test");
        var deadline = DateTime.UtcNow + Deadline;
        bool clicked = false;

        var result = client.Run(host =>
        {
            var ok = UIManager.Get<UIMessageBox>()?.objOk;
            // The box is laid out once it has been drawn a frame; then one click, pressed and released at once.
            if (!clicked && ok is { ActiveInHierarchy: true } && UIManager.Get<UIMessageBox>()!.textOkay?.Content == CSLanguage.TIP_EXIT)
            {
                client.Click(ok);
                clicked = true;
            }
            if (DateTime.UtcNow > deadline) host.Application.Quit();
        });

        Assert.True(clicked, "the no-server box never showed:\n" + client.AllLines);
        Assert.Equal(StopReason.Quit, result.Reason);
        // Passing the deadline also ends the run with StopReason.Quit, so the reason alone can't
        // show that the click worked; the time has to be checked too.
        Assert.True(DateTime.UtcNow < deadline, "the click did not quit before the deadline:\n" + client.AllLines);
    }

    [Fact]
    public async Task After_login_Escape_shows_the_quit_box_and_its_quit_button_ends_the_client()
    {
        await using var client = new ClientInWindow("velmoranth-login-test");
        await client.StartServersAsync();
        var deadline = DateTime.UtcNow + Deadline;
        bool escapeSent = false, clicked = false;
        System.Diagnostics.Process? shot = null;
        // The screen after login, kept for a person to look at.
        string picture = Path.Combine(Repository.PictureFolder(), "sample-panel-after-login.png");
        // Removes the picture of an earlier run, so that the file check at the end can only pass
        // on a new one.
        File.Delete(picture);

        var result = client.Run(host =>
        {
            var state = Assets?.UINormalRoot?.Find("SamplePanel/card/txt_state")?.SceneObject.Get<Text>();
            // The picture is started without waiting, and the client keeps drawing meanwhile. The
            // process doubles as the flag that it was started.
            if (shot is null && state?.Content == "in game")
                shot = client.Start("import", "-window", "root", "-depth", "8", "png:" + picture);
            // Escape waits until the picture program has ended, otherwise the quit box could
            // appear in the picture.
            if (!escapeSent && shot is { HasExited: true })
            {
                client.Xdotool("key", "Escape");
                escapeSent = true;
            }
            // The panel may not exist yet, so the lookup is repeated each frame until the button
            // is there and active.
            var quit = Assets?.UIPopupRoot?.Find("QuitPanel/bg/btn_quit")?.SceneObject;
            if (!clicked && quit is { ActiveInHierarchy: true })
            {
                client.Click(quit);
                clicked = true;
            }
            if (DateTime.UtcNow > deadline) host.Application.Quit();
        });

        Assert.True(escapeSent, "the sample screen never showed \"in game\":\n" + client.AllLines);
        Assert.True(clicked, "Escape showed no quit box:\n" + client.AllLines);
        Assert.Equal(StopReason.Quit, result.Reason);
        Assert.True(DateTime.UtcNow < deadline, "the quit button did not end the client:\n" + client.AllLines);
        Assert.Contains("QuitPanel: quit", client.Log.Lines(LogLevel.Info));
        Assert.True(File.Exists(picture), "no picture of the screen after login");
    }
}
