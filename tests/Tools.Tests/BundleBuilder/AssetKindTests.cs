/*
 * Checks that an asset kind written outside the engine works in the bundle writer, the content
 * builder and the bundle reader. CurveCodec turns source text or points into payload bytes and
 * back, and CurveAsset is what a loaded bundle hands out for them. The shared Kinds table adds
 * this codec to the default kinds; a test passes it to the builder or reader, or leaves it out to
 * see how the code copes without the kind. Tests of loading failures take a host with a memory log
 * sink from Logged, since the reader reports them by a null result and a log line.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmoranth.BundleBuilder;
using Velmoranth.Engine;

namespace Velmoranth.Tools.Tests.BundleBuilder;

/// <summary>A kind defined here, outside the engine: its codec is all it takes for the writer, the builder and
/// the reader to handle it.</summary>
public sealed class AssetKindTests
{
    private sealed class CurveAsset(BundleContents c, AssetEntry e, float[] points) : BundleAsset(c.Bundle, e.ListedName, e.LookupName)
    {
        public float[] Points { get; } = points;
        public override BundleEntryKind Kind => (BundleEntryKind)CurveCodec.CurveCode;
    }

    /// <summary>Points stored as a count and floats; the source is whitespace-separated numbers, times the map's "scale".</summary>
    private sealed class CurveCodec() : AssetCodec<float[]>(CurveCode, "curve", typeof(CurveAsset))
    {
        /// <summary>
        /// Stored as the entry's kind code and cast to BundleEntryKind where the enum is asked for.
        /// The tests' expected log and error texts spell out 900, so a change here must reach them
        /// too.
        /// </summary>
        public const ushort CurveCode = 900;

        public override IReadOnlyList<string> Extensions => [".curve"];
        /// <summary>
        /// Map members of an asset item that this kind accepts besides the general ones; \"rect\"
        /// is not listed, so the builder refuses it for a curve.
        /// </summary>
        public override IReadOnlyList<string> SourceOptions => ["scale"];

        /// <summary>
        /// The count comes first, little-endian, then four bytes a point: three points take 4 + 4 *
        /// 3 = 16 bytes. Decode relies on this exact length.
        /// </summary>
        public override byte[] Encode(string listedName, float[] points)
        {
            var bytes = new byte[4 + 4 * points.Length];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, points.Length);
            for (int i = 0; i < points.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 + 4 * i), points[i]);
            return bytes;
        }

        protected override object Decode(AssetEntry e, BundleContents contents)
        {
            var p = e.Payload.Span;
            // The order of the tests matters: the count is read after four bytes are known to be
            // there, and a negative count is refused before it can size an array. A payload of 9,
            // 0, 0, 0, 1 gives n = 9, which calls for 40 bytes where there are 5, so it throws.
            if (p.Length < 4 || BinaryPrimitives.ReadInt32LittleEndian(p) is var n && (n < 0 || p.Length != 4 + 4 * n))
                throw new BundleFormatException($"curve \"{e.ListedName}\" is not a point list");
            var points = new float[n];
            for (int i = 0; i < n; i++) points[i] = BinaryPrimitives.ReadSingleLittleEndian(p[(4 + 4 * i)..]);
            return points;
        }

        /// <summary>
        /// The decoded value is the float array that Decode returned as an object, hence the cast.
        /// </summary>
        protected override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c) => new CurveAsset(c, e, (float[])decoded!);

        public override byte[] FromSource(AssetSource s)
        {
            // Without an options object, or without \"scale\" in it, points keep their written
            // value. A scale that is not a number fails inside SourceJson.Float, which gets the
            // place for its message.
            float scale = s.Options.ValueKind == JsonValueKind.Object && s.Options.TryGetProperty("scale", out var v) ? SourceJson.Float(v, s.Where) : 1;
            // A null separator splits at any white space, so line breaks and runs of blanks both
            // separate numbers.
            var words = Encoding.UTF8.GetString(s.Bytes).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var points = new float[words.Length];
            // The invariant culture makes \"0.5\" read alike under any regional setting. With
            // scale 2, \"0.5 -1\" becomes 1 and -2.
            for (int i = 0; i < words.Length; i++)
                points[i] = float.TryParse(words[i], CultureInfo.InvariantCulture, out float f)
                    ? f * scale
                    : throw new AssetSourceException($"{s.Where}: \"{words[i]}\" is not a number");
            return Encode(s.ListedName, points);
        }
    }

    /// <summary>
    /// The host is returned along with its log because the caller has to dispose it; the sink is
    /// attached first so that it catches whatever a later load logs.
    /// </summary>
    private static (EngineHost, EngineLog, MemoryLogSink) Logged()
    {
        var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var sink = new MemoryLogSink();
        host.Log.AddSink(sink);
        return (host, host.Log, sink);
    }

    private static readonly AssetKinds Kinds = AssetKinds.Default.With(new CurveCodec());

    [Fact]
    public void A_kind_from_outside_the_engine_round_trips_through_the_writer_and_the_reader()
    {
        var w = new BundleWriter();
        // The codec is fetched by its registered name, which also checks the lookup, and the cast
        // tells the compiler that its values are float arrays.
        w.Add((CurveCodec)Kinds.ByName("curve")!, "assets/paths/arc.curve", [0.5f, 1f, -2f]);
        w.AddText("assets/readme.txt", "hi"u8);
        var bytes = w.ToArray();

        var b = Bundle.FromBytes(bytes, "curves", kinds: Kinds)!;
        Assert.Equal([0.5f, 1f, -2f], b.Get<CurveAsset>("arc")!.Points);
        Assert.Equal((BundleEntryKind)CurveCodec.CurveCode, b.KindOf("arc"));
        Assert.Equal("hi", b.Get<TextAsset>("readme")!.Text);

        // A reader without the kind still reads the rest of the file.
        var (host, log, sink) = Logged();
        using var _ = host;
        // Loading without the kinds argument leaves code 900 unknown: the load still succeeds, the
        // entry is left out and a warning says so.
        var plain = Bundle.FromBytes(bytes, "curves", log)!;
        Assert.Null(plain.Get("arc"));
        Assert.Equal("hi", plain.Get<TextAsset>("readme")!.Text);
        Assert.True(sink.Contains("has the unknown kind 900 and was skipped", LogLevel.Warning));
    }

    /// <summary>
    /// arc.curve gets its kind from the extension, while wave.points has a foreign extension and so
    /// names the kind in the map.
    /// </summary>
    [Fact]
    public void The_builder_makes_the_kind_from_its_sources_and_templates_refer_to_it_by_name()
    {
        using var f = new ContentFolder();
        f.File_("paths/arc.curve", "1 2 3")
            .File_("paths/wave.points", "0.5 -1")
            .File_("paths/Path.json", """{ "components": [ { "type": "Follower", "fields": { "path": { "ref": { "asset": "arc", "kind": "curve" } } } } ] }""")
            .Map("""
                { "bundles": [ { "key": "paths", "assets": [
                    "paths/arc.curve",
                    { "source": "paths/wave.points", "kind": "curve", "scale": 2 },
                    "paths/Path.json" ] } ] }
                """);
        ContentBuilder.Build(f.Options with { Kinds = Kinds });

        var b = Bundle.FromFile(f.OutPath("paths.ab"), kinds: Kinds)!;
        Assert.Equal([1f, 2f, 3f], b.Get<CurveAsset>("arc")!.Points);
        Assert.Equal([1f, -2f], b.Get<CurveAsset>("wave")!.Points);
        // The template wrote the short name \"arc\"; the built value holds the full listed name
        // instead.
        var field = b.Get<Template>("Path")!.Root.Components[0].Fields[0].Value;
        Assert.Equal("assets/paths/arc.curve", field.ReferenceAsset);
    }

    /// <summary>
    /// The table of kinds counts as a build input: dropping the curve kind turns the same file into
    /// a text asset, so the earlier output must not pass as up to date.
    /// </summary>
    [Fact]
    public void The_same_sources_under_another_table_of_kinds_are_built_again()
    {
        using var f = new ContentFolder();
        f.File_("paths/arc.curve", "1 2").Map("""{ "bundles": [ { "key": "paths", "assets": [ "paths/arc.curve" ] } ] }""");
        Assert.False(ContentBuilder.Build(f.Options with { Kinds = Kinds }).UpToDate);
        Assert.True(ContentBuilder.Build(f.Options with { Kinds = Kinds }).UpToDate);

        Assert.False(ContentBuilder.Build(f.Options).UpToDate);
        Assert.Equal("1 2", Bundle.FromFile(f.OutPath("paths.ab"))!.Get<TextAsset>("arc")!.Text);   // by its extension, text
    }

    /// <summary>
    /// The cases cover a bad option value, an option the kind does not take, a bad number in the
    /// source itself, and a kind name that a map may not use.
    /// </summary>
    [Theory]
    [InlineData("""{ "source": "paths/arc.curve", "kind": "curve", "scale": "big" }""", "\"big\" is not a number")]
    [InlineData("""{ "source": "paths/arc.curve", "kind": "curve", "rect": [0, 0, 1, 1] }""", "unknown member \"rect\"")]
    [InlineData("""{ "source": "paths/bad.curve" }""", "\"x\" is not a number")]
    [InlineData("""{ "source": "paths/arc.curve", "kind": "manifest" }""", "is not one of text, template, texture, sprite, atlas, font, material, clip, audio, scene, curve")]
    public void Bad_sources_of_the_kind_stop_the_build_with_the_place(string item, string message)
    {
        using var f = new ContentFolder();
        f.File_("paths/arc.curve", "1 2").File_("paths/bad.curve", "1 x")
            .Map($$"""{ "bundles": [ { "key": "paths", "assets": [ {{item}} ] } ] }""");
        var error = Assert.Throws<BuildException>(() => ContentBuilder.Build(f.Options with { Kinds = Kinds })).Message;
        Assert.Contains(message, error);
        Assert.Contains("bundle \"paths.ab\"", error);
    }

    [Fact]
    public void A_damaged_payload_of_the_kind_fails_the_load_with_its_decoder_message()
    {
        var w = new BundleWriter();
        // AddEntry takes raw bytes and so gets past Encode, which could not produce a count of 9
        // with a single byte behind it.
        w.AddEntry(CurveCodec.CurveCode, "assets/arc.curve", [9, 0, 0, 0, 1]);
        var (host, log, sink) = Logged();
        using var _ = host;
        Assert.Null(Bundle.FromBytes(w.ToArray(), "curves", log, Kinds));
        Assert.True(sink.Contains("curve \"assets/arc.curve\" is not a point list", LogLevel.Error));
    }

    /// <summary>
    /// Kinds already holds a CurveCodec, so adding a second one clashes in both code and name; the
    /// expected message is the one about the code.
    /// </summary>
    [Fact]
    public void A_table_refuses_two_kinds_with_one_code_or_name()
    {
        Assert.Contains("share the code 900", Assert.Throws<ArgumentException>(() => Kinds.With(new CurveCodec())).Message);
    }
}
