using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// The renderers of one host and the cameras' draw lists. In <see cref="FramePhase.RenderExtraction"/> at
/// <see cref="PhasePriority.DrawLists"/> (after the cameras put their views in), every camera of the frame
/// gets one draw per live material of each renderer it sees: enabled on an active object, its layer in the
/// camera's culling mask, its bounds inside the camera's frustum, with a live mesh. Skinning and geometry
/// made per camera happen there, only for what is drawn. A draw list is in drawing order: by queue, opaque
/// and alpha-cut queues front to back, blended ones by sorting order and then back to front; ties keep the
/// order renderers were made in. A material without a shader draws in the error look.
/// </summary>
public sealed class RenderSystem : EngineSubsystem
{
    private readonly WalkedList<Renderer> _renderers = new();
    private readonly List<Pending> _scratch = new();
    // Draw lists kept by the camera's place in the frame and handed to each frame's new views.
    private readonly List<List<DrawItem>> _lists = new();
    private readonly RenderPass _pass = new();
    private ShaderRegistry? _shaders;

    private RenderSystem() { }

    /// <summary>The render system of a host, made on first use.</summary>
    public static RenderSystem Of(EngineHost host) => host.Subsystems.Get(static _ => new RenderSystem());

    /// <summary>The frame of the last render extraction (-1 before the first).</summary>
    public int LastFrame { get; private set; } = -1;

    public int RendererCount => _renderers.Count;

    protected override void OnAttached()
    {
        RunIn(FramePhase.RenderExtraction, PhasePriority.DrawLists);
        Watch<Renderer>();
        var clips = ClipAnimation.Of(Host);
        clips.IsSeen ??= IsSeen;
    }

    /// <summary>A clip player is seen when a renderer on its object or below was drawn in the last frame, or
    /// when it has no renderer at all (nothing could say it is hidden).</summary>
    public static bool IsSeen(ClipPlayer player)
    {
        bool any = false;
        return AnyVisible(player.Transform, ref any) || !any;
    }

    private static bool AnyVisible(Transform t, ref bool any)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Renderer r)
            {
                any = true;
                if (r.IsVisible) return true;
            }
        for (int i = 0; i < t.ChildCount; i++)
            if (AnyVisible(t.GetChild(i), ref any)) return true;
        return false;
    }

    internal void Register(Renderer renderer) => _renderers.Add(renderer);

    protected internal override void OnComponentRemoved(Component component)
    {
        var r = (Renderer)component;
        _renderers.Remove(r);
        r.ReleaseOwn();
    }

    private readonly record struct Pending(DrawItem Item, float Depth, int Sequence);

    protected internal override void Run(FramePhase phase)
    {
        var frame = Host.Frame;
        LastFrame = frame.Frame;
        _shaders ??= ShaderRegistry.Of(Host);
        _pass.Frame = frame.Frame;
        _pass.Log = Host.Log;
        _pass.BonesPerVertex = RenderSettings.Of(Host).BonesPerVertex;
        int n = _renderers.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (_renderers[i] is not { IsActiveAndEnabled: true } r) continue;
                try { r.BeforeCameras(); }
                catch (Exception e) { Host.Log.Error($"preparing \"{r.Name}\" to draw failed: {e}"); }
            }
            for (int c = 0; c < frame.Cameras.Count; c++)
            {
                var view = frame.Cameras[c];
                _pass.Set(view, c);
                Fill(view, n);
            }
        }
        finally { _renderers.EndWalk(); }
    }

    private void Fill(CameraView view, int count)
    {
        var viewProjection = view.View * view.Projection;
        _scratch.Clear();
        int sequence = 0;
        for (int i = 0; i < count; i++)
        {
            var r = _renderers[i];
            if (r is null || !r.IsActiveAndEnabled) continue;
            if ((view.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            try
            {
                if (!r.WorldBounds(out var bounds) || !InFrustum(bounds, viewProjection)) continue;
                if (!AnyLiveMaterial(r)) continue;
                var mesh = r.MeshFor(_pass, out var world);
                if (mesh is null || mesh.IsDestroyed) continue;
                float depth = Vector3.Transform(bounds.Center, view.View).Z;
                for (int slot = 0; slot < r.MaterialCount; slot++)
                {
                    if (r.LiveMaterialAt(slot) is not { } material) continue;
                    var shader = _shaders!.ShaderOf(material);
                    var program = shader?.Program ?? ShaderProgram.Error;
                    int queue = material.RenderQueue >= 0 ? material.RenderQueue : shader?.RenderQueue ?? ShaderPrograms.Geometry;
                    _scratch.Add(new Pending(new DrawItem(r, mesh, material, world, queue, r.SortingOrder, program), depth, sequence++));
                }
                r.DrawnFrame = _pass.Frame;
            }
            catch (Exception e) { Host.Log.Error($"drawing \"{r.Name}\" failed: {e}"); }
        }
        _scratch.Sort(static (a, b) =>
        {
            int q = a.Item.Queue.CompareTo(b.Item.Queue);
            if (q != 0) return q;
            if (a.Item.Queue > ShaderPrograms.LastOpaque)
            {
                int o = a.Item.Order.CompareTo(b.Item.Order);
                if (o != 0) return o;
                int back = b.Depth.CompareTo(a.Depth);
                if (back != 0) return back;
            }
            else
            {
                int front = a.Depth.CompareTo(b.Depth);
                if (front != 0) return front;
            }
            return a.Sequence.CompareTo(b.Sequence);
        });
        while (_lists.Count <= _pass.CameraIndex) _lists.Add(new List<DrawItem>());
        var list = view.TakeDrawList(_lists[_pass.CameraIndex]);
        foreach (var p in _scratch) list.Add(p.Item);
        _scratch.Clear();
    }

    private static bool AnyLiveMaterial(Renderer r)
    {
        for (int slot = 0; slot < r.MaterialCount; slot++)
            if (r.LiveMaterialAt(slot) is not null) return true;
        return false;
    }

    /// <summary>False when every corner of the box is outside one plane of the view (clip space, row vectors).</summary>
    internal static bool InFrustum(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = Vector4.Transform(new Vector4(bounds.Corner(i), 1), viewProjection);
            if (p.X < -p.W) left++;
            if (p.X > p.W) right++;
            if (p.Y < -p.W) below++;
            if (p.Y > p.W) above++;
            if (p.Z < -p.W) near++;
            if (p.Z > p.W) far++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }
}
