/*
 * Checks the keys under which Util stores preferences. Util puts the user id and an underscore
 * before a name, and the tests read the raw store through t.Prefs to see the real key. Util and
 * AppConst are static, so the class joins an xUnit collection whose classes do not run in
 * parallel, and each test starts its own host.
 */
using FrameworkX;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class PreferenceTests
{
    [Fact]
    public void Absent_values_give_their_defaults()
    {
        using var t = new ClientTestHost();

        Assert.Equal(-1, Util.GetInt("NEVER_STORED"));
        Assert.Equal(7, Util.GetInt("NEVER_STORED", 7));
        Assert.Equal("", Util.GetString("NEVER_STORED_TEXT"));
        Assert.False(Util.HasKey("NEVER_STORED"));
    }

    [Fact]
    public void Values_are_stored_under_user_id_and_name()
    {
        using var t = new ClientTestHost();

        Util.SetInt("SETTING_QUALITY", 2);
        Util.SetString("NAME", "abc");

        Assert.Equal("0_SETTING_QUALITY", Util.GetKey("SETTING_QUALITY"));
        Assert.Equal(2, t.Prefs.GetInt("0_SETTING_QUALITY"));
        Assert.Equal("abc", t.Prefs.GetString("0_NAME"));
        Assert.True(Util.HasKey("SETTING_QUALITY"));
        Assert.Equal(2, Util.GetInt("SETTING_QUALITY", 1));

        Util.RemoveData("SETTING_QUALITY");
        Assert.False(t.Prefs.HasKey("0_SETTING_QUALITY"));
    }

    [Fact]
    public void A_name_keeps_the_key_of_its_first_use_when_the_user_changes()
    {
        using var t = new ClientTestHost();
        // This read stores nothing, yet it fixes the key of EARLY as 0_EARLY while the user id is
        // still 0. LATE is first used after the change, so it becomes 123_LATE.
        Assert.Equal(-1, Util.GetInt("EARLY"));

        AppConst.UserId = "123";
        Util.SetInt("EARLY", 5);
        Util.SetInt("LATE", 6);

        Assert.Equal(5, t.Prefs.GetInt("0_EARLY"));
        Assert.False(t.Prefs.HasKey("123_EARLY"));
        Assert.Equal(6, t.Prefs.GetInt("123_LATE"));
        Assert.False(t.Prefs.HasKey("0_LATE"));
    }

    [Fact]
    public void Setting_a_text_over_an_integer_replaces_it()
    {
        using var t = new ClientTestHost();
        Util.SetInt("MIXED", 3);

        Util.SetString("MIXED", "three");

        Assert.Equal("three", Util.GetString("MIXED"));
        // The name now holds a text, so the integer read falls back to its default.
        Assert.Equal(-1, Util.GetInt("MIXED"));
    }
}
