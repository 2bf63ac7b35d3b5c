using System.Diagnostics;
using System.Reflection;
using System.Text;
using Velmoranth.Engine;

// The desktop client runs on Linux only.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace Velmoranth.Engine.Desktop.Tests;

/// <summary>Tests that touch the window library's process-wide state, or put windows on the shared
/// virtual screen, run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "Raylib";
}

/// <summary>The one folder of pictures kept for a person to look at.</summary>
internal static class Repository
{
    /// <summary>build/test-pictures: screenshots the window tests take, kept after the run (build/ is not
    /// tracked); each test writes its picture under a fixed name, so a run replaces the last one's.</summary>
    public static string PictureFolder()
    {
        var dir = Path.Combine(RepositoryContent.Root, "build", "test-pictures");
        Directory.CreateDirectory(dir);
        return dir;
    }
}

internal static class TestHosts
{
    /// <summary>A host that is not made current, keeps preferences in memory and logs into a sink.</summary>
    public static EngineHost Make(out MemoryLogSink log, TimeProvider? clock = null)
    {
        var host = new EngineHost(new EngineHostOptions { Clock = clock, MakeCurrent = false, InMemoryPreferences = true });
        log = new MemoryLogSink();
        host.Log.AddSink(log);
        return host;
    }
}

/// <summary>Finished run of a child process.</summary>
internal sealed record ProcessRun(int ExitCode, string Output);

internal static class ChildProcess
{
    public static string AppDll { get; } = typeof(ChildProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "AppDll").Value!;

    /// <summary>Runs the real client with <paramref name="args"/> and waits for it against a wall-clock deadline.</summary>
    public static ProcessRun RunApp(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, TimeSpan? timeout = null)
    {
        Assert.True(File.Exists(AppDll), $"the client is not built: {AppDll}");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Each run keeps its user data in a folder of its own, never in the home folder.
        var data = Path.Combine(Path.GetTempPath(), "velmoranth-app-test-" + Guid.NewGuid().ToString("N")[..12]);
        info.ArgumentList.Add("--persistentDataPath=" + data);
        env?.Invoke(info.Environment);
        try { return Run(info, timeout ?? TimeSpan.FromSeconds(60)); }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    public static ProcessRun Run(ProcessStartInfo info, TimeSpan timeout)
    {
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) Assert.Fail($"{info.FileName} did not end within {timeout.TotalSeconds} s; output:\n{output}");
        }
        process.WaitForExit(); // drains the output readers
        lock (output) return new ProcessRun(process.ExitCode, output.ToString());
    }

    /// <summary>Starts a helper program (xdotool, import) for a test running frames; fails clearly when it is missing.</summary>
    public static Process Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            return Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is needed by this test (scripts/setup.sh installs it): {e.Message}", e);
        }
    }
}

/// <summary>Runs a callback every frame; lets a test act from inside the player loop.</summary>
internal sealed class FrameProbe : Component
{
    public Action<FrameProbe>? Each;
    public int QuitCalls;

    protected override void OnUpdate() => Each?.Invoke(this);

    protected override void OnQuit() => QuitCalls++;
}
