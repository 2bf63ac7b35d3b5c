/*
 * Builds the hosts, byte arrays and template tree that the bundle tests load and compare.
 * EveryKind runs one BundleWriter over the small PNGs, the font stub and SampleTree, and its bytes
 * go straight into Bundle.FromBytes. Nothing is kept between calls: EveryKind and SampleTree build
 * afresh each time, so a test can unload or alter its result without disturbing another. The
 * round-trip and unload tests repeat the names, sizes and numbers used here as expected values, so
 * a change here needs the matching change there.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests.Bundles;

/// <summary>Small files and hosts the bundle tests share.</summary>
internal static class BundleFixtures
{
    /// <summary>
    /// The caller owns the host and has to dispose it; the sink goes out separately so that a test
    /// can read what was logged. Bundle messages reach the sink only when the test passes host.Log
    /// on to Bundle.FromBytes.
    /// </summary>
    public static EngineHost NewHost(out MemoryLogSink log)
    {
        var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        log = new MemoryLogSink();
        host.Log.AddSink(log);
        return host;
    }

    /// <summary>A real PNG of the given size (grey RGBA pixels).</summary>
    public static byte[] Png(int width, int height) => TestPng.Solid(width, height, 0x80, 0x80, 0x80, 0x80);

    /// <summary>Enough of a TrueType file to pass the header check.</summary>
    public static byte[] FakeFont() => [0, 1, 0, 0, 0, 4, 0, 0x40, 0, 2, 0, 0, 1, 2, 3, 4];

    /// <summary>Puts a correct checksum on a file changed after writing, so that the structure checks behind
    /// the checksum are what a test reaches.</summary>
    public static byte[] Rehash(byte[] file)
    {
        // The 8-byte checksum sits at offsets 12 to 19 and covers offset 20 to the end, so it
        // never hashes itself. The file must hold at least 20 bytes, and the array is changed in
        // place, not copied.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(12), XxHash3.HashToUInt64(file.AsSpan(20)));
        return file;
    }

    /// <summary>A bundle with an entry of every kind.</summary>
    public static byte[] EveryKind()
    {
        var w = new BundleWriter();
        w.AddText("assets/lua/logic/network.lua.bytes", "Network = Network or {}\n"u8);
        w.AddTexture("assets/ui/common/common.png", Png(8, 4));
        w.AddSprite("assets/ui/common/icon.png", Png(3, 2), new SpriteData("icon", new SpriteRect(0, 0, 3, 2), new Vector2(0.5f, 0.25f), new Vector4(1, 0, 1, 0)));
        // The atlas names its texture by listed name, and that entry is added above. Both
        // rectangles stay inside the 8 by 4 picture: "btn" covers x 0 to 4, "bar" x 4 to 8.
        w.AddAtlas("assets/ui/common/common_atlas.json", "ui_common", "assets/ui/common/common.png",
        [
            new SpriteData("btn", new SpriteRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), new Vector4(1, 1, 1, 1)),
            new SpriteData("bar", new SpriteRect(4, 0, 4, 2), new Vector2(0, 0), Vector4.Zero),
        ]);
        w.AddFont("assets/ui/font/font.ttf", FakeFont());
        // The lookup name is passed separately because the listed name is all lower case and could
        // not give back the capitals of "messageBoxPanel".
        w.AddTemplate("assets/ui/messagebox/messageboxpanel.json", SampleTree(), "messageBoxPanel");
        w.AddManifest([("a.ab", []), ("b.ab", ["a.ab"])]);
        return w.ToArray();
    }

    /// <summary>
    /// A new tree on each call, so a test compares the decoded tree with a separate object and not
    /// with the one that was encoded.
    /// </summary>
    public static TemplateNode SampleTree() => new()
    {
        Name = "messageBoxPanel",
        Layer = Layers.UI,
        Position = new Vector3(1, 2, 3),
        Rotation = MathEx.FromEuler(0, 90, 0),
        Scale = new Vector3(2, 2, 2),
        Rect = new RectTransformData(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(10, -5), new Vector2(200, 100)),
        Components =
        [
            new TemplateComponent
            {
                // The fields go for the awkward cases of each value kind: a negative integer,
                // non-ASCII text, an empty list, a list inside a list inside a record, and a curve
                // key with an infinite tangent. A codec that loses one of them fails the
                // field-by-field comparison.
                TypeId = "Probe",
                Fields =
                [
                    new("Flag", TemplateValue.Bool(true)),
                    new("Count", TemplateValue.Int(-7)),
                    new("Speed", TemplateValue.Float(1.5f)),
                    new("Title", TemplateValue.String("提示")),
                    new("Offset", TemplateValue.Vector(new Vector3(1, 2, 3))),
                    new("Size", TemplateValue.Vector(new Vector2(4, 5))),
                    new("Plane", TemplateValue.Vector(new Vector4(1, 2, 3, 4))),
                    new("Tint", TemplateValue.Colour(new Vector4(1, 0, 0, 0.5f))),
                    new("Icon", TemplateValue.Reference("", "assets/ui/common/icon.png")),
                    new("Other", TemplateValue.Reference("ui/common.ab", "btn")),
                    new("Ids", TemplateValue.List(TemplateValue.Int(1), TemplateValue.Int(2))),
                    new("None", TemplateValue.List()),
                    new("Entry", TemplateValue.Record(new("name", TemplateValue.String("a")),
                        new("icons", TemplateValue.List(TemplateValue.Reference("", "assets/ui/common/icon.png"))),
                        new("grid", TemplateValue.List(TemplateValue.List(TemplateValue.Float(1)), TemplateValue.List())))),
                    new("Fade", TemplateValue.Curve([new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(0.5f, 0, -2, 3)], WrapMode.Loop, WrapMode.PingPong)),
                    new("Ok", TemplateValue.InTree("Buttons/objOk", TreeReferenceTarget.Transform)),
                    new("TitleObject", TemplateValue.InTree("Title")),
                    new("Self", TemplateValue.InTree("", TreeReferenceTarget.Component, "Probe")),
                ],
            },
        ],
        Children =
        [
            new TemplateNode { Name = "Title", Active = false, Layer = Layers.UI },
            new TemplateNode
            {
                Name = "Buttons",
                Children = [new TemplateNode { Name = "objOk", Position = new Vector3(-50, 0, 0) }, new TemplateNode { Name = "objCancel", Position = new Vector3(50, 0, 0) }],
            },
        ],
    };
}
