/*
 * Runs the client frame by frame against an in-process dev server and checks which bundles it
 * downloads, what it logs and what it leaves on disk. The rig made before each test has a package
 * folder written from the unchanged content. A test that wants a difference therefore edits the
 * content copy, then calls Rebuild and Publish in that order, before it starts a client. Clients
 * of one test share the rig's data root, so a later one finds what an earlier one stored.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.DevServer;
using Velmoranth.Engine;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The whole start-up road of the client against the dev server: version check, first-run copy,
/// list comparison, download, Lua from the downloaded bundles, and the boxes of its failures.</summary>
public sealed class UpdateRoadTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static readonly string[] s_fullBuild = ["ab", "luacode.ab", "luadata.ab", "ui/font.ab", "ui/hotupdate.ab", "ui/messagebox.ab", "ui/sample.ab"];

    private string BundleList => File.ReadAllText(Path.Combine(_rig.BundleFolder, "files.txt"));

    /// <summary>Every entry of the served list is in the bundle folder with the listed digest.</summary>
    private void AssertBundleFolderMatchesServer()
    {
        foreach (var line in File.ReadAllLines(Path.Combine(_rig.ServerContent, "files.txt")))
        {
            // Splits at the first bar, so "ui/font.ab|" plus a digest gives the path and the
            // digest. A line without a bar throws and so fails the test.
            var (path, md5) = (line[..line.IndexOf('|')], line[(line.IndexOf('|') + 1)..]);
            var file = Path.Combine(_rig.BundleFolder, path);
            Assert.True(File.Exists(file), path + " is not in the bundle folder");
            Assert.Equal(md5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))));
            // The right file on disk is not enough: the client's own list must hold the same pair.
            Assert.Contains(path + "|" + md5, BundleList);
        }
        Assert.Empty(Directory.EnumerateFiles(_rig.BundleFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void First_run_copies_compares_downloads_and_starts_Lua_from_the_served_scripts()
    {
        // The package was written before this change, so the printed line can only come from a
        // script the server delivered.
        _rig.AppendLua("Logic.Network", "print(\"served Network script\")");
        _rig.Rebuild();
        _rig.Publish();

        using var client = _rig.StartClient();
        client.RunUntilLuaStarted();

        Assert.Contains("OnExtractResource: copying the first-run files", client.Log.Lines(LogLevel.Warning));
        Assert.True(client.Log.Contains("served Network script", LogLevel.Info), client.AllLines);
        Assert.True(client.Log.Contains("GameManager.OnInitOK", LogLevel.Info));
        // Only the changed Lua bundle comes from the server; the unchanged one is the package's copy.
        Assert.Equal(["ab", "effect/spark.ab", "luacode.ab", "mapdata/town.ab", "mapdata/town.bytes", "mapdata/town_height.ab", "model/role/knight.ab",
            "scene/town.ab", "ui/bag.ab", "ui/chat.ab", "ui/face.ab", "ui/font.ab", "ui/hotupdate.ab", "ui/messagebox.ab", "ui/sample.ab"], client.Downloaded());
        Assert.Null(UIManager.Get<UIUpdating>());
        Assert.True(GameManager.LuaInitOver);
        AssertBundleFolderMatchesServer();
        Assert.True(File.Exists(Path.Combine(_rig.BundleFolder, "game_version.txt")));
    }

    [Fact]
    public void A_second_run_with_nothing_changed_downloads_nothing_and_a_published_change_downloads_only_it()
    {
        // Fills the data root, and is disposed before the next client starts because ClientRun
        // resets the client's static state.
        using (var first = _rig.StartClient()) first.RunUntilLuaStarted();

        using (var second = _rig.StartClient())
        {
            second.RunUntilLuaStarted();
            Assert.Contains("Check CDN", second.Log.Lines(LogLevel.Info));
            Assert.Empty(second.Downloaded());
        }

        _rig.AppendLua("Logic.GameManager", "print(\"changed GameManager script\")");
        _rig.Rebuild();
        _rig.Publish(new VersionConfig { res_version = "2" });
        using var third = _rig.StartClient();
        third.RunUntilLuaStarted();
        Assert.Equal(["luacode.ab"], third.Downloaded());
        Assert.True(third.Log.Contains("changed GameManager script", LogLevel.Info), third.AllLines);
        AssertBundleFolderMatchesServer();
    }

    [Fact]
    public async Task The_update_panel_shows_the_measured_download_rate()
    {
        // Every reply stops halfway for a moment: the pass lasts a fraction of a second, not an instant.
        await using var mirror = await TinyServer.StartSlowMirrorAsync(_rig.Servers.Publisher.Current!.ResWebUrl, TimeSpan.FromMilliseconds(150));
        // Only the content goes through the slow mirror; the version check still asks the rig's
        // own server.
        using var client = _rig.StartClient(contentBaseUrl: mirror.BaseUrl);
        var rates = new List<double>();
        // RunUntil evaluates this before each frame, so it also samples the panel's prompt.
        // Without a panel the prompt is empty and adds no rate.
        client.RunUntil(() =>
        {
            var prompt = UIManager.Get<UIUpdating>()?.textPrompt?.Content ?? "";
            // A prompt ending in "(3/15) 1.25mb/s" yields 1.25; the invariant culture reads the
            // dot as the decimal point.
            var m = Regex.Match(prompt, @"^正在下载文件:\(\d+/\d+\) (\d+\.\d\d)mb/s$");
            if (m.Success) rates.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            return client.LuaStarted;
        }, "start Lua: done");

        Assert.NotEmpty(rates);
        // Readings of 0.00 are accepted as long as one sample is above zero.
        Assert.Contains(rates, r => r > 0);
    }
}
