/*
 * Compares the client's download pass with a parallel curl run over identical files and URLs.
 * Setup writes random files and a path-and-hash list, publishes them through a local server, and
 * turns every list line into both a DownloadItem and a curl config entry. The two benchmarks then
 * fetch that set into separate folders under one temporary root, and each throws if its transfer
 * fails. Cleanup stops the server and host before deleting the root.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using FrameworkX;
using Velmoranth.DevServer;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// The hot update's download pass (transfer, MD5, move into place) against the DevServer beside
/// <c>curl --parallel --parallel-max 4</c> fetching the same files from the same server. Goals: 20 files
/// of 5 MB within 1.5 times curl's time plus the workers' 60 ms pauses (5 passes per worker: 0.3 s);
/// 1,000 files of 8 KB at no less than 90% of the rate the pauses allow (4 workers, one file per 60 ms
/// each: about 66 files per second, so 16.7 s at most).
/// </summary>
[Config(typeof(DownloadConfig))]
public class DownloadBenchmark
{
    /// <summary>
    /// Monitoring suits operations that last seconds: each iteration is a single call, with one
    /// warm-up and three measured. The in-process toolchain runs them inside the launching process.
    /// </summary>
    private sealed class DownloadConfig : ManualConfig
    {
        public DownloadConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithLaunchCount(1)
                .WithWarmupCount(1)
                .WithIterationCount(3));
        }
    }

    /// <summary>
    /// Setup runs anew for each value and compares the text exactly, so a new value would need its
    /// own case there; anything but the first gets 1,000 files. The sets hold 100 MB and about 8
    /// MB.
    /// </summary>
    [Params("20x5MB", "1000x8KB")]
    public string Files { get; set; } = "";

    private string _root = "";
    private HttpServers _servers = null!;
    private EngineHost _host = null!;
    private List<DownloadItem> _items = null!;
    private string _curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = Files == "20x5MB" ? (20, 5 * 1024 * 1024) : (1000, 8 * 1024);
        _root = Path.Combine(Path.GetTempPath(), "velmoranth-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(_root, "content");
        // The fixed seed gives the same file contents in every run.
        var random = new Random(7);
        var lines = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Spreads the files over ten folders; file 13 becomes bundles/3/file13.ab.
            var path = $"bundles/{i % 10}/file{i}.ab";
            var bytes = new byte[size];
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(content, Path.GetDirectoryName(path)!));
            File.WriteAllBytes(Path.Combine(content, path), bytes);
            // The hash is taken from the bytes just written, and UpdateFileInfo parses this same
            // line below.
            lines.Add(path + "|" + MD5.md5bytes(bytes));
        }
        File.WriteAllText(Path.Combine(content, "files.txt"), string.Join("\n", lines));

        _servers = HttpServers.StartAsync(new HttpServerOptions { VersionPort = 0, ContentPort = 0 }).GetAwaiter().GetResult();
        var published = _servers.Publish(content);
        _host = new EngineHost(new EngineHostOptions { Device = new DeviceInfo { ProcessorCount = Environment.ProcessorCount } });

        var bundle = Path.Combine(_root, "bundle") + "/";
        // The trailing slash matters, as entry paths are appended by plain concatenation.
        var curlOut = Path.Combine(_root, "curl") + "/";
        var config = new List<string>();
        _items = new List<DownloadItem>();
        foreach (var line in lines)
        {
            var entry = new UpdateFileInfo(line);
            var url = published.ResWebUrl + entry.m_strPath + "?v=0000";
            _items.Add(new DownloadItem(entry, url, UpdatePaths.Resolve(bundle, entry.m_strPath, out _)!));
            // curl pairs each url with an output by order, so the two lines must be added
            // together.
            config.Add($"url = \"{url}\"");
            config.Add($"output = \"{curlOut + entry.m_strPath}\"");
        }
        _curlConfig = Path.Combine(_root, "curl.config");
        File.WriteAllLines(_curlConfig, config);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // -f turns HTTP errors into a non-zero exit code, -s with -S hides progress but keeps
        // error messages, and --create-dirs makes the numbered folders.
        var psi = new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "4", "--create-dirs", "-s", "-S", "-f", "-K", _curlConfig])
        {
            RedirectStandardError = true,
        };
        using var curl = Process.Start(psi)!;
        // Read to the end before waiting: if curl filled the pipe while nobody read it, both
        // processes would wait forever.
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
    }

    [Benchmark]
    public void DownloadPass()
    {
        var pass = new DownloadPass(_items, TimeSpan.FromSeconds(20), _host);
        // Begin starts the pass, then this thread polls until it reports the end. The sleep
        // between polls can add a millisecond or more to the measured time.
        pass.Begin();
        while (!pass.Poll()) Thread.Sleep(1);   // the main thread's frames
        // Without this check a pass that gave up early would count as a fast one.
        if (!pass.Succeeded) throw new InvalidOperationException("the pass failed at " + pass.FailedItem?.Entry.m_strPath + ": " + pass.FailedReason);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
        // A folder that can't be removed because of an I/O error is left in the temp directory
        // rather than failing the run; other exceptions still surface.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
