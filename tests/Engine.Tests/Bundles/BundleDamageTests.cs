/*
 * Feeds damaged, foreign and unreadable files to the bundle loader and expects no bundle and an
 * error line in place of an exception. Simple damage must be caught by the marker, version and
 * checksum checks. For the structure faults, a file is built or patched and its checksum is put
 * right, so the damage reaches the checks behind it. The helpers at the end assemble template
 * payloads byte by byte, because the damage has to sit at known places.
 */
using System.Buffers.Binary;
using System.Text;
using Velmoranth.Engine;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

/// <summary>Files that are not whole, valid bundles load as no bundle with one error line, never an exception.</summary>
public class BundleDamageTests
{
    /// <summary>
    /// Loads the bytes under a fixed name and requires exactly one error line that names the bundle
    /// and holds the expected reason. The reason matters: it shows that the intended check refused
    /// the file and not an earlier one.
    /// </summary>
    private static void AssertNoBundle(byte[] file, string expectedReason)
    {
        using var host = NewHost(out var log);
        var b = Bundle.FromBytes(file, "bad.ab", host.Log);
        Assert.Null(b);
        var errors = log.Lines(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.StartsWith("bundle \"bad.ab\" could not be loaded: ", errors[0]);
        Assert.Contains(expectedReason, errors[0]);
    }

    public static TheoryData<string, byte[], string> ForeignFiles() => new()
    {
        { "empty", [], "the file is empty" },
        { "png", Png(2, 2), "not a bundle file" },
        { "text", Encoding.UTF8.GetBytes("Network = Network or {}\n"), "not a bundle file" },
        { "zip", [0x50, 0x4B, 0x03, 0x04, 0x14, 0, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "not a bundle file" },
        { "zeros", new byte[100], "not a bundle file" },
        { "random", RandomBytes(1024, 7), "not a bundle file" },
        { "magic only", Encoding.ASCII.GetBytes("VMBUNDLE"), "cut short" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Foreign_and_empty_files_give_no_bundle(string what, byte[] file, string reason)
    {
        // The text only labels the row in the test output.
        _ = what;
        AssertNoBundle(file, reason);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(27)]
    [InlineData(28)]
    [InlineData(100)]
    [InlineData(-1)]   // one byte short
    public void Truncated_files_give_no_bundle(int length)
    {
        var file = EveryKind();
        int n = length < 0 ? file.Length + length : length;
        // The header takes 28 bytes. With 27 it is incomplete and the file counts as cut short;
        // with 28 it can be read, but the missing rest makes the checksum differ.
        AssertNoBundle(file[..n], n < 28 ? "cut short" : "checksum");
    }

    /// <summary>
    /// The rows follow the order of the checks: the marker at 0, then the version at 8, then the
    /// checksum. A changed version is reported as such even though the checksum no longer matches
    /// either.
    /// </summary>
    [Theory]
    [InlineData(0, "not a bundle file")]
    [InlineData(8, "format version")]
    [InlineData(12, "checksum")]
    [InlineData(20, "checksum")]
    [InlineData(40, "checksum")]
    [InlineData(-1, "checksum")]
    public void Garbled_bytes_give_no_bundle(int offset, string reason)
    {
        var file = EveryKind();
        file[offset < 0 ? file.Length + offset : offset] ^= 0x5A;
        AssertNoBundle(file, reason);
    }

    [Fact]
    public void A_later_format_version_is_refused_even_with_a_right_checksum()
    {
        var file = EveryKind();
        // The version is a little-endian 32-bit number behind the eight marker bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), 2);
        AssertNoBundle(Rehash(file), "format version 2 is not supported");
    }

    // Damage behind a correct checksum: what the structure checks alone must catch.
    public static TheoryData<string, byte[], string> StructureFaults()
    {
        // The header's entry count is at byte 20 and its table length at byte 24. The table of the
        // one-entry file follows at 28, with the kind at 49, the offset at 51 and the length at
        // 59.
        var data = new TheoryData<string, byte[], string>();
        var w = new BundleWriter();
        w.AddText("assets/a.txt", "hello"u8);
        var one = w.ToArray();
        // Table: listed "assets/a.txt" (4+12), lookup "a" (4+1), kind (2), offset (8), length (8) = 39 bytes.
        const int tableStart = 28, kindAt = tableStart + 16 + 5, offsetAt = kindAt + 2, lengthAt = offsetAt + 8;

        data.Add("table longer than the file", Patch(one, 24, 4, 10_000), "table runs past the end");
        // A count this large must be refused by comparing it with the table's size.
        data.Add("entry count beyond the table", Patch(one, 20, 4, 1_000_000), "do not fit a table");
        data.Add("payload offset outside", Patch(one, offsetAt, 8, 6), "lies outside the file");
        data.Add("payload length outside", Patch(one, lengthAt, 8, 1_000), "lies outside the file");
        data.Add("name length beyond the table", Patch(one, tableStart, 4, 5_000), "runs past the end");
        var badUtf8 = (byte[])one.Clone();
        // 0xC3 opens a two-byte character, but the next byte is the "s" of "assets", which cannot
        // continue one.
        badUtf8[tableStart + 4] = 0xC3;   // "a" of "assets" becomes a broken two-byte sequence
        data.Add("name not UTF-8", Rehash(badUtf8), "not valid UTF-8");
        // With a count of zero no entry is read, so all 39 bytes of the table remain.
        data.Add("table with bytes left over", Patch(one, 20, 4, 0), "left over");

        // Three bytes are too few for the four-byte name length that opens a template object.
        data.Add("template payload garbage", Raw(BundleEntryKind.Template, "assets/t.json", [1, 2, 3]), "runs past the end");
        data.Add("template with trailing bytes", Raw(BundleEntryKind.Template, "assets/t.json", [.. NodeBytes(0), 9]), "left over");
        data.Add("template too deep", Raw(BundleEntryKind.Template, "assets/t.json", DeepTree(200)), "deeper than");
        data.Add("template layer out of range", Raw(BundleEntryKind.Template, "assets/t.json", NodeBytes(0, layer: 40)), "layer 40");
        data.Add("template value kind unknown", Raw(BundleEntryKind.Template, "assets/t.json", NodeWithField(77)), "unknown template value kind 77");
        // The value kinds that hold others, curves and in-tree references, each read to the end of its payload.
        byte[] Str(string x) => [.. BitConverter.GetBytes((uint)x.Length), .. Encoding.UTF8.GetBytes(x)];
        byte[] U32(uint n) => BitConverter.GetBytes(n);
        // A key is its time followed by twelve zero bytes for the rest of it.
        byte[] Key(float t) => [.. BitConverter.GetBytes(t), .. new byte[12]];
        byte[] True = [1, 1];
        // Tag 10 is a list: a count, then items that each carry their own tag. The first item here
        // has tag 1 and the second has tag 2.
        data.Add("list of two kinds", Value([10, .. U32(2), .. True, 2, .. U32(5)]), "a list holds values of one kind");
        data.Add("list count past the end", Value([10, .. U32(uint.MaxValue)]), "does not fit the remaining");
        // All the items are really there, two bytes each, so the check against the remaining bytes
        // passes and the limit on the count is what refuses the list.
        data.Add("list longer than allowed", Value([10, .. U32(TemplateValue.MaxItems + 1), .. Enumerable.Repeat(True, TemplateValue.MaxItems + 1).SelectMany(x => x)]), "is more than 65536");
        // Each list holds just the next one, and one level more than allowed surrounds the
        // innermost value.
        data.Add("lists nested too deep", Value([.. Enumerable.Repeat<byte[]>([10, .. U32(1)], TemplateValue.MaxNesting + 1).SelectMany(x => x), .. True]), "nest deeper than 16");
        // Tag 11 is a record: a field count, then a name and a tagged value for each field.
        data.Add("record naming a field twice", Value([11, .. U32(2), .. Str("a"), .. True, .. Str("a"), .. True]), "names the field \"a\" twice");
        data.Add("record field without a name", Value([11, .. U32(1), .. Str(""), .. True]), "needs a name");
        // Tag 12 is a curve: two wrap mode bytes, a key count and the keys. Times must rise
        // strictly, so a key at 0 after one at 1 is refused.
        data.Add("curve keys out of order", Value([12, 3, 3, .. U32(2), .. Key(1), .. Key(0)]), "curve key 1 is not later");
        data.Add("curve key not a number", Value([12, 3, 3, .. U32(1), .. Key(float.NaN)]), "finite time");
        data.Add("curve wrap mode unknown", Value([12, 9, 3, .. U32(0)]), "wrap modes 9, 3 are not both known");
        // Tag 13 is a reference inside the tree: a target byte and an object path, followed for
        // target 2 by a component type id.
        data.Add("in-tree target unknown", Value([13, 7, .. Str("")]), "unknown in-tree reference target 7");
        data.Add("in-tree path unknown", Value([13, 1, .. Str("Nope")]), "refers to \"Nope\", which is no object of the tree");
        // The empty path means the root, which carries only a component "C", so looking for "X"
        // there must fail.
        data.Add("in-tree component missing", Value([13, 2, .. Str(""), .. Str("X")]), "refers to a \"X\" on \"\", which has none");
        data.Add("in-tree component without a type", Value([13, 2, .. Str(""), .. Str("")]), "a component type id is given exactly for a component target");
        data.Add("texture not a png", Raw(BundleEntryKind.Texture, "assets/t.png", Encoding.ASCII.GetBytes("GIF89a.........................")), "is not a PNG");
        data.Add("font not a font", Raw(BundleEntryKind.Font, "assets/f.ttf", new byte[32]), "not a TrueType");

        var atlas = new BundleWriter();
        // The atlas names a texture that is never added to the same bundle.
        atlas.AddAtlas("assets/c_atlas.json", "m", "assets/missing.png", []);
        data.Add("atlas without its texture", atlas.ToArray(), "does not hold");

        var escape = new BundleWriter();
        // The two dots would lead out of the bundle directory.
        escape.AddManifest([("../up.ab", [])]);
        data.Add("manifest key escaping", escape.ToArray(), "not a safe relative path");
        var dangling = new BundleWriter();
        dangling.AddManifest([("a.ab", ["b.ab"])]);
        data.Add("manifest dependency unknown", dangling.ToArray(), "is not another listed bundle");
        var self = new BundleWriter();
        self.AddManifest([("a.ab", ["a.ab"])]);
        data.Add("manifest self dependency", self.ToArray(), "is not another listed bundle");
        return data;
    }

    [Theory]
    [MemberData(nameof(StructureFaults))]
    public void Structure_faults_give_no_bundle(string what, byte[] file, string reason)
    {
        _ = what;
        AssertNoBundle(file, reason);
    }

    [Fact]
    public void Duplicate_listed_names_give_no_bundle()
    {
        var w = new BundleWriter();
        // Both entries are valid as written, and their short lookup names stay different, so only
        // the repeated listed name can cause the refusal.
        w.AddText("assets/a.txt", "1"u8);
        w.AddText("assets/b.txt", "2"u8);
        var file = w.ToArray();
        // Rename the second entry's listed name to the first one's (same length).
        var text = Encoding.ASCII.GetBytes("assets/b.txt");
        // Finds the name inside the table. Because the replacement is as long as the original, the
        // lengths and offsets after it stay right.
        int at = file.AsSpan().IndexOf(text);
        Encoding.ASCII.GetBytes("assets/a.txt").CopyTo(file, at);
        AssertNoBundle(Rehash(file), "listed twice");
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_refused_without_an_exception()
    {
        var file = EveryKind();
        // Covers each length from the empty file up to one byte short of the whole.
        for (int n = 0; n < file.Length; n++)
            Assert.Null(Bundle.FromBytes(file[..n]));
        for (int i = 0; i < file.Length; i++)
        {
            var copy = (byte[])file.Clone();
            // Changes the lowest bit of one byte in a fresh copy, so the faults do not add up.
            copy[i] ^= 0x01;
            Assert.Null(Bundle.FromBytes(copy));
        }
    }

    [Fact]
    public void Flipped_bytes_behind_a_right_checksum_give_no_bundle_or_a_whole_one()
    {
        // With the checksum put right, every flip must be caught by the structure checks or give a bundle
        // whose every object can be made and instantiated.
        using var host = NewHost(out _);
        var file = EveryKind();
        // Starts at the entry count, behind the marker, version and checksum, whose damage other
        // tests cover.
        for (int i = 20; i < file.Length; i++)
        {
            // The masks flip the lowest bit, the highest bit or all bits. A byte 0x05 becomes
            // 0x04, 0x85 or 0xFA, which gives near misses as well as very large lengths and
            // counts.
            foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
            {
                var copy = (byte[])file.Clone();
                copy[i] ^= mask;
                var b = Bundle.FromBytes(Rehash(copy));
                // A refusal is a good result here. A bundle that does load must survive the use
                // below.
                if (b is null) continue;
                foreach (var name in b.Names)
                {
                    var asset = b.Get(name);
                    Assert.NotNull(asset);
                    // The instance is destroyed at once so that the many rounds do not fill the
                    // shared host with objects.
                    if (asset is Template t) t.Instantiate(host: host)?.Destroy();
                }
            }
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("directory")]
    public void Unreadable_files_give_no_bundle_with_an_error_line(string what)
    {
        using var host = NewHost(out var log);
        // The random name makes it practically certain that the missing file does not exist, while
        // the temporary directory exists but cannot be read as a file.
        var path = what == "missing" ? Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".ab") : Path.GetTempPath();
        Assert.Null(Bundle.FromFile(path, host.Log));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith($"bundle \"{path}\" could not be read: "));
    }

    // ---- helpers ----

    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Overwrites one little-endian number in a copy and puts the checksum right, so the same
    /// source file can serve many rows. A width of 4 writes 32 bits; any other width writes 64
    /// bits, so callers pass 4 or 8.
    /// </summary>
    private static byte[] Patch(byte[] file, int offset, int width, long value)
    {
        var copy = (byte[])file.Clone();
        if (width == 4) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(offset), (uint)value);
        else BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(offset), (ulong)value);
        return Rehash(copy);
    }

    /// <summary>
    /// Stores the payload under the given kind as plain bytes. The table and checksum around it are
    /// correct, so only the payload can be at fault.
    /// </summary>
    private static byte[] Raw(BundleEntryKind kind, string listed, byte[] payload)
    {
        var w = new BundleWriter();
        w.AddEntry((ushort)kind, listed, payload);
        return w.ToArray();
    }

    /// <summary>One template object without components, followed by its child count.</summary>
    private static byte[] NodeBytes(int children, int layer = 0)
    {
        // The object takes 57 bytes: 4 + 1 + 4 + 40 + 4 + 4. The child count comes last and the
        // children's bytes must follow it, so a caller passing more than zero has to append them.
        var b = new List<byte>();
        b.AddRange(BitConverter.GetBytes(0u));       // empty name
        b.Add(1);                                   // active
        b.AddRange(BitConverter.GetBytes(layer));
        b.AddRange(new byte[12 + 16 + 12]);          // position, rotation, scale
        b.AddRange(BitConverter.GetBytes(0u));       // components
        b.AddRange(BitConverter.GetBytes((uint)children));
        return b.ToArray();
    }

    /// <summary>
    /// Builds a chain in which each object has one child and the last has none. A depth of 3 gives
    /// the child counts 1, 1, 0, each child following its parent's count directly.
    /// </summary>
    private static byte[] DeepTree(int depth)
    {
        var b = new List<byte>();
        for (int i = 0; i < depth; i++) b.AddRange(NodeBytes(i == depth - 1 ? 0 : 1));
        return b.ToArray();
    }

    /// <summary>A template whose root has one component "C" with one field holding <paramref name="value"/> (its
    /// tag and payload).</summary>
    private static byte[] Value(byte[] value) => Raw(BundleEntryKind.Template, "assets/t.json", NodeWithValue(value));

    /// <summary>
    /// Reuses the object with one field, cuts off its tail and puts the given tagged value there,
    /// followed by a child count of zero. The cut is 1 + 8 + 4 = 13 bytes and must change whenever
    /// the tail of NodeWithField does.
    /// </summary>
    private static byte[] NodeWithValue(byte[] value)
    {
        var b = new List<byte>(NodeWithField(0));
        b.RemoveRange(b.Count - 13, 13);   // the kind, its 8 bytes and the child count
        b.AddRange(value);
        b.AddRange(BitConverter.GetBytes(0u));
        return b.ToArray();
    }

    /// <summary>
    /// Writes the same fields as NodeBytes up to the component count, then one component "C" with
    /// one field "f" of the given kind. For an unknown kind the eight zero bytes after it are only
    /// filler, since reading ends at the kind.
    /// </summary>
    private static byte[] NodeWithField(byte valueKind)
    {
        var b = new List<byte>();
        b.AddRange(BitConverter.GetBytes(0u));
        b.Add(1);
        b.AddRange(BitConverter.GetBytes(0));
        b.AddRange(new byte[40]);
        b.AddRange(BitConverter.GetBytes(1u));       // one component
        // Names are stored as a four-byte length and their bytes, so "C" becomes 1, 0, 0, 0 and
        // the letter.
        b.AddRange(BitConverter.GetBytes(1u)); b.Add((byte)'C');
        b.AddRange(BitConverter.GetBytes(1u));       // one field
        b.AddRange(BitConverter.GetBytes(1u)); b.Add((byte)'f');
        b.Add(valueKind);
        b.AddRange(new byte[8]);
        b.AddRange(BitConverter.GetBytes(0u));
        return b.ToArray();
    }
}
