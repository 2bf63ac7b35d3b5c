using System.Collections;
using System.Security.Cryptography;
using System.Text;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>
/// A booted client whose package holds the manifest and the two Lua source bundles made from the given
/// scripts (module name to source), listed in "files.txt". The update road runs without its panel, its
/// version check and its server: the content step copies the package into the bundle folder, so Lua starts
/// from the bundles. The
/// default scripts record what runs in the Lua array <c>Trace</c>. <see cref="HoldContentStep"/> stops the
/// road before <c>OnResourceInited</c> until <see cref="ReleaseContentStep"/>.
/// </summary>
internal sealed class LuaHostKit : IDisposable
{
    /// <summary>The first lines of every default script: the trace and its helper.</summary>
    public const string Prelude = "Trace = Trace or {}\nfunction note(s) Trace[#Trace + 1] = s end\n";

    public static readonly IReadOnlyDictionary<string, string> DefaultScripts = new Dictionary<string, string>
    {
        ["Logic.Network"] = Prelude + """
            note("Logic/Network")
            Network = {}
            function Network.Start() note("Network.Start") end
            """,
        ["Logic.GameManager"] = Prelude + """
            note("Logic/GameManager")
            GameManager = {}
            function GameManager.OnInitOK() note("GameManager.OnInitOK") end
            function GameManager.OnApplicationFocus(focus) note("GameManager.OnApplicationFocus " .. tostring(focus)) end
            function GameManager.OnDestroy() note("GameManager.OnDestroy") end
            LuaInterfaceManager = {}
            function LuaInterfaceManager.OnMessage(name) note("OnMessage " .. tostring(name)) end
            function LuaInterfaceManager.OnMessage2(name, data) note("OnMessage2 " .. tostring(name) .. " " .. tostring(data)) end
            """,
        ["Logic.Helper"] = """
            HelperLoads = (HelperLoads or 0) + 1
            return { value = 42 }
            """,
        ["Data.Items"] = "Items = { sword = 3 }",
    };

    private readonly ClientTestHost _t;
    private bool _held;

    public LuaHostKit(IReadOnlyDictionary<string, string>? scripts = null)
    {
        _t = new ClientTestHost();
        _t.Seams.ShowLoadingUI = static (_, then) => then();
        _t.Seams.LoadVersion = static gm => StartRunAtOnce(gm);
        // The package holds no panel bundle: the store's source reload goes on without the panel.
        _t.Seams.CreateUpdateOperation = static gm =>
        {
            gm.CreateUpdater();
            if (gm.ResManager is { } store) store.ShowUpdatePanel = static next => next();
        };
        _t.Seams.ContentStep = static gm => CopyPackage(gm);
        WritePackage(_t.Paths.PackagePath, scripts ?? DefaultScripts);
    }

    public EngineHost Host => _t.Host;

    /// <summary>The game manager's hooks of this client's composition.</summary>
    internal GameManagerSeams Seams => _t.Seams;

    public MemoryLogSink Log => _t.Log;

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    public GameManager Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    public ResourceManager Store => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;

    public LuaState State => Lua.lua!;

    /// <summary>Error lines, less the progress line that the store writes at error level.</summary>
    public List<string> Errors => Log.Lines(LogLevel.Error).Where(l => !l.StartsWith("load abundle over!", StringComparison.Ordinal)).ToList();

    /// <summary>Stops the road before the content step until <see cref="ReleaseContentStep"/>.</summary>
    public LuaHostKit HoldContentStep()
    {
        _held = true;
        _t.Seams.ContentStep = gm => Held(gm);
        return this;
    }

    public void ReleaseContentStep() => _held = false;

    private IEnumerator Held(GameManager gm)
    {
        yield return Wait.Until(() => !_held);
        var step = CopyPackage(gm);
        while (step.MoveNext()) yield return step.Current;
    }

    private static IEnumerator StartRunAtOnce(GameManager gm)
    {
        gm.StartRun();
        yield break;
    }

    /// <summary>The content step without a server: every file of the package into the bundle folder.</summary>
    private static IEnumerator CopyPackage(GameManager gm)
    {
        var package = AppConst.STREAMING_ASSETS_PATH!;
        var bundles = AppConst.RESOURCES_DATA_BUNDLE_PATH!;
        foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(bundles, Path.GetRelativePath(package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        gm.OnResourceInited();
        yield break;
    }

    public LuaHostKit Boot()
    {
        _t.Boot();
        return this;
    }

    /// <summary>Boots and runs frames until the start-Lua callback has ended; <paramref name="strictBoot"/> off
    /// lets the first frame log errors (the test looks at them itself).</summary>
    public LuaHostKit StartLua(bool strictBoot = true)
    {
        if (strictBoot) Boot();
        else
        {
            Host.Scenes.Load(ClientTestHost.FirstScene);
            Host.RunFrame(1f / 30f);
        }
        Assert.True(Host.RunUntil(StartEnded, maxFrames: 30), "Lua did not start:\n" + string.Join("\n", Log.Lines()));
        return this;
    }

    public bool StartEnded() =>
        Log.Contains("start Lua: done", LogLevel.Info) || Log.Lines(LogLevel.Error).Any(l => l.StartsWith("start Lua stopped", StringComparison.Ordinal));

    /// <summary>The Lua array Trace (nothing when no script made it).</summary>
    public string[]? Trace()
    {
        if (Lua.lua is not { IsClosed: false } s) return null;
        using var t = s.GetTable("Trace");
        return t?.ToArray<string>().Select(x => x ?? "nil").ToArray();
    }

    /// <summary>Runs Lua text and gives its first result as text.</summary>
    public string? Run(string code)
    {
        var results = State.DoString(code, "test");
        var first = results.Length > 0 ? results[0] : null;
        foreach (var r in results) (r as LuaRef)?.Dispose();
        return first?.ToString();
    }

    /// <summary>One frame of the given input.</summary>
    public void Frame(InputSnapshot input, float dt = 1f / 30f)
    {
        Host.SetInput(input);
        Host.RunFrame(dt);
    }

    public void Dispose() => _t.Dispose();

    // ---- the package ----

    public static void WritePackage(string packageDir, IReadOnlyDictionary<string, string> scripts)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["luadata.ab"] = LuaBundle(scripts.Where(s => s.Key.StartsWith("Data.", StringComparison.Ordinal))),
            ["luacode.ab"] = LuaBundle(scripts.Where(s => !s.Key.StartsWith("Data.", StringComparison.Ordinal))),
        };
        var manifest = new BundleWriter();
        manifest.AddManifest([("luadata.ab", (IReadOnlyList<string>)[]), ("luacode.ab", [])]);
        files[BundleNames.ManifestKey] = manifest.ToArray();
        var list = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(packageDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            list.Append(path).Append('|').Append(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes))).Append('\n');
        }
        File.WriteAllText(Path.Combine(packageDir, UpdateOperation.FILES_NAME), list.ToString());
    }

    private static byte[] LuaBundle(IEnumerable<KeyValuePair<string, string>> scripts)
    {
        var w = new BundleWriter();
        foreach (var (module, source) in scripts) w.AddText(BundleNames.LuaSourceKey(module), Encoding.UTF8.GetBytes(source));
        return w.ToArray();
    }
}
