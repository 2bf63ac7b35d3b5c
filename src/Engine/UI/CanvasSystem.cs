using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>A graphic in drawing order, with the canvas it belongs to and the clip of the masks above it.</summary>
public sealed record GraphicEntry(Graphic Graphic, Canvas Canvas, Canvas SortingCanvas, Rect? Clip, bool Drawn, int DrawIndex);

/// <summary>
/// The canvas UI of one host: its canvases and raycasters, the layout phase (scalers, root canvas fit,
/// layout groups and fitters), the drawing order, the draw list the backend paints, and hit tests.
/// Everything here is headless: layout and hit tests need no GPU. A subsystem of the host: it lays out in
/// <see cref="FramePhase.Layout"/> and hands its canvases to the frame in <see cref="FramePhase.RenderExtraction"/>.
/// </summary>
public sealed class CanvasSystem : EngineSubsystem
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<GraphicRaycaster> _raycasters = new();
    // Storage the layout phase refills every frame, so that a steady frame allocates nothing.
    private readonly List<Canvas> _roots = new();
    private readonly List<Canvas> _collectRoots = new();
    private readonly List<GraphicRaycaster> _raycasting = new();
    private readonly List<Group> _groups = new();
    private readonly List<Group> _groupStore = new();
    private readonly List<CanvasLayer> _layers = new();
    private readonly CanvasDrawList _drawList = new();
    private Canvas? _mappedCanvas;
    private CanvasMapping _mapping;

    private CanvasSystem(EngineHost host)
    {
        _host = host;
        DrawList = _drawList;
    }

    /// <summary>The canvas UI of a host, made on first use.</summary>
    public static CanvasSystem Of(EngineHost host) => host.Subsystems.Get(static h => new CanvasSystem(h));

    protected override void OnAttached()
    {
        RunIn(FramePhase.Layout);
        RunIn(FramePhase.RenderExtraction);
    }

    protected internal override void Run(FramePhase phase)
    {
        if (phase == FramePhase.Layout) UpdateNow();
        else AddLayers(Host.Frame);
    }

    /// <summary>Hands the last draw list to the frame, one layer per canvas group in drawing order.</summary>
    private void AddLayers(FrameDescription frame)
    {
        var commands = _drawList.CommandList;
        int start = 0, layers = 0;
        for (int i = 1; i <= commands.Count; i++)
        {
            if (i < commands.Count && commands[i].SortingCanvas == commands[start].SortingCanvas) continue;
            var canvas = commands[start].SortingCanvas;
            if (layers == _layers.Count) _layers.Add(new CanvasLayer(canvas));
            else if (_layers[layers].SortingCanvas != canvas) _layers[layers] = new CanvasLayer(canvas);
            var layer = _layers[layers++];
            layer.Refill(commands, start, i - start);
            frame.AddCanvas(layer);
            start = i;
        }
        if (layers < _layers.Count) _layers.RemoveRange(layers, _layers.Count - layers);
    }

    /// <summary>What the canvases drew in the last layout phase (or <see cref="UpdateNow"/>). One list, refilled
    /// in every layout phase together with its commands.</summary>
    public CanvasDrawList DrawList { get; }

    /// <summary>The event system that reads pointers for this host (the last one enabled).</summary>
    public EventSystem? EventSystem { get; internal set; }

    public IReadOnlyList<GraphicRaycaster> Raycasters => _raycasters;

    /// <summary>Live root canvases on active objects, in creation order.</summary>
    public List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        FillRootCanvases(list);
        return list;
    }

    private void FillRootCanvases(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void AddRaycaster(GraphicRaycaster r)
    {
        if (!_raycasters.Contains(r)) _raycasters.Add(r);
    }

    internal void RemoveRaycaster(GraphicRaycaster r) => _raycasters.Remove(r);

    /// <summary>Runs scalers, fits the root canvases to the screen, runs layout groups and fitters, and
    /// rebuilds the draw list. The layout phase calls this every frame; call it to see a change at once.</summary>
    public void UpdateNow()
    {
        var roots = _roots;
        FillRootCanvases(roots);
        foreach (var root in roots)
        {
            var scaler = root.Get<CanvasScaler>();
            if (scaler is not null && scaler.IsActiveAndEnabled)
                root.ScaleFactor = scaler.ComputeScale(new Vector2(_host.Screen.Width, _host.Screen.Height));
            FitRootCanvas(root);
        }
        foreach (var root in roots)
        {
            if (root.Transform is RectTransform rt) UiLayout.Rebuild(rt);
        }
        RebuildDrawList();
    }

    /// <summary>Places a root canvas over the screen: centred, scaled by its scale factor, sized to the screen.</summary>
    internal void FitRootCanvas(Canvas canvas)
    {
        if (canvas.Transform is not RectTransform rt || !canvas.IsRootCanvas) return;
        float s = canvas.ScaleFactor;
        var screen = new Vector2(_host.Screen.Width, _host.Screen.Height);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = screen / s;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera && canvas.WorldCamera is Camera { IsActiveAndEnabled: true } camera)
        {
            PlaceInView(rt, camera, canvas.PlaneDistance, s, screen);
            return;
        }
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var pos = new Vector3(screen / 2, 0);
        if (rt.Parent is null) { if (rt.LocalPosition != pos) rt.LocalPosition = pos; }
        else if (rt.Position != pos) rt.Position = pos;
    }

    /// <summary>
    /// Puts a camera-mode root canvas into its camera's view, sized so that one screen pixel of the canvas is
    /// one pixel of the camera at <paramref name="planeDistance"/>: a screen point the camera turns into a
    /// world point then lies on the canvas where that point is drawn. Drawing and hit tests map the canvas
    /// to the screen from its own space, so the plane distance and the camera's clip planes only decide the
    /// world scale; a canvas outside the planes is drawn all the same. A camera under its own canvas (the UI
    /// root's, straight behind it) moves with it: such a canvas keeps its place and turn and takes only the
    /// scale, which for an orthographic camera does not depend on the distance at all.
    /// </summary>
    private static void PlaceInView(RectTransform rt, Camera camera, float planeDistance, float scaleFactor, Vector2 screen)
    {
        float depth = MathF.Max(planeDistance, 1e-3f);
        var at = camera.ScreenToWorldPoint(new Vector3(screen / 2, depth));
        float k = camera.WorldUnitsPerPixel(depth) * scaleFactor;
        var scale = k > 0 && float.IsFinite(k) ? new Vector3(k) : Vector3.One;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (camera.Transform.IsChildOf(rt)) return;
        var turn = camera.Transform.Rotation;
        if (rt.Rotation != turn) rt.Rotation = turn;
        if (rt.Position != at) rt.Position = at;
    }

    /// <summary>Every graphic of the active canvases in drawing order (bottom first), as things stand now.</summary>
    public IReadOnlyList<GraphicEntry> CollectGraphics()
    {
        Collect();
        var list = new List<GraphicEntry>();
        foreach (var g in _groups)
            foreach (var e in g.Entries)
                list.Add(new GraphicEntry(e.Graphic, e.Canvas, g.Canvas, e.Clip, e.Drawn, list.Count));
        return list;
    }

    /// <summary>Fills <see cref="_groups"/> with the canvas groups in drawing order and their graphics.</summary>
    private void Collect()
    {
        _groups.Clear();
        FillRootCanvases(_collectRoots);
        foreach (var root in _collectRoots)
        {
            var g = NextGroup(root, root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0);
            Visit(root.Transform, g, null, root);
        }
        for (int i = _groups.Count; i < _groupStore.Count; i++) _groupStore[i].Reset(null!, 0, 0);
        _groups.Sort(static (a, b) =>
        {
            int c = a.ModeRank.CompareTo(b.ModeRank);
            if (c != 0) return c;
            c = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
    }

    private Group NextGroup(Canvas canvas, int modeRank)
    {
        if (_groups.Count == _groupStore.Count) _groupStore.Add(new Group());
        var g = _groupStore[_groups.Count];
        g.Reset(canvas, _groups.Count, modeRank);
        _groups.Add(g);
        return g;
    }

    /// <summary>A graphic of a group, with the canvas it belongs to and the clip of the masks above it.</summary>
    private readonly record struct Slot(Graphic Graphic, Canvas Canvas, Rect? Clip, bool Drawn);

    private sealed class Group
    {
        public Canvas Canvas { get; private set; } = null!;
        public int Sequence { get; private set; }
        public int ModeRank { get; private set; }
        public List<Slot> Entries { get; } = new();

        public void Reset(Canvas canvas, int sequence, int modeRank)
        {
            Canvas = canvas;
            Sequence = sequence;
            ModeRank = modeRank;
            Entries.Clear();
        }
    }

    private void Visit(Transform t, Group group, Rect? clip, Canvas nearest)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var canvas = so.Get<Canvas>();
        if (canvas is not null)
        {
            if (!canvas.Enabled) return;
            if (canvas != group.Canvas && canvas.OverrideSorting)
            {
                Visit(t, NextGroup(canvas, group.ModeRank), clip, canvas);
                return;
            }
            nearest = canvas;
        }
        var mask = so.Get<Mask>();
        bool hideOwnGraphic = mask is not null && mask.IsActiveAndEnabled && !mask.ShowMaskGraphic;
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic gr && gr.IsActiveAndEnabled)
                group.Entries.Add(new Slot(gr, nearest, clip, !hideOwnGraphic));
        }
        var childClip = clip;
        if (t is RectTransform rt)
        {
            bool clips = (mask is not null && mask.IsActiveAndEnabled) || (so.Get<RectMask>() is { } rm && rm.IsActiveAndEnabled);
            if (clips)
            {
                var box = ScreenBounds(rt);
                childClip = clip is { } c0 ? c0.Intersect(box) : box;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], group, childClip, nearest);
    }

    // ---- screen mapping ----

    /// <summary>The screen point (pixels, origin bottom left) of a world point on a canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world, Canvas? canvas = null)
    {
        var root = canvas?.RootCanvas;
        if (root is null) return new Vector2(world.X, world.Y);
        var local = root.Transform.InverseTransformPoint(world);
        var center = new Vector2(_host.Screen.Width, _host.Screen.Height) / 2;
        return center + new Vector2(local.X, local.Y) * root.ScaleFactor;
    }

    /// <summary>The world point on the canvas plane under a screen point.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, Canvas? canvas = null)
    {
        var root = canvas?.RootCanvas;
        if (root is null) return new Vector3(screen, 0);
        var center = new Vector2(_host.Screen.Width, _host.Screen.Height) / 2;
        var local = (screen - center) / root.ScaleFactor;
        return root.Transform.TransformPoint(new Vector3(local, 0));
    }

    /// <summary>The screen corners of a rect (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector2[] ScreenCorners(RectTransform rt)
    {
        var corners = new Vector2[4];
        ScreenCorners(rt, corners);
        return corners;
    }

    private void ScreenCorners(RectTransform rt, Span<Vector2> corners)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        rt.GetWorldCorners(w);
        var canvas = rt.SceneObject.FindInParent<Canvas>();
        for (int i = 0; i < 4; i++) corners[i] = WorldToScreen(w[i], canvas);
    }

    /// <summary>The axis-aligned screen box of a rect.</summary>
    public Rect ScreenBounds(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ScreenCorners(rt, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>A screen point in a rect's local space (on its plane); false when the rect is edge-on.</summary>
    public bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        var canvas = rt.SceneObject.FindInParent<Canvas>();
        var world = ScreenToWorld(screen, canvas);
        var root = canvas?.RootCanvas;
        // Project along the root canvas's normal onto the rect's plane.
        var normal = root is null ? Vector3.UnitZ : root.Transform.TransformDirection(Vector3.UnitZ);
        var m = rt.LocalToWorldMatrix;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var planeNormal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float denom = Vector3.Dot(planeNormal, normal);
        if (MathF.Abs(denom) < 1e-6f) { local = default; return false; }
        float t = Vector3.Dot(origin - world, planeNormal) / denom;
        var onPlane = world + normal * t;
        var l = rt.InverseTransformPoint(onPlane);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>True when a screen point is inside a rect (and its masks).</summary>
    public bool RectContainsScreenPoint(RectTransform rt, Vector2 screen) =>
        ScreenToLocal(rt, screen, out var local) && rt.Rect.Contains(local);

    // ---- hit tests ----

    private bool HitTest(Graphic g, Rect? clip, Vector2 screen, bool ignoreReversed)
    {
        if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.RectTransform is not { } rt) return false;
        if (clip is { } box && !box.Contains(screen)) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        ScreenCorners(rt, c);
        float area = Cross(c[1] - c[0], c[3] - c[0]);   // negative when turned over
        if (ignoreReversed && area > 0) return false;
        if (!InsideQuad(c, screen)) return false;
        return g.AcceptsHit(screen);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InsideQuad(ReadOnlySpan<Vector2> c, Vector2 p)
    {
        bool pos = false, neg = false;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            float cr = Cross(b - a, p - a);
            if (cr > 1e-4f) pos = true;
            else if (cr < -1e-4f) neg = true;
            if (pos && neg) return false;
        }
        return true;
    }

    /// <summary>Every hit under a screen point from all raycasters, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screen, results);
        return results;
    }

    /// <summary>Every hit under a screen point, top-most first, into a list the caller keeps (emptied first).</summary>
    internal void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        Collect();
        // A copy: a hit filter may switch raycasters on or off.
        _raycasting.Clear();
        _raycasting.AddRange(_raycasters);
        foreach (var r in _raycasting)
            if (r.IsActiveAndEnabled) r.Raycast(screen, results, this);
        _raycasting.Clear();
        GraphicRaycaster.SortTopMostFirst(results, 0);
    }

    /// <summary>Graphics for a raycaster's own <see cref="GraphicRaycaster.Raycast(Vector2, List{RaycastResult})"/>.</summary>
    internal void CollectForRaycast() => Collect();

    /// <summary>Adds the hits of one canvas's graphics, as the last collection found them.</summary>
    internal void AddHits(GraphicRaycaster raycaster, Canvas canvas, Vector2 screen, List<RaycastResult> results)
    {
        int drawIndex = 0;
        foreach (var g in _groups)
        {
            foreach (var e in g.Entries)
            {
                int index = drawIndex++;
                if (e.Canvas != canvas) continue;
                if (HitTest(e.Graphic, e.Clip, screen, raycaster.IgnoreReversedGraphics))
                    results.Add(new RaycastResult(e.Graphic, raycaster, screen, index, g.Canvas.SortingOrder));
            }
        }
    }

    // ---- draw list ----

    /// <summary>Rebuilds <see cref="DrawList"/> from the canvases as they stand now and returns it.</summary>
    public CanvasDrawList BuildDrawList()
    {
        RebuildDrawList();
        return _drawList;
    }

    private void RebuildDrawList()
    {
        Collect();
        var commands = _drawList.CommandList;
        commands.Clear();
        _drawList.ScreenWidth = _host.Screen.Width;
        _drawList.ScreenHeight = _host.Screen.Height;
        _mappedCanvas = null;
        foreach (var g in _groups)
        {
            foreach (var e in g.Entries)
            {
                if (!e.Drawn) continue;
                var cmd = MakeCommand(e, g.Canvas);
                if (cmd is not null) commands.Add(cmd);
            }
        }
        _mappedCanvas = null;
    }

    /// <summary>How a canvas's graphics reach the screen: through its root canvas's space and scale.</summary>
    private readonly record struct CanvasMapping(Matrix4x4 RootInverse, float Scale);

    // Graphics of one canvas come together, so its root, inverse and scale are worked out once for a run of them.
    private ref readonly CanvasMapping MappingOf(Canvas canvas)
    {
        if (canvas != _mappedCanvas)
        {
            var root = canvas.RootCanvas;
            _mapping = new CanvasMapping(root.Transform.WorldToLocalMatrix, root.ScaleFactor);
            _mappedCanvas = canvas;
        }
        return ref _mapping;
    }

    private CanvasDrawCommand? MakeCommand(in Slot e, Canvas sortingCanvas)
    {
        var g = e.Graphic;
        UiMesh mesh;
        try { mesh = g.BuildDrawMesh(); }
        catch (Exception ex)
        {
            _host.Log.Error($"graphic {g.GetType().Name} on \"{g.Name}\" failed to build: {ex.Message}");
            return null;
        }
        if (mesh.QuadCount == 0) return null;
        ref readonly var mapping = ref MappingOf(e.Canvas);
        var toRoot = g.Transform.LocalToWorldMatrix * mapping.RootInverse;
        var center = new Vector2(_host.Screen.Width, _host.Screen.Height) / 2;
        float s = mapping.Scale;
        Vector2 ToScreen(Vector2 p)
        {
            var v = Vector3.Transform(new Vector3(p, 0), toRoot);
            return center + new Vector2(v.X, v.Y) * s;
        }
        DrawQuad Quad(int q)
        {
            var (bl, tl, tr, br) = mesh.GetQuad(q);
            return new DrawQuad(ToScreen(bl.Position), ToScreen(tl.Position), ToScreen(tr.Position), ToScreen(br.Position),
                bl.Uv, tl.Uv, tr.Uv, br.Uv, bl.Color, tl.Color, tr.Color, br.Color);
        }
        if (g is Text text && text.Font is { } font)
        {
            var command = g.TextCommand ??= new TextDrawCommand(g);
            var glyphs = command.GlyphList;
            glyphs.Clear();
            for (int q = 0; q < mesh.QuadCount && q < mesh.Glyphs.Count; q++)
            {
                var tag = mesh.Glyphs[q];
                if (tag.Codepoint <= 32) continue;
                var quad = Quad(q);
                if (quad.Bounds.Width <= 0 || quad.Bounds.Height <= 0) continue;
                glyphs.Add(new DrawGlyph(tag.CharIndex, tag.Codepoint, tag.PixelSize, tag.Bold, tag.Italic, quad, tag.Font ?? font));
            }
            if (glyphs.Count == 0) return null;
            command.Font = font;
            command.PixelSize = text.PixelSize;
            return Fill(command, e, sortingCanvas);
        }
        var quads = g.QuadCommand ??= new QuadDrawCommand(g);
        var list = quads.QuadList;
        list.Clear();
        for (int q = 0; q < mesh.QuadCount; q++) list.Add(Quad(q));
        quads.Texture = g.MainTexture;
        quads.Sprite = (g as Image)?.Sprite;
        return Fill(quads, e, sortingCanvas);
    }

    private static CanvasDrawCommand Fill(CanvasDrawCommand command, in Slot e, Canvas sortingCanvas)
    {
        command.SortingCanvas = sortingCanvas;
        command.Clip = e.Clip;
        command.Material = e.Graphic.Material;
        command.Color = e.Graphic.DrawColor;
        return command;
    }
}
