/*
 * Turns motion clips and WAV sounds into bundle payload bytes and back into assets. Encode
 * produces the payload; on loading, Decode parses and checks it into an intermediate object, and
 * Create then builds the asset that belongs to the bundle. Create casts what it is given, so it
 * must receive the result of the same codec's Decode. A clip payload is read strictly in the order
 * it was written, so a layout change has to be made in both Encode and Decode. Bad payloads are
 * reported as BundleFormatException, with the listed name added where a codec has it at hand.
 */
using System.Numerics;

namespace Velmoranth.Engine;

public static partial class AssetCodecs
{
    /// <summary>
    /// One shared instance serves each property; ClipCodec adds no fields of its own, so what
    /// concerns a single clip travels through arguments and the decoded object.
    /// </summary>
    public static AssetCodec<MotionClip> Clip { get; } = new ClipCodec();
    public static AssetCodec<ReadOnlyMemory<byte>> AudioClip { get; } = new AudioClipCodec();
    public static AssetCodec<SceneData> Scene { get; } = new SceneCodec();

    /// <summary>
    /// A delegate of its own because Func cannot take a ref parameter; the reader goes by ref so
    /// that each read moves the caller's position.
    /// </summary>
    private delegate T ItemReader<T>(ref ByteReader r);

    /// <summary>
    /// Reads items in index order, straight after the count; a count of 0 gives an empty array and
    /// leaves the reader where it was.
    /// </summary>
    private static T[] ReadArray<T>(int count, ref ByteReader r, ItemReader<T> read)
    {
        var a = new T[count];
        for (int i = 0; i < a.Length; i++) a[i] = read(ref r);
        return a;
    }

    // ---- clip: length, wrap, curves by bone path and channel, events ----

    private const int MinTrackSize = 4 + 4, MinCurveSize = 3 + 4, KeySize = 16, MinEventSize = 4 + 4 + 4 + 4 + 4 + 1;

    private sealed class ClipCodec() : AssetCodec<MotionClip>((ushort)BundleEntryKind.Clip, "clip", typeof(MotionClip))
    {
        /// <summary>
        /// Each count is written before its items, because the format has no end markers and Decode
        /// must know how many to read.
        /// </summary>
        public override byte[] Encode(string listedName, MotionClip clip)
        {
            var w = new ByteWriter();
            w.WriteSingle(clip.Length);
            w.WriteByte((byte)clip.WrapMode);
            w.WriteUInt32((uint)clip.Tracks.Count);
            foreach (var t in clip.Tracks)
            {
                w.WriteString(t.Path);
                // The channel number is the curve's slot, so it is taken before empty slots are
                // dropped. Curves in slots 0 and 4 alone give a count of 2 and channel bytes 0 and
                // 4; filtering first would number them 0 and 1.
                var curves = t.Curves.Select((c, i) => (Curve: c, Channel: i)).Where(x => x.Curve is not null).ToList();
                w.WriteUInt32((uint)curves.Count);
                foreach (var (curve, channel) in curves)
                {
                    w.WriteByte((byte)channel);
                    w.WriteByte((byte)curve!.PreWrap);
                    w.WriteByte((byte)curve.PostWrap);
                    w.WriteUInt32((uint)curve.KeyCount);
                    foreach (var k in curve.Keys)
                    {
                        w.WriteSingle(k.Time);
                        w.WriteSingle(k.Value);
                        w.WriteSingle(k.InTangent);
                        w.WriteSingle(k.OutTangent);
                    }
                }
            }
            w.WriteUInt32((uint)clip.Events.Length);
            foreach (var ev in clip.Events)
            {
                w.WriteSingle(ev.Time);
                w.WriteString(ev.FunctionName);
                w.WriteString(ev.StringParameter);
                w.WriteSingle(ev.FloatParameter);
                w.WriteInt32(ev.IntParameter);
                w.WriteBool(ev.RequiresReceiver);
            }
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            // A clip made here, checked whole; the bundle's clip copies it when made.
            var r = new ByteReader(e.Payload.Span);
            float length = r.ReadSingle("clip length");
            var wrap = ReadWrap(ref r, "clip wrap mode");
            // The finite test is needed beside the sign test, since NaN < 0 is false. A length of
            // 0 is accepted.
            if (!float.IsFinite(length) || length < 0) throw new BundleFormatException($"clip \"{e.ListedName}\" has the length {length}");
            var clip = new MotionClip(e.LookupName, length, wrap);
            int tracks = r.ReadCount(MinTrackSize, "track count");
            for (int t = 0; t < tracks; t++)
            {
                var path = r.ReadString("bone path");
                int curves = r.ReadCount(MinCurveSize, "curve count");
                for (int c = 0; c < curves; c++)
                {
                    byte channel = r.ReadByte("channel");
                    // Checked before the casts below, because casting a byte to an enum does not
                    // fail on an undefined value.
                    if (channel > (byte)TransformChannel.ScaleZ) throw new BundleFormatException($"clip \"{e.ListedName}\": unknown channel {channel} on \"{path}\"");
                    var pre = ReadWrap(ref r, "curve wrap mode");
                    var post = ReadWrap(ref r, "curve wrap mode");
                    // Arguments are evaluated left to right, so the four reads follow Encode's
                    // order: time, value, in tangent, out tangent. Each key takes 16 bytes, so 3
                    // keys take 48.
                    var keys = ReadArray(r.ReadCount(KeySize, "key count"), ref r, static (ref ByteReader x) => new CurveKey(x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle()));
                    // Looks in the clip built so far, so a repeat is also caught when the same
                    // path came in an earlier track record.
                    if (clip.GetCurve(path, (TransformChannel)channel) is not null) throw new BundleFormatException($"clip \"{e.ListedName}\": \"{path}\" has channel {(TransformChannel)channel} twice");
                    KeyCurve curve;
                    // The curve's own refusal of its keys becomes a format error naming the clip,
                    // so callers handle one exception type for bad data.
                    try { curve = new KeyCurve(keys) { PreWrap = pre, PostWrap = post }; }
                    catch (ArgumentException x) { throw new BundleFormatException($"clip \"{e.ListedName}\": {x.Message}"); }
                    clip.SetCurve(path, (TransformChannel)channel, curve);
                }
            }
            int events = r.ReadCount(MinEventSize, "event count");
            for (int i = 0; i < events; i++)
            {
                // Initialisers run in the order written, so these assignments are also the byte
                // layout; reordering them would misread the event.
                var ev = new ClipEvent
                {
                    Time = r.ReadSingle("event time"), FunctionName = r.ReadString("event function"), StringParameter = r.ReadString("event text"),
                    FloatParameter = r.ReadSingle("event float"), IntParameter = r.ReadInt32("event int"), RequiresReceiver = r.ReadBool("event flag"),
                };
                if (!float.IsFinite(ev.Time)) throw new BundleFormatException($"clip \"{e.ListedName}\": an event's time is not a number");
                clip.AddEvent(ev);
            }
            r.ExpectEnd("clip");
            return clip;
        }

