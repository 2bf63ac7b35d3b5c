using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>
/// A client host with the bundle store registered on a "GameManager" object, the storage paths set, the
/// debug gate open (so warnings reach the log), and helpers that write bundles into the bundle folder or the
/// package folder. Every bundle file the store starts to read is recorded, relative to its folder, with
/// "pkg:" before package files.
/// </summary>
internal sealed class StoreTestKit : IDisposable
{
    private readonly ClientTestHost _t;

    public StoreTestKit(ManualClock? clock = null)
    {
        _t = new ClientTestHost(clock: clock);
        AppConst.InitPath(_t.Paths);
        AppConst.CanDebug = true;
        Directory.CreateDirectory(BundleDir);
        Directory.CreateDirectory(PackageDir);
        _ = new SceneObject(Facade.GameManagerObjectName, Host);
        Store = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        Store.FileLoadStarted += p => Reads.Add(Relative(p));
    }

    public EngineHost Host => _t.Host;

    public MemoryLogSink Log => _t.Log;

    public ResourceManager Store { get; }

    public List<string> Reads { get; } = new();

    public string BundleDir => Path.GetFullPath(AppConst.RESOURCES_DATA_BUNDLE_PATH!);

    public string PackageDir => Path.GetFullPath(AppConst.STREAMING_LOADFROMfILE_PATH!);

    public AssetManager AddAssetManager() => AppFacade.Instance.AddManager<AssetManager>(ManagerName.Asset)!;

    private string Relative(string path)
    {
        var full = Path.GetFullPath(path);
        if (full.StartsWith(BundleDir, StringComparison.Ordinal)) return full[BundleDir.Length..];
        if (full.StartsWith(PackageDir, StringComparison.Ordinal)) return "pkg:" + full[PackageDir.Length..];
        return full;
    }

    // ---- files ----

    public void Write(string key, byte[] bytes, bool package = false)
    {
        var path = Path.Combine(package ? PackageDir : BundleDir, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A bundle holding one template per name (root object of that name).</summary>
    public static byte[] Prefabs(params string[] names)
    {
        var w = new BundleWriter();
        foreach (var n in names) w.AddTemplate($"assets/{n.ToLowerInvariant()}.json", new TemplateNode { Name = n }, n);
        return w.ToArray();
    }

    /// <summary>Writes a bundle with one template named after the key's stem.</summary>
    public void WritePrefabBundle(string key, bool package = false) => Write(key, Prefabs(BundleNames.StemOf(key)), package);

    /// <summary>Writes the manifest bundle "ab" with these keys and dependency closures.</summary>
    public void WriteManifest(params (string Key, string[] Dependencies)[] entries)
    {
        var w = new BundleWriter();
        w.AddManifest(entries.Select(e => (e.Key, (IReadOnlyList<string>)e.Dependencies)).ToList());
        Write(BundleNames.ManifestKey, w.ToArray());
    }

    /// <summary>Writes the manifest and loads it through the store.</summary>
    public void LoadManifest(params (string Key, string[] Dependencies)[] entries)
    {
        WriteManifest(entries);
        bool done = false;
        Store.InitABManifestWithoutLuaCode(() => done = true);
        Assert.True(Host.RunUntil(() => done, maxFrames: 10), "the manifest did not load");
        Reads.Clear();
    }

    /// <summary>A bundle with an atlas entry "{name}_atlas" of two sprites, "btn" and "bar".</summary>
    public static byte[] AtlasBundle(string name)
    {
        var w = new BundleWriter();
        w.AddTexture($"assets/ui/{name}/{name}.png", TestPng.Solid(8, 4));
        w.AddAtlas($"assets/ui/{name}/{name}_atlas.json", "ui_" + name, $"assets/ui/{name}/{name}.png",
        [
            new SpriteData("btn", new SpriteRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero),
            new SpriteData("bar", new SpriteRect(4, 0, 4, 2), Vector2.Zero, Vector4.Zero),
        ]);
        return w.ToArray();
    }

    // ---- frames and callbacks ----

    public int Frame => Host.Time.FrameCount;

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>What callers were called with, in call order.</summary>
    public List<Call> Calls { get; } = new();

    public sealed record Call(string Who, object? Result, string Error, int Frame);

    public Action<object?, string> Callback(string who) => (result, error) => Calls.Add(new Call(who, result, error, Frame));

    public void Dispose() => _t.Dispose();
}
