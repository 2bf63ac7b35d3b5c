/*
 * Checks that an update survives the death of the client. A rig publishes changed content, a slow
 * mirror serves it, and ChildClient runs the client as a process whose log lines tell the test
 * when to kill it. The first run is killed at a given line and the bundle folder is checked; a
 * second run on the same folders must then finish, run the served script and match the server's
 * list file by file.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using FrameworkX;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The client as its own process, killed at points of an update and started again: the next
/// run finishes the update and no bundle is left half-written.</summary>
public sealed class InterruptedUpdateTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;
    private TinyServer _mirror = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        // The script is changed and rebuilt before publishing, so its printed line can show that
        // the second run used the served content.
        _rig.AppendLua("Logic.Network", "print(\"served Network script\")");
        _rig.Rebuild();
        var published = _rig.Publish();
        // The delay stretches the transfers, so that a kill sent on seeing a log line can still
        // land in the middle of the update.
        _mirror = await TinyServer.StartSlowMirrorAsync(published.ResWebUrl, TimeSpan.FromMilliseconds(400));
    }

    public async Task DisposeAsync()
    {
        // The mirror goes first, because it was started on top of content the rig serves.
        await _mirror.DisposeAsync();
        await _rig.DisposeAsync();
    }

    [Theory]
    [InlineData("OnExtractResource: copying the first-run files")]   // during the first-run copy
    [InlineData("个文件,url=")]                                         // with transfers half-done
    [InlineData("下载第4个文件")]                                        // a file has landed, the pass goes on
    [InlineData("======================Stop")]                        // the pass ended, the list not yet written
    public void A_client_killed_during_the_update_finishes_it_on_the_next_start(string killAt)
    {
        // The first client is killed and disposed before the folder is read, so nothing from that
        // run is still writing.
        using (var first = ChildClient.Start(_rig, _mirror.BaseUrl))
        {
            first.WaitFor(killAt);
            first.Kill();
        }
        AssertNoHalfWrittenBundle();

        using var second = ChildClient.Start(_rig, _mirror.BaseUrl);
        second.WaitFor("start Lua: done");
        Assert.Contains(second.Lines, l => l.Contains("served Network script", StringComparison.Ordinal));
        second.Kill();

        // The server's list is the measure here, with lines of the form path|digest. For
        // "lua/a.ab|0c1f" the file is lua/a.ab under the bundle folder and its digest must be
        // 0c1f.
        foreach (var line in File.ReadAllLines(Path.Combine(_rig.ServerContent, "files.txt")))
        {
            var bar = line.IndexOf('|');
            var file = Path.Combine(_rig.BundleFolder, line[..bar]);
            Assert.True(File.Exists(file), line[..bar] + " is missing");
            Assert.Equal(line[(bar + 1)..], Md5(file));
        }
        // A leftover .tmp file in the folder or below it would mean a transfer was not finished or
        // not tidied up.
        Assert.Empty(Directory.EnumerateFiles(_rig.BundleFolder, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Every file the bundle folder's list names is either absent or has its listed digest.</summary>
    private void AssertNoHalfWrittenBundle()
    {
        var list = Path.Combine(_rig.BundleFolder, "files.txt");
        // A client killed early may not have written its list yet, and then there is nothing to
        // compare.
        if (!File.Exists(list)) return;
        foreach (var line in File.ReadAllLines(list))
        {
            var bar = line.IndexOf('|');
            if (bar <= 0) continue;
            var file = Path.Combine(_rig.BundleFolder, line[..bar]);
            // A missing file is allowed, since the next run can fetch it, but one that is present
            // must be complete.
            if (File.Exists(file)) Assert.Equal(line[(bar + 1)..], Md5(file));
        }
    }

    /// <summary>
    /// The digests are compared as text, so the lists must hold lower-case hex too.
    /// </summary>
    private static string Md5(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));
}

/// <summary>"velmoranth.dll --headless" as a child process, its output collected line by line.</summary>
internal sealed class ChildClient : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the output and error callbacks on other threads while the test thread reads it,
    /// hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private ChildClient(Process process)
    {
        _process = process;
        // The handlers are attached before reading begins, so that no early line is missed. Null
        // data marks the end of a stream and is dropped.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Each call copies the queue, so a caller gets a snapshot that later output does not change.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public static ChildClient Start(UpdateRig rig, string contentBaseUrl)
    {
        // Swaps the project folder inside the test's own output path and keeps the rest, so the
        // client comes from the matching build configuration.
        var app = Path.Combine(AppContext.BaseDirectory.Replace("/tests/EndToEnd.Tests/", "/src/App/", StringComparison.Ordinal), "velmoranth.dll");
        if (!File.Exists(app)) throw new FileNotFoundException("the client is not built: " + app);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Both runs of a test get the same data and install folders from the rig, which is how the
        // second finds what the first left behind.
        foreach (var arg in new[]
        {
            app, "--headless",
            "--persistentDataPath=" + rig.DataRoot,
            "--installRoot=" + rig.InstallRoot,
            "--versionEndpoints=" + rig.Servers.VersionUrl,
            "--contentBaseUrl=" + contentBaseUrl,
        }) info.ArgumentList.Add(arg);
        return new ChildClient(Process.Start(info)!);
    }

    /// <summary>
    /// Searches the output from the start of the process, so a line that came before the call also
    /// counts. Fails with the collected output if the client exits or the deadline passes first.
    /// </summary>
    public void WaitFor(string fragment)
    {
        var clock = Stopwatch.StartNew();
        while (!_lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
        {
            if (_process.HasExited) Assert.Fail($"the client exited ({_process.ExitCode}) before \"{fragment}\":\n" + string.Join("\n", _lines));
            if (clock.Elapsed > ClientRun.Deadline) Assert.Fail($"no \"{fragment}\" in time:\n" + string.Join("\n", _lines));
            // Serves as the pause between searches and ends early if the client exits.
            _process.WaitForExit(20);
        }
    }

    /// <summary>
    /// Waits until the process is really gone, so its files can be checked afterwards. Dispose
    /// calls it again, which does no harm because a finished process is not killed twice.
    /// </summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
