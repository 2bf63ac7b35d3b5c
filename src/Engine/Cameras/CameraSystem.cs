namespace Velmoranth.Engine;

/// <summary>
/// The cameras of one host. In <see cref="FramePhase.RenderExtraction"/>, at
/// <see cref="PhasePriority.CameraViews"/>, every enabled camera on an active object puts its view into the
/// frame description (the frame keeps them by depth), so what fills draw lists later in the slot finds them.
/// </summary>
public sealed class CameraSystem : EngineSubsystem
{
    private readonly List<Camera> _cameras = new();

    private CameraSystem() { }

    /// <summary>The cameras of a host, made on first use.</summary>
    public static CameraSystem Of(EngineHost host) => host.Subsystems.Get(static _ => new CameraSystem());

    protected override void OnAttached() => RunIn(FramePhase.RenderExtraction, PhasePriority.CameraViews);

    /// <summary>Enabled cameras on active objects, by depth (equal depths in the order they were made).</summary>
    public List<Camera> AllCameras()
    {
        var list = new List<Camera>();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) list.Add(c);
        // A stable sort: equal depths keep their order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i;
            while (j > 0 && list[j - 1].Depth > c.Depth) { list[j] = list[j - 1]; j--; }
            list[j] = c;
        }
        return list;
    }

    internal void Register(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    protected internal override void Run(FramePhase phase)
    {
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) Host.Frame.AddCamera(c.MakeView());
    }
}
