using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// A height field: <see cref="SamplesX"/> by <see cref="SamplesZ"/> heights spread evenly over
/// <see cref="Size"/> (x and z the extent from the terrain's origin, y the height of a sample of 1). Heights
/// between samples are bilinear, for sampling and for ray casts alike.
/// </summary>
public sealed class TerrainData : EngineObject
{
    /// <summary>The most samples along one side.</summary>
    public const int MaxSamples = 4097;

    private readonly float[] _heights;
    private float _min, _max;

    /// <summary>A flat field (all heights 0).</summary>
    public TerrainData(int samplesX, int samplesZ, Vector3 size, string name = "")
    {
        if (samplesX is < 2 or > MaxSamples || samplesZ is < 2 or > MaxSamples)
            throw new ArgumentOutOfRangeException(nameof(samplesX), $"a height field has 2 to {MaxSamples} samples per side, not {samplesX} by {samplesZ}");
        if (!(size.X > 0) || !(size.Z > 0) || !(size.Y >= 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z))
            throw new ArgumentOutOfRangeException(nameof(size), size, "a height field's width and length are above 0 and its height at least 0");
        Name = name;
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        Size = size;
        _heights = new float[samplesX * samplesZ];
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    public Vector3 Size { get; }

    public float CellWidth => Size.X / (SamplesX - 1);

    public float CellLength => Size.Z / (SamplesZ - 1);

    /// <summary>The lowest and highest height, in world units above the origin.</summary>
    public (float Min, float Max) HeightRange => (_min * Size.Y, _max * Size.Y);

    /// <summary>Grows with every change of the heights, so what was made from them knows to be made again.</summary>
    public int Revision { get; private set; }

    /// <summary>Sets every sample from values 0..1 (times <see cref="Size"/>.y), row after row from z = 0, x
    /// growing along a row. Values outside 0..1 are clamped; a wrong count or a value that is not a number
    /// changes nothing and throws.</summary>
    public void SetHeights(ReadOnlySpan<float> normalized)
    {
        if (normalized.Length != _heights.Length)
            throw new ArgumentException($"height field \"{Name}\" takes {_heights.Length} heights, not {normalized.Length}", nameof(normalized));
        foreach (var h in normalized)
            if (float.IsNaN(h)) throw new ArgumentException($"height field \"{Name}\": a height is not a number", nameof(normalized));
        Revision++;
        _min = 1;
        _max = 0;
        for (int i = 0; i < _heights.Length; i++)
        {
            float h = Math.Clamp(normalized[i], 0f, 1f);
            _heights[i] = h;
            _min = MathF.Min(_min, h);
            _max = MathF.Max(_max, h);
        }
    }

    /// <summary>The height of one sample in world units above the origin.</summary>
    public float GetHeight(int x, int z) => _heights[Index(x, z)] * Size.Y;

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)SamplesX || (uint)z >= (uint)SamplesZ)
            throw new ArgumentOutOfRangeException(nameof(x), $"sample ({x}, {z}) is outside {SamplesX} by {SamplesZ}");
        return z * SamplesX + x;
    }

    private float Raw(int x, int z) => _heights[z * SamplesX + x];

    /// <summary>The bilinear height at a point given from the terrain's origin; points off the field take the
    /// height of its nearest edge.</summary>
    public float SampleHeight(float x, float z)
    {
        float fx = Math.Clamp(x / CellWidth, 0, SamplesX - 1), fz = Math.Clamp(z / CellLength, 0, SamplesZ - 1);
        int cx = Math.Min((int)fx, SamplesX - 2), cz = Math.Min((int)fz, SamplesZ - 2);
        var (a, b, c, d) = Cell(cx, cz);
        float u = fx - cx, v = fz - cz;
        return (a + b * u + c * v + d * u * v) * Size.Y;
    }

    /// <summary>A cell's bilinear form h = a + b u + c v + d u v (u, v 0..1 across it), in 0..1 heights.</summary>
    private (float A, float B, float C, float D) Cell(int cx, int cz)
    {
        float h00 = Raw(cx, cz), h10 = Raw(cx + 1, cz), h01 = Raw(cx, cz + 1), h11 = Raw(cx + 1, cz + 1);
        return (h00, h10 - h00, h01 - h00, h00 - h10 - h01 + h11);
    }

    /// <summary>Where a ray given from the terrain's origin first comes down through the surface, within
    /// <paramref name="maxDistance"/>; a ray from below passes through. Walks the cells the ray crosses.</summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        var (lo, hi) = HeightRange;
        if (!Slab.Clip(o, d, new Vector3(0, lo, 0), new Vector3(Size.X, hi, Size.Z), out float t0, out float t1, out _)) return false;
        t0 = MathF.Max(t0, 0);
        t1 = MathF.Min(t1, maxDistance);
        if (t0 > t1) return false;
        float cw = CellWidth, cl = CellLength;
        var start = o + d * t0;
        int cx = Math.Clamp((int)MathF.Floor(start.X / cw), 0, SamplesX - 2);
        int cz = Math.Clamp((int)MathF.Floor(start.Z / cl), 0, SamplesZ - 2);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float enter = t0;
        while (true)
        {
            // Where the ray leaves this cell.
            float exitX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * cw - o.X) / d.X;
            float exitZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * cl - o.Z) / d.Z;
            float exit = MathF.Min(MathF.Min(exitX, exitZ), t1);
            if (CellHit(cx, cz, o, d, enter, exit, out distance, out normal)) return true;
            if (exit >= t1) return false;
            if (exitX <= exitZ) cx += stepX; else cz += stepZ;
            if (cx < 0 || cz < 0 || cx > SamplesX - 2 || cz > SamplesZ - 2) return false;
            enter = exit;
        }
    }

    private bool CellHit(int cx, int cz, Vector3 o, Vector3 d, float enter, float exit, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.UnitY;
        var (a, b, c, e) = Cell(cx, cz);
        double sy = Size.Y, cw = CellWidth, cl = CellLength;
        // u(t) = u0 + t du, v(t) = v0 + t dv across the cell; f(t) = ray height - surface height.
        double u0 = o.X / cw - cx, du = d.X / cw, v0 = o.Z / cl - cz, dv = d.Z / cl;
        double qa = -e * sy * du * dv;
        double qb = d.Y - sy * (b * du + c * dv + e * (u0 * dv + v0 * du));
        double qc = o.Y - sy * (a + b * u0 + c * v0 + e * u0 * v0);
        double lo = enter - 1e-6, hi = exit + 1e-6;
        double best = double.PositiveInfinity;
        void Consider(double t)
        {
            // Only a crossing from above to below counts.
            if (t >= lo && t <= hi && t < best && 2 * qa * t + qb <= 0) best = t;
        }
        if (Math.Abs(qa) < 1e-12)
        {
            if (Math.Abs(qb) > 1e-12) Consider(-qc / qb);
        }
        else
        {
            double disc = qb * qb - 4 * qa * qc;
            if (disc >= 0)
            {
                double r = Math.Sqrt(disc);
                Consider((-qb - r) / (2 * qa));
                Consider((-qb + r) / (2 * qa));
            }
        }
        if (double.IsPositiveInfinity(best)) return false;
        distance = (float)Math.Max(best, 0);
        double u = Math.Clamp(u0 + best * du, 0, 1), v = Math.Clamp(v0 + best * dv, 0, 1);
        double dhdx = (b + e * v) * sy / cw, dhdz = (c + e * u) * sy / cl;
        normal = Vector3.Normalize(new Vector3((float)-dhdx, 1, (float)-dhdz));
        return true;
    }
}
