namespace Velmoranth.Engine;

/// <summary>
/// The pieces a playhead moving from one time to another covers, lap by lap, as times inside the lap: inside
/// a piece the lap time moves one way. Once and clamp-forever modes give one piece clamped to the lap; a loop
/// jumps back at each lap's end, so its next lap starts with the moment at its start included; a ping-pong
/// turns without a jump. Each piece includes its end; its start only where <see cref="StartInclusive"/>
/// says (the very start of a play, or a loop's new lap), so a moment on a boundary is covered once.
/// </summary>
internal struct LapSegments
{
    // A lap as short as this runs too fast to walk one by one; the rest of such a step is skipped.
    private const int MaxLaps = 1000;

    private readonly double _t0, _t1, _length;
    private readonly WrapMode _mode;
    private readonly bool _fromStart, _forward;
    private double _t;
    private int _lap;

    public LapSegments(double t0, double t1, double length, WrapMode mode, bool fromStart)
    {
        _t0 = _t = t0;
        _t1 = t1;
        _length = length;
        _mode = mode;
        _fromStart = fromStart;
        _forward = t1 > t0;
    }

    public double From { get; private set; }
    public double To { get; private set; }
    public bool StartInclusive { get; private set; }

    public bool MoveNext()
    {
        if (_mode is WrapMode.Once or WrapMode.ClampForever || _length <= 0)
        {
            if (_lap++ > 0) return false;
            From = Math.Clamp(_t0, 0, Math.Max(_length, 0));
            To = Math.Clamp(_t1, 0, Math.Max(_length, 0));
            StartInclusive = _fromStart;
            return From != To || _fromStart;
        }
        if ((_forward ? _t >= _t1 : _t <= _t1) || _lap == MaxLaps) return false;
        double t = _t, length = _length;
        long k = (long)Math.Floor(t / length);
        if (t < k * length) k--;
        else if (t >= (k + 1) * length) k++;
        if (!_forward && t == k * length) k--;
        double lapStart = k * length, lapEnd = lapStart + length;
        double end = _forward ? Math.Min(_t1, lapEnd) : Math.Max(_t1, lapStart);
        StartInclusive = _lap == 0
            ? _fromStart || (_mode == WrapMode.Loop && t != 0 && t == (_forward ? lapStart : lapEnd))
            : _mode == WrapMode.Loop;
        bool back = _mode == WrapMode.PingPong && (k & 1) != 0;
        From = back ? lapEnd - t : t - lapStart;
        To = back ? lapEnd - end : end - lapStart;
        _t = end;
        _lap++;
        return true;
    }
}