        /// <summary>
        /// Accepts bytes up to ClampForever and refuses higher ones, which a plain cast would let
        /// through; the text passed in names the field in the error.
        /// </summary>
        private static WrapMode ReadWrap(ref ByteReader r, string what)
        {
            byte b = r.ReadByte(what);
            return b <= (byte)WrapMode.ClampForever ? (WrapMode)b : throw new BundleFormatException($"{what} {b} is unknown");
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            // Rebuilds the checked clip under its bundle. The slot index is again the channel
            // number, and empty slots are skipped.
            var d = (MotionClip)decoded!;
            var clip = new MotionClip(c.Bundle, e.ListedName, e.LookupName, d.Length, d.WrapMode);
            foreach (var t in d.Tracks)
                for (int ch = 0; ch < t.Curves.Length; ch++)
                    if (t.Curves[ch] is { } curve) clip.SetCurve(t.Path, (TransformChannel)ch, curve);
            foreach (var ev in d.Events) clip.AddEvent(ev);
            return clip;
        }
    }

    // ---- audio clip: the WAV file as it is, decoded while the bundle loads ----

    private sealed class AudioClipCodec() : AssetCodec<ReadOnlyMemory<byte>>((ushort)BundleEntryKind.AudioClip, "audio", typeof(Engine.AudioClip))
    {
        public override IReadOnlyList<string> Extensions => [".wav"];

        public override byte[] Encode(string listedName, ReadOnlyMemory<byte> wav)
        {
            // Decoded only as a check, with the result dropped: the payload stays the WAV bytes
            // unchanged. A bad file is reported here as a bad argument.
            try { WavFile.Decode(wav.Span); }
            catch (BundleFormatException x) { throw new ArgumentException($"\"{listedName}\": {x.Message}", nameof(wav)); }
            return wav.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            // The samples produced here are what Create uses, so the WAV is not parsed again
            // there.
            try { return WavFile.Decode(e.Payload.Span); }
            catch (BundleFormatException x) { throw new BundleFormatException($"audio clip \"{e.ListedName}\": {x.Message}"); }
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var w = (WavData)decoded!;
            return new AudioClip(c.Bundle, e.ListedName, e.LookupName, w.SampleRate, w.Channels, w.Samples);
        }

        public override byte[] FromSource(AssetSource s)
        {
            // The same check as in Encode, but failing with the source's location, so the error
            // points at the file to mend.
            try { WavFile.Decode(s.Bytes); }
            catch (BundleFormatException x) { throw new AssetSourceException($"{s.Where}: {x.Message}"); }
            return s.Bytes;
        }
    }
}
