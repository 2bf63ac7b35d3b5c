namespace Velmoranth.Engine;

/// <summary>
/// A value over time given by keys, with cubic Hermite spans between neighbouring keys (each span from the
/// first key's out-tangent to the second key's in-tangent). Before the first key and after the last the
/// curve follows <see cref="PreWrap"/> and <see cref="PostWrap"/>. Keys stay sorted by time; two keys never
/// share a time. Clips, particles and the key-frame components all evaluate this one type.
/// </summary>
public sealed class KeyCurve
{
    private CurveKey[] _keys;

    public KeyCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [];
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>Two keys, (0, 0) and (1, 1), with flat tangents: an ease in and out over one second.</summary>
    public static KeyCurve EaseZeroToOne() => new(new CurveKey(0, 0), new CurveKey(1, 1));

    /// <summary>A straight line from (t0, v0) to (t1, v1): both tangents are the line's slope.</summary>
    public static KeyCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new KeyCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public WrapMode PreWrap { get; set; } = WrapMode.ClampForever;

    public WrapMode PostWrap { get; set; } = WrapMode.ClampForever;

    public ReadOnlySpan<CurveKey> Keys => _keys;

    public int KeyCount => _keys.Length;

    /// <summary>Time of the first key to time of the last (0 for fewer than two keys).</summary>
    public float Duration => _keys.Length < 2 ? 0 : _keys[^1].Time - _keys[0].Time;

    /// <summary>Adds a key in time order; a key at the time of an existing one replaces it. Gives the key's index.
    /// A time or value that is not a finite number is refused.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            throw new ArgumentException($"a curve key needs a finite time and value (got {key.Time}, {key.Value})", nameof(key));
        if (float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
            throw new ArgumentException("a curve key's tangents are numbers or infinite", nameof(key));
        int at = Search(key.Time);
        if (at >= 0)
        {
            var same = (CurveKey[])_keys.Clone();
            same[at] = key;
            _keys = same;
            return at;
        }
        at = ~at;
        var next = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, next, at);
        next[at] = key;
        Array.Copy(_keys, at, next, at + 1, _keys.Length - at);
        _keys = next;
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new CurveKey[_keys.Length - 1];
        Array.Copy(_keys, next, index);
        Array.Copy(_keys, index + 1, next, index, next.Length - index);
        _keys = next;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys, the one value with one key.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].Value;
        float first = keys[0].Time, last = keys[^1].Time;
        if (time < first) time = Wrap(time, first, last, PreWrap);
        else if (time > last) time = Wrap(time, first, last, PostWrap);
        if (time <= first) return keys[0].Value;
        if (time >= last) return keys[^1].Value;

        // The span [lo, lo + 1] holding the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    private static float Hermite(in CurveKey a, in CurveKey b, float time)
    {
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // A time outside [first, last] moved inside it by the wrap mode.
    private static float Wrap(float time, float first, float last, WrapMode mode)
    {
        float length = last - first;
        if (length <= 0) return first;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float r = (time - first) % length;
                if (r < 0) r += length;
                return first + r;
            }
            case WrapMode.PingPong:
            {
                float r = (time - first) % (2 * length);
                if (r < 0) r += 2 * length;
                return first + (r <= length ? r : 2 * length - r);
            }
            default:
                return time < first ? first : last;
        }
    }

    private int Search(float time)
    {
        int lo = 0, hi = _keys.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            float t = _keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
