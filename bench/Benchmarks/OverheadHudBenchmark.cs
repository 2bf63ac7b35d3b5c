/*
 * Builds a scene of entities with name plates and floating texts, and offers two ways to do one
 * frame's overhead work: Frame runs the engine, PlainLoop computes the same quads by hand. Setup
 * must run first, as it fills the fields the other methods read. Both ways advance the one camera
 * angle through Orbit, read the same entity positions and evaluate the same curve objects. The
 * sizes and offsets in PlainLoop are written out by hand to mirror the plate, badge and animation
 * made in Setup, so a change on one side needs the same change on the other.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Benchmarks;

/// <summary>
/// 200 entities with a name plate and its bar and 100 live floating texts (offset and scale curves) while the
/// camera orbits, so every plate and text moves each frame: one engine frame (entity ticks, overhead placement,
/// canvas layout and its draw list) beside a plain System.Numerics loop doing the same projections, UI-camera
/// conversions, curve evaluations and the translation of the same quads into one rebuilt quad list. Goal:
/// within 2 times the plain loop, and no allocation per steady frame.
/// </summary>
public sealed class OverheadHudBenchmark
{
    public const int Entities = 200;
    public const int Texts = 100;
    private const string PlateName = "BenchPlate";
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Near the middle of the entity grid, which spans 0 to 28.5 in x and 0 to 13.5 in z.
    /// </summary>
    private static readonly Vector3 Centre = new(15, 0, 7);
    private static readonly Vector3 Height = new(0, 2.2f, 0);

    private EngineHost _host = null!;
    private Camera _camera = null!;
    private Camera _uiCamera = null!;
    private float _angle;
    private readonly Transform[] _entities = new Transform[Entities];
    /// <summary>
    /// Cleared, not recreated, on each pass: the list keeps its capacity, so once it has held its
    /// 700 quads (200 x 3 + 100) refilling it allocates nothing.
    /// </summary>
    private readonly List<DrawQuad> _plainQuads = new();
    private readonly KeyCurve _offsetX = new(new CurveKey(0, 0, 0.02f, 0.02f), new CurveKey(100, 2));
    private readonly KeyCurve _offsetY = new(new CurveKey(0, 0, 0.01f, 0.01f), new CurveKey(100, 1));
    private readonly KeyCurve _scale = new(new CurveKey(0, 1), new CurveKey(100, 1.5f));
    /// <summary>
    /// Taken just before the texts are requested, so that the plain loop's curve time starts about
    /// when theirs does.
    /// </summary>
    private float _startTime;
    private HudPart _firstHud = null!;

    public void Setup()
    {
        // PlainLoop repeats this screen size as a literal; the two must agree or its pixels differ
        // from the engine's.
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true, Screen = new ScreenInfo { Width = 1136, Height = 640 } });
        AppFacade.Start(new ClientComposition());
        new SceneObject(Facade.GameManagerObjectName, _host);
        AppConst.OptimizationStatus = false;
        var assets = AppFacade.Instance.AddManager<AssetManager>(ManagerName.Asset)!;
        assets.CreateUIRoot();
        var manager = AppFacade.Instance.AddManager<EntityManager>(ManagerName.Entity)!;
        _uiCamera = (Camera)assets.mCanvas!.WorldCamera!;
        var cameraObj = new SceneObject("Main Camera", _host);
        _camera = cameraObj.Add<Camera>();
        manager.changeCamera(_camera);
        Orbit();

        var root = new SceneObject("HUDRoot", _host).Add<HUDRoot>();
        // The curves are the same objects PlainLoop evaluates, and the start offset of 0.03
        // reappears there as a literal.
        root.animationDefineList.Add(new HUDTextAnimationDefine
        {
            offset = true, offsetX = _offsetX, offsetY = _offsetY, scale = true, scaleCurve = _scale, startOffset = new Vector3(0, 0.03f, 0),
        });
        var pools = AssetPool.Instance;
        // The pools are filled before any HudPart is created or text requested, because those
        // refer to the prefabs by name.
        pools.InitPool(Plate(), 0, 0, true, false);
        foreach (var t in new[] { HudPart.beingHitPrefabName, HudPart.attackInfoPrefabName, HudPart.critHitPrefabName, HudPart.skillInfoPrefabName, HudPart.continueKillPrefabName })
            pools.InitPool(Badge(t), 0, 0, true, false);

        for (int i = 0; i < Entities; i++)
        {
            var obj = new SceneObject("monster " + i, _host);
            // Integer division picks the row before the scaling: entity 47 stands in column 7, row
            // 2, at x 10.5 and z 3.
            obj.Transform.Position = new Vector3(i % 20 * 1.5f, 0, i / 20 * 1.5f);
            _entities[i] = obj.Transform;
            // The id "2_" + i is what the text messages further down use to address this entity.
            // The message has to be handled before it returns, since the controller is fetched
            // from the object right after.
            manager.OnMessage(new Message(EntityMessageName.CREATE_MONSTER, obj, "2_" + i));
            var entity = obj.Get<MonsterController>()!;
            var hud = new HudPart(entity, PlateName, null, "");
            // The part goes into both the dictionary and the key list, under the same key.
            entity.dic_Parts.Add((int)PartName.HUD, hud);
            entity._lstKeyForParts.Add((int)PartName.HUD);
            if (i == 0) _firstHud = hud;
        }
        _startTime = (float)_host.Time.RealtimeSinceStartup;
        for (int i = 0; i < Texts; i++)
            manager.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-5|0", "2_" + i));
        // These frames and the plain pass bring the placement, pools and lists to their steady
        // size before anything is measured.
        _host.RunFrames(3, Dt);
        Frame();
        PlainLoop();
    }

    // A plate: a clear hit area, the bar's frame and its fill.
    private SceneObject Plate()
    {
        var plate = RectTransform.Create(PlateName, null, _host);
        plate.SizeDelta = new Vector2(140, 40);
        plate.SceneObject.Add<Image>().Color = new Color(0, 0, 0, 0);
        var frame = RectTransform.Create("bar_bg", plate, _host);
        frame.SizeDelta = new Vector2(100, 12);
        frame.AnchoredPosition = new Vector2(0, -10);
        frame.SceneObject.Add<Image>();
        var fill = RectTransform.Create("bar", frame, _host);
        fill.SizeDelta = new Vector2(96, 8);
        var bar = fill.SceneObject.Add<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // A fill of 0.7 on a width of 96 leaves 67.2 to draw, the width PlainLoop uses for the
        // bar.
        bar.FillAmount = 0.7f;
        return plate.SceneObject;
    }

    private SceneObject Badge(string name)
    {
        var badge = RectTransform.Create(name, null, _host);
        badge.SizeDelta = new Vector2(32, 32);
        badge.SceneObject.Add<Image>();
        return badge.SceneObject;
    }

    private void Orbit()
    {
        // Adds 0.6 degrees per call, so 600 calls make a full circle. Frame and PlainLoop each
        // take a step, and alternating them lets both see a moving camera.
        _angle += 0.6f * MathEx.Deg2Rad;
        _camera.Transform.Position = Centre + new Vector3(22 * MathF.Cos(_angle), 12, 22 * MathF.Sin(_angle));
        // Has to follow the move, as the direction depends on the new position.
        _camera.Transform.LookAt(Centre);
    }

    /// <summary>Every plate is placed over its entity and every text runs.</summary>
    public void Check()
    {
        // The frame comes first so that the plate and the expected point belong to the same camera
        // pose. The plate may be off by at most one pixel.
        Frame();
        var expected = _camera.WorldToScreenPoint(_entities[0].Position + Height);
        var at = CanvasSystem.Of(_host).WorldToScreen(_firstHud._trMyHud!.Position, _firstHud.m_go!.FindInParent<Canvas>());
        if (Vector2.Distance(new Vector2(expected.X, expected.Y), at) > 1f) throw new InvalidOperationException($"plate at {at}, point at {expected}");
        if (_firstHud.lstHUD.Count != 1 || !_firstHud.lstHUD[0].hasInit) throw new InvalidOperationException("the texts do not run");
        if (OverheadPlacement.Of(_host).Count != Entities + Texts) throw new InvalidOperationException("not every plate and text is placed");
    }

    public void Cleanup() => _host.Dispose();

    /// <summary>Switches every canvas off: the frames then leave out the canvas's layout and draw list.</summary>
    public void WithoutCanvases()
    {
        // Nothing here switches the canvases on again, so measure full frames before calling this.
        foreach (var c in _host.Objects.FindAll<Canvas>()) c.Enabled = false;
    }

    /// <summary>The camera moves on its orbit, then one engine frame.</summary>
    public void Frame()
    {
        Orbit();
        _host.RunFrame(Dt);
    }

    /// <summary>The same orbit, projections, conversions, curves and quads by hand.</summary>
    public void PlainLoop()
    {
        Orbit();
        // View before projection, because Vector4.Transform treats the vector as a row multiplied
        // from the left.
        var viewProjection = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
        var screen = new Vector2(1136, 640);
        var centre = screen / 2;
        // The UI camera: orthographic, its world units per pixel and its position.
        float unit = _uiCamera.WorldUnitsPerPixel(0);
        var uiAt = _uiCamera.Transform.Position;
        _plainQuads.Clear();
        for (int i = 0; i < Entities; i++)
        {
            var clip = Vector4.Transform(new Vector4(_entities[i].Position + Height, 1), viewProjection);
            // Dividing by W gives -1 to 1, which is then moved to 0 to 1 and scaled to pixels: a
            // point at (0, 0) lands on (568, 320).
            var pixel = (new Vector2(clip.X, clip.Y) / clip.W + Vector2.One) * 0.5f * screen;
            var world = new Vector2(uiAt.X, uiAt.Y) + (pixel - centre) * unit;
            // Undoes the line above, so back equals pixel but for rounding. The round trip is part
            // of the work being compared and must not be simplified away.
            var back = (world - new Vector2(uiAt.X, uiAt.Y)) / unit + centre;
            AddQuad(back, new Vector2(0, 20), new Vector2(140, 40), 1);
            AddQuad(back, new Vector2(0, 10), new Vector2(100, 12), 1);
            // The bar's filled part starts at the left edge, so its centre lies (96 - 67.2) / 2 =
            // 14.4 left of the frame's.
            AddQuad(back, new Vector2(-14.4f, 10), new Vector2(67.2f, 8), 1);
        }
        float t = (float)_host.Time.RealtimeSinceStartup - _startTime;
        for (int i = 0; i < Texts; i++)
        {
            var clip = Vector4.Transform(new Vector4(_entities[i].Position, 1), viewProjection);
            var viewport = (new Vector2(clip.X, clip.Y) / clip.W + Vector2.One) * 0.5f;
            // Offsets are fractions of the screen, added before the conversion to pixels: 0.03 is
            // 19.2 pixels of the 640 in height.
            viewport += new Vector2(_offsetX.Evaluate(t), 0.03f + _offsetY.Evaluate(t));
            float scale = _scale.Evaluate(t);
            var world = new Vector2(uiAt.X, uiAt.Y) + (viewport * screen - centre) * unit;
            var back = (world - new Vector2(uiAt.X, uiAt.Y)) / unit + centre;
            AddQuad(back, Vector2.Zero, new Vector2(32, 32), scale);
        }
    }

    private void AddQuad(Vector2 at, Vector2 centreOffset, Vector2 size, float scale)
    {
        // The offset grows with the scale as well as the size. At (100, 50) with no offset, size
        // 32 and scale 1.5, the half size is 24 and the quad runs from (76, 26) to (124, 74).
        // Corners and texture coordinates go in the same order, starting at the minimum corner and
        // going up first.
        var c = at + centreOffset * scale;
        var h = size * 0.5f * scale;
        _plainQuads.Add(new DrawQuad(c - h, new Vector2(c.X - h.X, c.Y + h.Y), c + h, new Vector2(c.X + h.X, c.Y - h.Y),
            Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Color.White, Color.White, Color.White, Color.White));
    }
}
