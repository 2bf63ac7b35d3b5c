/*
 * Runs Lua code on a fresh `TestLua` per test and checks how `require`, `loadfile`, `dofile` and
 * `LuaState.DoFile` obtain script text. They ask the state's `Loader` for bytes by name; the tests
 * either fill the dictionary behind `TestLua`'s default loader or swap in a `DelegateFileLoader`
 * of their own. The failure tests then follow a null, a syntax error or an exception from the
 * loader until it surfaces as a `LuaException`.
 */
namespace Velmoranth.Lua.Tests;

public class LoaderTests
{
    /// <summary>
    /// The three spellings show that the name reaches the loader exactly as the script wrote it,
    /// with no change of case, separator or extension. The fake module returns its `...` argument,
    /// so the `name` field reveals what `require` passed to the chunk.
    /// </summary>
    [Theory]
    [InlineData("Logic.Network")]
    [InlineData("logic/network")]
    [InlineData("Logic/Network.lua")]
    public void Require_reads_through_the_loader_with_the_module_name(string name)
    {
        using var lua = new TestLua();
        var asked = new List<string>();
        lua.State.Loader = new DelegateFileLoader(n => { asked.Add(n); return "return { name = ... }"u8.ToArray(); });
        Assert.Equal(name, lua.Eval<string>($"require('{name}').name"));
        Assert.Equal(name, lua.Eval<string>($"require('{name}').name")); // cached by require
        Assert.Equal([name], asked);
    }

    [Theory]
    [InlineData("return require('mod').v", 5.0)]
    [InlineData("return loadfile('mod')().v", 5.0)]
    [InlineData("return dofile('mod').v", 5.0)]
    [InlineData("return package.path == '' and package.cpath == '' and package.loadlib == nil and #package.loaders == 2", true)]
    public void Scripts_come_only_from_the_loader(string code, object expected)
    {
        using var lua = new TestLua();
        lua.AddScript("mod", "return { v = 5 }");
        Assert.Equal(expected, lua.Run(code)[0]);
    }

    /// <summary>
    /// Puts real files where a stock Lua searcher would look and points `package.path` at them.
    /// Each file would set the global `PWNED`, so a null at the end proves that neither ran, even
    /// partly.
    /// </summary>
    [Fact]
    public void A_loose_file_in_the_working_folder_or_on_the_old_paths_never_becomes_code()
    {
        using var lua = new TestLua();
        var dir = Path.Combine(Path.GetTempPath(), "lua-loose-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var evil = Path.Combine(dir, "evil.lua");
        File.WriteAllText(evil, "PWNED = true return {}");
        var cwd = Path.Combine(Environment.CurrentDirectory, "evil_cwd.lua");
        File.WriteAllText(cwd, "PWNED = true return {}");
        try
        {
            lua.Run($"package.path = '{dir}/?.lua;./?.lua'; package.cpath = '{dir}/?.so'");
            Assert.False(lua.Eval<bool>("pcall(require, 'evil')"));
            Assert.False(lua.Eval<bool>("pcall(require, 'evil_cwd')"));
            // A failed `loadfile` returns nil instead of raising, so it is compared with nil,
            // while `require` and `dofile` need `pcall`.
            Assert.True(lua.Eval<bool>($"loadfile('{evil}') == nil and loadfile('evil_cwd.lua') == nil"));
            Assert.False(lua.Eval<bool>($"pcall(dofile, '{evil}')"));
            Assert.False(lua.Eval<bool>("pcall(dofile, 'evil_cwd.lua')"));
            Assert.Null(lua.State.GetGlobal<object>("PWNED"));
        }
        finally
        {
            // The second file sits in the process's working folder, outside `dir`, so it has to be
            // deleted separately even when an assertion fails.
            Directory.Delete(dir, true);
            File.Delete(cwd);
        }
    }

    [Theory]
    [InlineData("dofile('Logic.Missing')", "cannot open Logic.Missing: No such file or directory")]
    [InlineData("require('Logic.Missing')", "cannot open Logic.Missing: No such file or directory")]
    [InlineData("assert(loadfile('Logic.Missing'))", "cannot open Logic.Missing: No such file or directory")]
    [InlineData("require('broken')", "error loading module 'broken'")]
    public void A_missing_or_broken_script_raises_in_Lua(string code, string message)
    {
        using var lua = new TestLua();
        // The unclosed table makes the chunk fail to compile, so the loader succeeds and the error
        // comes from `require` itself.
        lua.AddScript("broken", "return {");
        var e = Assert.Throws<LuaException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void DoFile_runs_a_script_and_returns_its_results_or_throws_for_a_missing_one()
    {
        using var lua = new TestLua();
        lua.AddScript("Logic/GameManager", "GM = 1 return 1, 'two'");
        Assert.Equal([1.0, "two"], lua.State.DoFile("Logic/GameManager"));
        var e = Assert.Throws<LuaException>(() => lua.State.DoFile("Logic/Network"));
        Assert.Equal("cannot open Logic/Network: No such file or directory", e.Message);
        // This script ran a moment ago, so the throw shows that `DoFile` goes back to the loader
        // on each call and treats a null loader as an error.
        lua.State.Loader = null;
        Assert.Throws<LuaException>(() => lua.State.DoFile("Logic/GameManager"));
    }

    [Fact]
    public void A_loader_that_throws_gives_a_Lua_error_not_a_crash()
    {
        using var lua = new TestLua();
        lua.State.Loader = new DelegateFileLoader(_ => throw new IOException("disk gone"));
        var e = Assert.Throws<LuaException>(() => lua.Run("require('x')"));
        Assert.Contains("disk gone", e.Message);
    }

    [Fact]
    public void Chunk_names_carry_the_script_name_into_error_positions()
    {
        using var lua = new TestLua();
        lua.AddScript("Logic/Bad", "\n\nerror('boom')");
        var e = Assert.Throws<LuaException>(() => lua.State.DoFile("Logic/Bad"));
        Assert.Equal("Logic/Bad:3: boom", e.Message);
    }
}
