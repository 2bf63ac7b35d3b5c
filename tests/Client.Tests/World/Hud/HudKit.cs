using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;
using Velmoranth.TestSupport;

namespace Velmoranth.Client.Tests.World.Hud;

/// <summary>
/// The entity kit with the sample HUD bundles (plates, floating texts, their atlas, the talk bubble and the
/// font, built from the repository's content), a scene camera looking at the origin from behind and above, a
/// motion table of the test's rows and a Lua state for the configuration callbacks and bodies.
/// </summary>
internal sealed class HudKit : IDisposable
{
    public const string Plate = "HudPlate";
    public const string Collect = "HudCollect";

    public HudKit()
    {
        ClientComponentTypes.Register(Host);
        LuaUIBindings.Register(Lua);
        Velmoranth.Client.LuaGenerated.LuaBindings.Register(Lua);
        foreach (var key in new[] { "ui/hud/hud.ab", "ui/hud/talkdialog.ab", "ui/font.ab" })
            Entities.Loading.Write(key, File.ReadAllBytes(Path.Combine(RepositoryContent.Built, key)));
        Entities.Loading.Store.LoadAssetBundle("ui/font.ab");
        var cameraObj = new SceneObject("Main Camera", Host);
        cameraObj.Transform.Position = new Vector3(0, 6, -10);
        cameraObj.Transform.LookAt(Vector3.Zero);
        Camera = cameraObj.Add<Camera>();
        Entities.Manager.changeCamera(Camera);
        Root = new SceneObject("HUDRoot", Host).Add<HUDRoot>();
        OverheadPlacement.Of(Host).Random = static (min, max) => (min + max) / 2;
    }

    public EntityKit Entities { get; } = new();

    public EngineHost Host => Entities.Host;

    public MemoryLogSink Log => Entities.Log;

    public Camera Camera { get; }

    public Camera UICamera => (Camera)Entities.Loading.Assets.mCanvas!.WorldCamera!;

    public HUDRoot Root { get; }

    public LuaState Lua { get; } = new();

    public AssetPool Pools => AssetPool.Instance;

    public Transform HudParent => Entities.Loading.Assets.GetHudParent()!;

    /// <summary>Frames of <paramref name="dt"/> real seconds.</summary>
    public void Frames(int count, float dt = Step) => Host.RunFrames(count, dt);

    /// <summary>A frame's length: a binary fraction, so ages add up exactly.</summary>
    public const float Step = 1f / 32f;

    /// <summary>Frames until <paramref name="done"/> holds (at most 100).</summary>
    public void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 100 && !done(); i++) Frames(1);
        Assert.True(done(), "never: " + what);
    }

    /// <summary>A monster at a point with a mesh the scene camera draws.</summary>
    public MonsterController Monster(string id, Vector3 at)
    {
        var monster = Entities.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, id, at);
        var body = new SceneObject("body", monster.Transform);
        body.Add<MeshFilter>().Mesh = CubeMesh();
        body.Add<MeshRenderer>().SharedMaterial = new Material("Standard", "body");
        return monster;
    }

    private static Mesh CubeMesh()
    {
        var m = new Mesh("cube");
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Bounds(new Vector3(-0.5f), new Vector3(0.5f)).Corner(i);
        m.SetVertices(v);
        m.SetTriangles([0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5]);
        return m;
    }

    public LuaTable Table(string lua) => (LuaTable)Lua.DoString("return " + lua)[0]!;

    /// <summary>"ENTITY_ADD_HUD_NAME" with a configuration callback written in Lua (or none).</summary>
    public HudPart AddHud(MonoEntity entity, string prefab, string? callback = null, string entityType = "2")
    {
        var fn = callback is null ? "nil" : callback;
        using var table = Table($"{{ prefabName = '{prefab}', entityType = '{entityType}', onAddHudPartDone = {fn} }}");
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_NAME, table));
        return (HudPart)entity.GetPart((int)PartName.HUD)!;
    }

    /// <summary>A configuration callback that gives the plate's name text and bar, and sets Lua's global <c>seen</c>.</summary>
    public const string NameAndBar = "function(go, name) seen = name return { textHudName = go.Transform:Find('name').SceneObject:Get('Text'), " +
        "imageBloodBar = go.Transform:Find('bar_bg/bar').SceneObject:Get('Image') } end";

    /// <summary>Where a world point is on screen for the scene camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where an object of the HUD is on screen, by the canvas's own mapping.</summary>
    public Vector2 ScreenOf(Transform t) => CanvasSystem.Of(Host).WorldToScreen(t.Position, t.SceneObject.FindInParent<Canvas>());

    public List<SceneObject> LiveTexts(string template) =>
        HudParent.Children.Select(c => c.SceneObject).Where(o => o.Name == template && o.ActiveSelf).ToList();

    public void Dispose()
    {
        Lua.Dispose();
        Entities.Dispose();
    }
}
