using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    // Made again on every change: the keys' times alone (the search reads nothing else) and each span's
    // cubic in its own 0..1 parameter, so an evaluation is a search and three multiply-adds.
    private float[] _times = [];
    private Span[] _spans = [];

    private readonly record struct Span(float InverseLength, float A, float B, float C, float D);

    public KeyCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys) Validate(k);
        // Sorted once (a model's clip may bring thousands of keys); of keys at one time the last given wins.
        var sorted = keys.Select((k, i) => (Key: k, Order: i)).OrderBy(x => x.Key.Time).ThenBy(x => x.Order).Select(x => x.Key).ToList();
        for (int i = sorted.Count - 2; i >= 0; i--)
            if (sorted[i].Time == sorted[i + 1].Time) sorted.RemoveAt(i);
        _keys = sorted.ToArray();
        Rebuild();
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
        Validate(key);
        int at = Search(key.Time);
        if (at >= 0)
        {
            var same = (CurveKey[])_keys.Clone();
            same[at] = key;
            _keys = same;
            Rebuild();
            return at;
        }
        at = ~at;
        var next = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, next, at);
        next[at] = key;
        Array.Copy(_keys, at, next, at + 1, _keys.Length - at);
        _keys = next;
        Rebuild();
        return at;
    }

    private static void Validate(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            throw new ArgumentException($"a curve key needs a finite time and value (got {key.Time}, {key.Value})", nameof(key));
        if (float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
            throw new ArgumentException("a curve key's tangents are numbers or infinite", nameof(key));
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new CurveKey[_keys.Length - 1];
        Array.Copy(_keys, next, index);
        Array.Copy(_keys, index + 1, next, index, next.Length - index);
        _keys = next;
        Rebuild();
    }

    private void Rebuild()
    {
        var keys = _keys;
        _times = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++) _times[i] = keys[i].Time;
        _spans = new Span[Math.Max(keys.Length - 1, 0)];
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            CurveKey a = keys[i], b = keys[i + 1];
            float length = b.Time - a.Time;
            if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            {
                _spans[i] = new Span(1 / length, 0, 0, 0, a.Value);
                continue;
            }
            // Hermite from (a, its out-slope) to (b, its in-slope) as a cubic in s = (t - a.Time) / length.
            float m0 = a.OutTangent * length, m1 = b.InTangent * length;
            _spans[i] = new Span(1 / length, 2 * a.Value + m0 - 2 * b.Value + m1, -3 * a.Value - 2 * m0 + 3 * b.Value - m1, m0, a.Value);
        }
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys, the one value with one key.</summary>
    public float Evaluate(float time)
    {
        var times = _times;
        int n = times.Length;
        if (n < 2) return n == 0 ? 0 : _keys[0].Value;
        ref float t0 = ref MemoryMarshal.GetArrayDataReference(times);
        float first = t0, last = Unsafe.Add(ref t0, n - 1);
        if (!(time > first))   // a time that is not a number reads the first key too
        {
            if (!(time < first) || PreWrap is not (WrapMode.Loop or WrapMode.PingPong)) return _keys[0].Value;
            time = Wrap(time, first, last, PreWrap);
        }
        else if (time >= last)
        {
            if (time == last || PostWrap is not (WrapMode.Loop or WrapMode.PingPong)) return _keys[n - 1].Value;
            time = Wrap(time, first, last, PostWrap);
        }

        // The span [lo, lo + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (Unsafe.Add(ref t0, mid) <= time) lo = mid;
            else hi = mid;
        }
        var span = _spans[lo];
        float s = (time - Unsafe.Add(ref t0, lo)) * span.InverseLength;
        return ((span.A * s + span.B) * s + span.C) * s + span.D;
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
