/*
 * Checks how a path from the server's file list is turned into a full path under the bundle
 * folder, or refused with a null result and a reason.
 */
using FrameworkX;

namespace Velmoranth.Client.Tests.Update;

public class UpdatePathsTests
{
    private const string Root = "/tmp/velmoranth-paths/ab/";

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.ab")]
    [InlineData("ui/../../outside.ab")]
    [InlineData("ui/..")]
    [InlineData("..")]
    [InlineData("ui\\font.ab")]
    [InlineData("c:font.ab")]
    [InlineData("ui/x\0.ab")]
    [InlineData(".")]
    public void Paths_that_leave_the_bundle_folder_are_refused(string path)
    {
        // "ui/.." and "." stay inside the root but name a folder, not a file, and are refused too.
        Assert.Null(UpdatePaths.Resolve(Root, path, out var reason));
        Assert.NotEmpty(reason);
    }

    [Theory]
    [InlineData("ui/font.ab", Root + "ui/font.ab")]
    [InlineData(" luacode.ab ", Root + "luacode.ab")]
    [InlineData("a..b/c.ab", Root + "a..b/c.ab")]
    [InlineData("./ui/./font.ab", Root + "ui/font.ab")]
    public void Plain_relative_paths_resolve_under_the_bundle_folder(string path, string expected)
    {
        // Only a whole ".." segment climbs, so "a..b" is an ordinary name; outer spaces and "."
        // segments drop out.
        Assert.Equal(expected, UpdatePaths.Resolve(Root, path, out _));
    }
}
