namespace Velmoranth.Engine.Desktop.Tests;

/// <summary>The real client started as a child process, without a display.</summary>
public class AppTests
{
    private static void NoDisplay(IDictionary<string, string?> env)
    {
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
    }

    [Theory]
    [InlineData("--frames=5", "no display (DISPLAY and WAYLAND_DISPLAY are not set): running headless", "stopped after 5 frames (FrameLimit)")]
    [InlineData("--headless --frames=3", null, "stopped after 3 frames (FrameLimit)")]
    public void WithoutADisplayTheClientRunsHeadlessAndExitsCleanly(string args, string? noWindowLine, string lastLine)
    {
        var run = ChildProcess.RunApp(args.Split(' '), NoDisplay);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (noWindowLine is null) Assert.DoesNotContain(lines, l => l.Contains("running headless"));
        else Assert.Single(lines, l => l.EndsWith(noWindowLine, StringComparison.Ordinal));
        Assert.EndsWith(lastLine, lines[^1]);
    }

    [Theory]
    [InlineData("--frames=0")]
    [InlineData("--frames=x")]
    [InlineData("--window")]
    public void ABadOptionIsRefusedNamingIt(string arg)
    {
        var run = ChildProcess.RunApp([arg], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"\"{arg}\"", run.Output);
    }
}
