using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Leaves a strip behind its moving object: once a frame, before the cameras draw, it notes where the object
/// is when that is at least <see cref="MinVertexDistance"/> from the last point, and points older than
/// <see cref="Time"/> seconds of game time go. The strip runs from the object (start width and colour) to
/// the oldest point (end width and colour), facing each camera.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    private readonly List<(Vector3 Position, double Born)> _points = new();
    private Vector3[] _strip = [];

    /// <summary>Seconds a point lasts.</summary>
    [TemplateField]
    public float Time { get; set; } = 5f;

    [TemplateField]
    public float MinVertexDistance { get; set; } = 0.1f;

    public TrailRenderer()
    {
        EndWidth = 0f;
        EndColor = Color.White.WithAlpha(0);
    }

    /// <summary>New points are noted only while emitting.</summary>
    [TemplateField]
    public bool Emitting { get; set; } = true;

    /// <summary>The noted points, oldest first.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Forgets every point.</summary>
    public void Clear() => _points.Clear();

    internal override void BeforeCameras()
    {
        double now = Host.Time.Time;
        int old = 0;
        while (old < _points.Count && now - _points[old].Born > Time) old++;
        if (old > 0) _points.RemoveRange(0, old);
        if (!Emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance) _points.Add((here, now));
    }

    // The object first, then the noted points from the newest back.
    private protected override ReadOnlySpan<Vector3> StripPoints()
    {
        int n = _points.Count + 1;
        if (_strip.Length != n) _strip = new Vector3[n];
        _strip[0] = Transform.Position;
        for (int i = 1; i < n; i++) _strip[i] = _points[n - 1 - i].Position;
        return _strip;
    }
}
