/*
 * Checks the preference store through real files: values must outlive the host, reach the disk
 * with each change, and survive damaged, left-over or unwritable files. A restart is played by
 * building a second TestHost over the same TempFolder. Since changes are written through, no test
 * has to save or dispose before another host, or the test itself, reads the file. Failures to read
 * or write are expected as logged errors and not as exceptions.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class PreferenceTests
{
    [Fact]
    public void Values_survive_a_restart_over_the_same_folder()
    {
        using var dir = new TempFolder();
        // The block ends the first host before the second opens the folder, so the values below
        // can only come from the file.
        using (var first = new TestHost(dir.Paths()))
        {
            var p = first.Host.Preferences;
            p.SetInt("0_SETTING_BLOOM", 1);
            p.SetFloat("volume", 0.1f);
            p.SetString("GAME_VERSION", "1.0.3");
            p.SetString("name", "\u4f60\u597d \"quoted\"");
            // Set and then deleted, so that the deletion too must have reached the file.
            p.SetInt("gone", 5);
            p.DeleteKey("gone");
            Assert.Equal(Path.Combine(dir.Sub("data"), "prefs.json"), p.FilePath);
        }
        using var second = new TestHost(dir.Paths());
        var q = second.Host.Preferences;
        Assert.Equal(1, q.GetInt("0_SETTING_BLOOM"));
        // Compared without a tolerance: the float must come back from its JSON text bit for bit.
        Assert.Equal(0.1f, q.GetFloat("volume"));
        Assert.Equal("1.0.3", q.GetString("GAME_VERSION"));
        Assert.Equal("\u4f60\u597d \"quoted\"", q.GetString("name"));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(-1, q.GetInt("gone", -1));
        // The file name with ".tmp" is used while saving and must not stay behind.
        Assert.False(File.Exists(q.FilePath + ".tmp"));
    }

    [Fact]
    public void Every_change_is_written_through()
    {
        using var dir = new TempFolder();
        using var t = new TestHost(dir.Paths());
        var p = t.Host.Preferences;
        p.SetInt("a", 7);
        // Read while the host is alive and without a call to Save. The match depends on the layout
        // of the written JSON, with one space after the colon.
        Assert.Contains("\"a\": 7", File.ReadAllText(p.FilePath!));
        p.DeleteAll();
        Assert.DoesNotContain("\"a\"", File.ReadAllText(p.FilePath!));
    }

    /// <summary>
    /// A key keeps the kind it was set with. Reading it as another kind converts nothing, not even
    /// int 2 to float, and gives the caller's default.
    /// </summary>
    [Theory]
    [InlineData("SetInt", "GetFloat")]
    [InlineData("SetInt", "GetString")]
    [InlineData("SetFloat", "GetInt")]
    [InlineData("SetString", "GetInt")]
    public void A_key_read_as_another_kind_gives_the_default_before_and_after_a_restart(string set, string get)
    {
        using var dir = new TempFolder();
        void Write(PreferenceStore p)
        {
            switch (set)
            {
                case "SetInt": p.SetInt("k", 2); break;
                case "SetFloat": p.SetFloat("k", 2f); break;
                default: p.SetString("k", "2"); break;
            }
        }
        // Int, float and string have no common type, so each arm is boxed as what it is. An int
        // result thus cannot pass for the float -9, and the comparison checks the kind as well as
        // the value.
        object Read(PreferenceStore p) => get switch
        {
            "GetInt" => p.GetInt("k", -9),
            "GetFloat" => p.GetFloat("k", -9f),
            _ => p.GetString("k", "none"),
        };
        object expected = get switch { "GetInt" => -9, "GetFloat" => -9f, _ => "none" };
        using (var t = new TestHost(dir.Paths()))
        {
            Write(t.Host.Preferences);
            Assert.Equal(expected, Read(t.Host.Preferences));
        }
        using var again = new TestHost(dir.Paths());
        // The same answer after a restart means the kind is stored in the file along with the
        // value.
        Assert.Equal(expected, Read(again.Host.Preferences));
        // The mismatched reads have neither removed nor replaced the key.
        Assert.True(again.Host.Preferences.HasKey("k"));
    }

    /// <summary>
    /// Valid JSON is not enough. An array at the top, text or 1.5 where an int belongs, and an
    /// unknown section are treated like broken syntax or an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("{\"weird\": {}}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_kept_aside_and_replaced(string content)
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        Directory.CreateDirectory(paths.PersistentDataPath);
        var file = Path.Combine(paths.PersistentDataPath, "prefs.json");
        File.WriteAllText(file, content);

        using var t = new TestHost(paths);
        // The file is read while the host is built, so the error is already in the log when it is
        // named here.
        t.ExpectError("is unreadable");

        Assert.True(t.Log.Contains($"preference file {file} is unreadable", LogLevel.Error));
        // The damaged text is kept unchanged beside the original, where a user's settings can
        // still be looked up by hand.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.Empty(t.Host.Preferences.Keys);
        t.Host.Preferences.SetInt("after", 3);   // the boot goes on with an empty, working store
        t.Frame();
        // Opened while the first host is still alive, which works because SetInt has already
        // written the new file.
        using var again = new TestHost(paths);
        Assert.Equal(3, again.Host.Preferences.GetInt("after"));
    }

    [Fact]
    public void A_left_over_temp_file_is_ignored_and_removed()
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        using (var t = new TestHost(paths)) t.Host.Preferences.SetInt("a", 1);
        var file = Path.Combine(paths.PersistentDataPath, "prefs.json");
        // Imitates a save that was cut off halfway: the real file is whole and only the temporary
        // one is broken. The value must come from the real file.
        File.WriteAllText(file + ".tmp", "{ half writ");
        using var again = new TestHost(paths);
        Assert.Equal(1, again.Host.Preferences.GetInt("a"));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Non_finite_floats_are_refused_without_changing_the_store()
    {
        using var t = new TestHost();
        t.Host.Preferences.SetFloat("f", 1.5f);
        // JSON has no number for NaN or infinity, so both are refused before the stored 1.5 is
        // touched.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Preferences.SetFloat("f", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Preferences.SetFloat("f", float.PositiveInfinity));
        Assert.Equal(1.5f, t.Host.Preferences.GetFloat("f"));
    }

    [Fact]
    public void An_unwritable_folder_is_logged_and_the_values_stay_in_memory()
    {
        using var dir = new TempFolder();
        var blocker = dir.Sub("blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        // The data folder would have to lie below a plain file, so it cannot be created on any
        // system.
        using var t = new TestHost(new AppPaths(Path.Combine(blocker, "data"), dir.Sub("install")));
        t.ExpectError("preferences could not be saved");
        t.Host.Preferences.SetInt("a", 1);
        Assert.Equal(1, t.Host.Preferences.GetInt("a"));
        Assert.True(t.Log.Contains("preferences could not be saved", LogLevel.Error));
        // SetInt only logs the failure and keeps the value, while an explicit Save reports it to
        // the caller as false.
        Assert.False(t.Host.Preferences.Save());
    }
}
