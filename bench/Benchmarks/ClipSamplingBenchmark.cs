/*
 * Times one frame of engine clip playback against a hand-written Hermite sampler that reads the
 * same random keys. Setup writes each key twice, into the shared clip and into flat arrays, and
 * gives each character the same random start time on both sides. After that, Engine advances the
 * host by one frame, while PlainLoop advances its own clocks by the same step and writes poses
 * into arrays. Check runs one step of each and compares the results, so both sides must have taken
 * equally many steps before it. Setup has to come first and Cleanup last, because the host lives
 * between them.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// One frame of 500 characters playing one shared looping clip (20 bones, position and rotation curves of
/// 10 keys each) through <see cref="EngineHost.RunFrame"/>, beside a plain System.Numerics loop sampling the
/// same keys with its own Hermite code into arrays. Goal: within 2 times the plain loop.
/// </summary>
public sealed class ClipSamplingBenchmark
{
    public const int Characters = 500;
    public const int Bones = 20;
    private const int Keys = 10;
    private const int Channels = 7;   // position x, y, z; rotation x, y, z, w
    private const float Dt = 1f / 30f;
    private const float Length = 1f;

    private EngineHost _host = null!;
    /// <summary>
    /// Bone b of character c sits at c * Bones + b, the same index as in the plain loop's pose
    /// arrays; bone 3 of character 2 is at 43.
    /// </summary>
    private Transform[] _bones = null!;
    private ClipState[] _states = null!;

    // the plain loop's copy: per bone and channel, the keys' times, values and tangents
    private float[] _times = null!, _values = null!, _ins = null!, _outs = null!;
    /// <summary>
    /// Holds total elapsed time per character and is never wrapped, so the plain loop takes the
    /// remainder by the clip length when it samples.
    /// </summary>
    private double[] _clock = null!;
    private Vector3[] _positions = null!;
    private Quaternion[] _rotations = null!;

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var rng = new Random(7);
        var clip = new MotionClip("Run", Length, WrapMode.Loop);
        int curves = Bones * Channels;
        _times = new float[curves * Keys];
        _values = new float[curves * Keys];
        _ins = new float[curves * Keys];
        _outs = new float[curves * Keys];
        for (int b = 0; b < Bones; b++)
            for (int ch = 0; ch < Channels; ch++)
            {
                var keys = new CurveKey[Keys];
                for (int k = 0; k < Keys; k++)
                {
                    // Keys of one curve lie side by side, curves of one bone follow each other:
                    // bone 2, channel 3, key 4 lands at (2 * 7 + 3) * 10 + 4 = 174. Sample relies
                    // on this layout.
                    int at = (b * Channels + ch) * Keys + k;
                    // Dividing by Keys - 1 puts the first key at 0 and the last exactly at Length.
                    _times[at] = k * Length / (Keys - 1);
                    _values[at] = (float)(rng.NextDouble() * 2 - 1);
                    _ins[at] = (float)(rng.NextDouble() * 2 - 1);
                    _outs[at] = (float)(rng.NextDouble() * 2 - 1);
                    keys[k] = new CurveKey(_times[at], _values[at], _ins[at], _outs[at]);
                }
                // The name given here must match the child objects' names below, and adding ch
                // relies on the channel enum running in the order noted at Channels.
                clip.SetCurve("b" + b, TransformChannel.PositionX + ch, new KeyCurve(keys));
            }
        _bones = new Transform[Characters * Bones];
        _states = new ClipState[Characters];
        _clock = new double[Characters];
        _positions = new Vector3[Characters * Bones];
        _rotations = new Quaternion[Characters * Bones];
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("character" + c, _host);
            for (int b = 0; b < Bones; b++) _bones[c * Bones + b] = new SceneObject("b" + b, root.Transform).Transform;
            var player = root.Add<ClipPlayer>(p => p.Culling = ClipCulling.AlwaysAnimate);
            player.AddClip(clip);
            player.Play("Run");
            _states[c] = player["Run"]!;
            _states[c].Time = (float)rng.NextDouble();
            // Copied from the state so that both sides start in the same phase; without it Check
            // would compare different moments of the clip.
            _clock[c] = _states[c].Time;
        }
    }

    public void Cleanup() => _host.Dispose();

    // What a benchmark built on this one reads: the host, the bones and the plain loop's poses.
    internal EngineHost Host => _host;
    internal Transform[] BoneTransforms => _bones;
    internal Vector3[] PlainPositions => _positions;
    internal Quaternion[] PlainRotations => _rotations;

    public void Engine() => _host.RunFrame(Dt);

    public void PlainLoop()
    {
        for (int c = 0; c < Characters; c++)
        {
            double now = _clock[c] + Dt;
            _clock[c] = now;
            // Wraps as the looping clip does: a clock of 1.02 samples at 0.02.
            float t = (float)(now % Length);
            for (int b = 0; b < Bones; b++)
            {
                int curve = b * Channels;
                var p = new Vector3(Sample(curve, t), Sample(curve + 1, t), Sample(curve + 2, t));
                var q = new Quaternion(Sample(curve + 3, t), Sample(curve + 4, t), Sample(curve + 5, t), Sample(curve + 6, t));
                _positions[c * Bones + b] = p;
                // Blending the four components separately doesn't keep unit length, so the result
                // is normalized before it counts as a rotation.
                _rotations[c * Bones + b] = Quaternion.Normalize(q);
            }
        }
    }

    /// <summary>
    /// Returns the value of one curve at t, clamped to the end keys outside their range. The
    /// halving search keeps times[lo] &lt;= t &lt; times[hi] until the two are neighbours. For
    /// curve 0 at t = 0.5, with keys at k / 9, it narrows 0..9 to 4..9, 4..6 and then 4..5.
    /// </summary>
    private float Sample(int curve, float t)
    {
        int first = curve * Keys, lo = first, hi = first + Keys - 1;
        var times = _times;
        if (t <= times[lo]) return _values[lo];
        if (t >= times[hi]) return _values[hi];
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        float dt = times[hi] - times[lo], s = (t - times[lo]) / dt, s2 = s * s, s3 = s2 * s;
        // Cubic Hermite blend of the two keys, using the left key's out tangent and the right
        // key's in tangent. Tangents are slopes over time, hence the factor dt. At s = 0.5 the
        // weights are 0.5 and 0.5 for the values, 0.125 * dt and -0.125 * dt for the tangents.
        return (2 * s3 - 3 * s2 + 1) * _values[lo] + (s3 - 2 * s2 + s) * dt * _outs[lo]
            + (-2 * s3 + 3 * s2) * _values[hi] + (s3 - s2) * dt * _ins[hi];
    }

    /// <summary>The two sides pose every bone alike (checked once, before the rounds).</summary>
    public void Check()
    {
        Engine();
        PlainLoop();
        for (int i = 0; i < _bones.Length; i++)
        {
            // The absolute value of the dot product is used because q and -q are the same
            // rotation.
            if (Vector3.Distance(_bones[i].LocalPosition, _positions[i]) > 1e-3f
                || MathF.Abs(Quaternion.Dot(_bones[i].LocalRotation, _rotations[i])) < 1 - 1e-4f)
                throw new InvalidOperationException($"bone {i}: {_bones[i].LocalPosition} {_bones[i].LocalRotation} against {_positions[i]} {_rotations[i]}");
        }
    }
}
