/*
 * Sends messages straight to the InterfaceManager of a booted client and checks what they leave
 * behind in AppConst, the stored preferences and the application's quit request. Every test boots
 * its own host first, because the manager is looked up through AppFacade.
 */
using FrameworkX;
using FrameworkX.Manager;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class InterfaceManagerTests
{
    private static InterfaceManager Manager() => AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!;

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SET_BLOOM_sets_and_stores_the_flag(bool on, int expected)
    {
        using var t = new ClientTestHost().Boot();
        // Starts from the opposite value, so a message that did nothing would fail the check.
        AppConst.Bloom = 1 - expected;

        Manager().OnMessage(new Message(InterfaceMessageName.SET_BLOOM, on));

        Assert.Equal(expected, AppConst.Bloom);
        // The default of -99 tells a missing entry from a stored 0.
        Assert.Equal(expected, t.Prefs.GetInt("0_SETTING_BLOOM", -99));
    }

    [Theory]
    [InlineData("true")]
    [InlineData(1)]
    [InlineData(null)]
    public void SET_BLOOM_with_a_body_that_is_no_flag_changes_nothing(object? body)
    {
        using var t = new ClientTestHost().Boot();
        t.Prefs.SetInt("0_SETTING_BLOOM", 5);
        // 5 is neither flag value, so a body wrongly taken as on or off would show in both places.
        AppConst.Bloom = 5;

        Manager().OnMessage(new Message(InterfaceMessageName.SET_BLOOM, body));

        Assert.Equal(5, AppConst.Bloom);
        Assert.Equal(5, t.Prefs.GetInt("0_SETTING_BLOOM"));
    }

    [Theory]
    [InlineData(InterfaceMessageName.QUIT_GAME_SURE, true)]
    [InlineData("quit_game_sure", false)]
    [InlineData(InterfaceMessageName.QUIT_GAME, false)]   // the back key's notice to Lua, no order to quit
    public void QUIT_GAME_SURE_quits_the_application(string name, bool quits)
    {
        using var t = new ClientTestHost().Boot();

        Manager().OnMessage(new Message(name));

        Assert.Equal(quits, t.Host.Application.QuitRequested);
    }

    [Theory]
    [InlineData("set_bloom")]
    [InlineData("NO_SUCH_MESSAGE")]
    [InlineData(null)]
    public void Names_are_matched_letter_for_letter_and_unknown_ones_ignored(string? name)
    {
        using var t = new ClientTestHost().Boot();
        AppConst.Bloom = 1;

        // A body of false would turn bloom from 1 to 0 if "set_bloom" were matched without regard
        // to case.
        Manager().OnMessage(new Message(name, false));
        Manager().OnMessage(null);

        Assert.Equal(1, AppConst.Bloom);
    }
}
