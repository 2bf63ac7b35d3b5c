/*
 * Pins the pure string rules of BundleNames: module name to Lua key, listed name to stem, the
 * check on relative paths, and the bundle suffix. The tests need no bundle or host, and only the
 * path test asks the system for a folder, which it never creates.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests.Bundles;

public class BundleNamesTests
{
    /// <summary>
    /// Dots and slashes both separate folders, the result is lower case, and a module name that
    /// already ends in ".lua" does not get it twice.
    /// </summary>
    [Theory]
    [InlineData("Logic.Network", "assets/lua/logic/network.lua.bytes")]
    [InlineData("Logic.GameManager", "assets/lua/logic/gamemanager.lua.bytes")]
    [InlineData("Logic/Network", "assets/lua/logic/network.lua.bytes")]
    [InlineData("Logic.Network.lua", "assets/lua/logic/network.lua.bytes")]
    [InlineData("main", "assets/lua/main.lua.bytes")]
    [InlineData("Data.Skill.SkillTable", "assets/lua/data/skill/skilltable.lua.bytes")]
    public void Lua_source_keys_follow_the_module_name(string module, string key) =>
        Assert.Equal(key, BundleNames.LuaSourceKey(module));

    /// <summary>
    /// Only the last dot counts, and a dot at the very start of the file name does not, so
    /// ".hidden" stays whole. Letter case is kept.
    /// </summary>
    [Theory]
    [InlineData("assets/lua/logic/network.lua.bytes", "network.lua")]
    [InlineData("assets/ui/messagebox/messageBoxPanel.json", "messageBoxPanel")]
    [InlineData("assetbundlemanifest", "assetbundlemanifest")]
    [InlineData("assets/ui/.hidden", ".hidden")]
    [InlineData("common.ab", "common")]
    public void Stem_is_the_file_name_before_its_last_dot(string listed, string stem) =>
        Assert.Equal(stem, BundleNames.StemOf(listed));

    [Theory]
    [InlineData("ui/font.ab", true)]
    [InlineData("ab", true)]
    [InlineData("ui/./x.ab", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../x.ab", false)]
    [InlineData("ui/../../x.ab", false)]
    [InlineData("ui\\x.ab", false)]
    [InlineData("c:x.ab", false)]
    [InlineData("ui/\u0000x.ab", false)]
    public void Safe_relative_paths(string? path, bool safe)
    {
        Assert.Equal(safe, BundleNames.IsSafeRelativePath(path));
        var root = Path.Combine(Path.GetTempPath(), "vm-root");
        // ResolveUnder has to refuse exactly the paths that IsSafeRelativePath refuses, by giving
        // null. A null path skips the call and counts as refused.
        var full = path is null ? null : BundleNames.ResolveUnder(root, path);
        Assert.Equal(safe, full is not null);
        if (full is not null) Assert.StartsWith(root + "/", full);
    }

    [Theory]
    [InlineData("ui/common", "ui/common.ab")]
    [InlineData("ui/common.ab", "ui/common.ab")]
    [InlineData("luacode", "luacode.ab")]
    public void Suffix_is_added_once(string name, string key) => Assert.Equal(key, BundleNames.WithSuffix(name));
}
