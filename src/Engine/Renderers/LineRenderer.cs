using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Draws a strip through its points (see <see cref="StripRenderer"/>). Points are in the world, or in
/// the object's space without <see cref="UseWorldSpace"/>.</summary>
public sealed class LineRenderer : StripRenderer
{
    private readonly List<Vector3> _points = new();
    private Vector3[] _world = [];
    [TemplateField]
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>How many points; a larger count adds points at the origin, a smaller one drops the last ones.</summary>
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    /// <summary>Sets point <paramref name="index"/> (0 to <see cref="PositionCount"/> - 1).</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"line \"{Name}\" has {_points.Count} points");
        _points[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        foreach (var p in positions) _points.Add(p);
    }

    private protected override ReadOnlySpan<Vector3> StripPoints()
    {
        if (_world.Length != _points.Count) _world = new Vector3[_points.Count];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _points.Count; i++) _world[i] = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);
        return _world;
    }
}
