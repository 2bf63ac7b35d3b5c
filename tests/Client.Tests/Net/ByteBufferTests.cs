/*
 * Pins the wire format and the two modes of ByteBuffer: made without data it writes, made from an
 * array it reads. Most cases encode a value, compare it as hex, and read it back from a second
 * buffer. Others cover short input, a wrong mode, use after Close and the string size limit.
 * ByteBufferFlagTests adds what depends on the static AppConst flags, the debug log and Lua, and
 * therefore joins the shared statics collection. The body length, iServerDataLength, is set from
 * outside and steers ReadInt, ReadBytes and ReadBuffer.
 */
using System.Text;
using GameNet;

namespace Velmoranth.Client.Tests.Net;

public class ByteBufferTests
{
    internal static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>
    /// Convert.FromHexString rejects spaces, so they are dropped first.
    /// </summary>
    internal static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The value arrives boxed and must have exactly the type cast here: unboxing an int as ushort
    /// throws. That is why the test data spells out casts such as (ushort)0x1234.
    /// </summary>
    private static void WriteField(ByteBuffer b, string type, object value)
    {
        switch (type)
        {
            case "byte": b.WriteByte((byte)value); break;
            case "short": b.WriteShort((ushort)value); break;
            case "int": b.WriteInt((int)value); break;
            case "long": b.WriteLong((long)value); break;
            case "float": b.WriteFloat((float)value); break;
            case "double": b.WriteDouble((double)value); break;
            case "string": b.WriteString((string)value); break;
            case "bytes": b.WriteBytes(Bytes((string)value)); break;
            case "buffer": b.WriteBuffer(Bytes((string)value)); break;
            default: throw new ArgumentException(type);
        }
    }

    /// <summary>
    /// The arms share no common type, so each result is boxed as its own type and compares equal to
    /// the boxed test value. With numeric arms alone, C# would widen them all to double. Raw bytes
    /// come back as hex, the form in which the test data holds them.
    /// </summary>
    private static object ReadField(ByteBuffer b, string type) => type switch
    {
        "byte" => b.ReadByte(),
        "short" => b.ReadShort(),
        "int" => b.ReadInt(),
        "long" => b.ReadLong(),
        "float" => b.ReadFloat(),
        "double" => b.ReadDouble(),
        "string" => b.ReadString(),
        "bytes" => Hex(b.ReadBytes()),
        "buffer" => Hex(b.ReadBuffer()),
        _ => throw new ArgumentException(type),
    };

    /// <summary>
    /// Integers go low byte first, so 0x1234 is 3412, while float and double go high byte first, so
    /// 1.0f is 3f800000. A string is led by its UTF-8 byte count as a low-first short: three
    /// ideographs of three bytes plus two letters make 11, written 0b00.
    /// </summary>
    [Theory]
    [InlineData("byte", (byte)0xAB, "ab")]
    [InlineData("short", (ushort)0x1234, "3412")]
    [InlineData("short", (ushort)65535, "ffff")]
    [InlineData("int", 1, "01000000")]
    [InlineData("int", -2, "feffffff")]
    [InlineData("int", int.MinValue, "00000080")]
    [InlineData("long", 1L, "0100000000000000")]
    [InlineData("long", -1L, "ffffffffffffffff")]
    [InlineData("long", 0x0102030405060708L, "0807060504030201")]
    [InlineData("float", 1.0f, "3f800000")]
    [InlineData("float", -2.5f, "c0200000")]
    [InlineData("double", 1.0, "3ff0000000000000")]
    [InlineData("double", -0.1, "bfb999999999999a")]
    [InlineData("string", "abc", "0300616263")]
    [InlineData("string", "", "0000")]
    [InlineData("string", "中文", "0600e4b8ade69687")]
    [InlineData("string", "角色名ab", "0b00e8a792e889b2e5908d6162")]
    [InlineData("bytes", "00ff7f80", "00ff7f80")]
    [InlineData("buffer", "0a000d", "0a000d")]
    public void Each_field_has_its_encoding_in_both_modes(string type, object value, string hex)
    {
        var w = new ByteBuffer();
        WriteField(w, type, value);
        Assert.Equal(hex, Hex(w.ToBytes()));

        var r = new ByteBuffer(Bytes(hex));
        // raw reads take the body length, as on an incoming message
        if (type is "bytes" or "buffer") r.iServerDataLength = hex.Length / 2;
        Assert.Equal(value, ReadField(r, type));
    }

    [Fact]
    public void Fields_follow_each_other_without_gaps_and_read_back_in_order()
    {
        var w = new ByteBuffer();
        w.WriteShort(1001);
        w.WriteString("冒险者");
        w.WriteInt(-7);
        w.WriteFloat(0.5f);
        w.WriteByte(9);
        w.WriteDouble(3.25);
        w.WriteLong(long.MaxValue);
        var bytes = w.ToBytes();
        // In writing order: short 2, string prefix 2 and three ideographs 9, int 4, float 4, byte
        // 1, double 8, long 8, which is 38 in all.
        Assert.Equal(2 + 2 + 9 + 4 + 4 + 1 + 8 + 8, bytes.Length);

        var r = new ByteBuffer(bytes);
        Assert.Equal(1001, r.ReadShort());
        Assert.Equal("冒险者", r.ReadString());
        Assert.Equal(-7, r.ReadInt());
        Assert.Equal(0.5f, r.ReadFloat());
        Assert.Equal(9, r.ReadByte());
        Assert.Equal(3.25, r.ReadDouble());
        Assert.Equal(long.MaxValue, r.ReadLong());
    }

    [Fact]
    public void A_script_byte_string_passes_through_unchanged()
    {
        // Covers each byte value, so that treating the data as text anywhere on the way would
        // change it, for instance from 0x80 up.
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var w = new ByteBuffer();
        w.WriteBuffer(all);
        var r = new ByteBuffer(w.ToBytes()) { iServerDataLength = all.Length };
        Assert.Equal(all, r.ReadBuffer());
    }

    /// <summary>
    /// Each input is at least one byte short: long gets 7 of 8, and string has only half of its
    /// two-byte length. There is no int case because ReadInt gives 0 and logs instead of raising.
    /// </summary>
    [Theory]
    [InlineData("byte", "")]
    [InlineData("short", "01")]
    [InlineData("long", "01020304050607")]
    [InlineData("float", "010203")]
    [InlineData("double", "01020304050607")]
    [InlineData("string", "05")]
    public void A_fixed_field_past_the_end_raises_and_consumes_nothing(string type, string hex)
    {
        var data = Bytes(hex);
        var r = new ByteBuffer(data);
        Assert.Throws<EndOfStreamException>(() => ReadField(r, type));
        // the short tail is still there to read byte by byte
        foreach (var expected in data) Assert.Equal(expected, r.ReadByte());
    }

    /// <summary>
    /// The prefix may promise more than is left. 0500 asks for five bytes and gets three, 0300 asks
    /// for three and gets none. In the last case e4b8ad decodes to one ideograph, and the lone lead
    /// byte e6 becomes U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("0500616263", "abc")]
    [InlineData("0300", "")]
    [InlineData("0400e4b8ade6", "中\uFFFD")]
    public void A_string_whose_bytes_end_early_gives_what_is_there(string hex, string expected)
    {
        Assert.Equal(expected, new ByteBuffer(Bytes(hex)).ReadString());
    }

    /// <summary>
    /// Five bytes are there: a length of 10 is cut to 5, a length of 3 leaves two unread, and 0
    /// reads nothing.
    /// </summary>
    [Theory]
    [InlineData(10, "0102030405", "0102030405")]
    [InlineData(3, "0102030405", "010203")]
    [InlineData(0, "0102030405", "")]
    public void ReadBytes_takes_the_body_length_and_stops_at_the_end(int length, string hex, string expected)
    {
        var r = new ByteBuffer(Bytes(hex)) { iServerDataLength = length };
        Assert.Equal(expected, Hex(r.ReadBytes()));
    }

    /// <summary>
    /// The names are more than labels: a test below builds a write buffer when the name contains
    /// "on write" and a read buffer otherwise, so a new case must follow that wording.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> OtherModeCases => new()
    {
        { "read on write buffer", b => b.ReadShort() },
        { "read string on write buffer", b => b.ReadString() },
        { "read body on write buffer", b => { b.iServerDataLength = 4; b.ReadBytes(); } },
        { "write on read buffer", b => b.WriteInt(1) },
        { "string on read buffer", b => b.WriteString("x") },
        { "flush on read buffer", b => b.Flush() },
        { "to bytes on read buffer", b => b.ToBytes() },
    };

    [Theory]
    [MemberData(nameof(OtherModeCases))]
    public void An_operation_of_the_other_mode_raises(string name, Action<ByteBuffer> op)
    {
        // For example, "read on write buffer" gives an empty write buffer, while "write on read
        // buffer" gives one over four bytes.
        var b = name.Contains("on write") ? new ByteBuffer() : new ByteBuffer([1, 2, 3, 4]);
        var e = Assert.Throws<InvalidOperationException>(() => op(b));
        Assert.Contains("-mode buffer", e.Message);
    }

    [Theory]
    [MemberData(nameof(OtherModeCases))]
    public void Any_use_after_Close_raises(string name, Action<ByteBuffer> op)
    {
        _ = name;
        // Each operation is tried on both modes, even where it would suit the buffer. The closed
        // message must come in all cases, so it takes precedence over the wrong-mode message.
        foreach (var b in new[] { new ByteBuffer(), new ByteBuffer([1, 2, 3, 4]) })
        {
            b.Close();
            var e = Assert.Throws<InvalidOperationException>(() => op(b));
            Assert.Equal("ByteBuffer is closed", e.Message);
        }
    }

    [Fact]
    public void A_null_array_makes_an_empty_write_buffer()
    {
        // A null array selects write mode, just like passing no argument.
        var b = new ByteBuffer(null);
        b.WriteShort(7);
        Assert.Equal("0700", Hex(b.ToBytes()));
    }

    /// <summary>
    /// The two-byte length prefix can hold 65535 at most. The limit counts encoded bytes and not
    /// characters: 21,846 ideographs make 65,538 bytes and are refused.
    /// </summary>
    [Theory]
    [InlineData(65535, 1, true)]
    [InlineData(65536, 1, false)]
    [InlineData(21845, 3, true)]   // 21,845 three-byte ideographs are exactly 65,535 bytes
    [InlineData(21846, 3, false)]
    public void Strings_over_65535_UTF8_bytes_are_refused_before_anything_is_written(int chars, int bytesPerChar, bool fits)
    {
        var text = new string(bytesPerChar == 1 ? 'a' : '中', chars);
        var b = new ByteBuffer();
        // Written first so that a refused string can be told from a partial one: afterwards the
        // buffer must hold these two bytes and nothing more.
        b.WriteShort(1);
        if (fits)
        {
            b.WriteString(text);
            var bytes = b.ToBytes();
            Assert.Equal(2 + 2 + chars * bytesPerChar, bytes.Length);
            var r = new ByteBuffer(bytes);
            r.ReadShort();
            Assert.Equal(text, r.ReadString());
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => b.WriteString(text));
            Assert.Contains("65535", e.Message);
            Assert.Equal("0100", Hex(b.ToBytes()));
        }
    }

    [Fact]
    public void ToBytes_returns_everything_written_as_fresh_copies()
    {
        var b = new ByteBuffer();
        b.WriteInt(5);
        b.WriteString("x");
        var first = b.ToBytes();
        var second = b.ToBytes();
        Assert.Equal(first, second);
        Assert.NotSame(first, second);
        b.WriteByte(1);
        // The string "x" is 0100 followed by 78. The added 01 shows that calling ToBytes does not
        // end the stream or reset it.
        Assert.Equal("05000000010078" + "01", Hex(b.ToBytes()));
    }

    [Fact]
    public void ReInit_starts_a_new_written_stream_and_keeps_the_body_length()
    {
        var b = new ByteBuffer([9, 9]) { iServerDataLength = 2 };
        // The buffer was made for reading. After this call it accepts writes into an empty stream,
        // while its reader keeps working.
        b.ReInit();
        b.WriteByte(1);
        Assert.Equal("01", Hex(b.ToBytes()));
        Assert.Equal(2, b.iServerDataLength);
        Assert.Equal(9, b.ReadByte()); // the reader still reads the old array
    }
}

/// <summary>Cases that read <see cref="FrameworkX.AppConst"/>'s flags and write to the debug log.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ByteBufferFlagTests : IDisposable
{
    /// <summary>
    /// The fixed start of the logged line. The error's own text follows it, so tests match this as
    /// a prefix.
    /// </summary>
    private const string EmptyMessageWarning = "警告：空的消息，请对应的服务器不要发过来啊！连消息长度都没有！没办法解析，而且没有必要发过来。\n";

    private readonly ClientTestHost _t = new();

    /// <summary>
    /// The flag is static and has to be on for the debug log to write; otherwise the tests that
    /// expect lines would see none. The host field is initialized before this body runs.
    /// </summary>
    public ByteBufferFlagTests() => FrameworkX.AppConst.CanDebug = true;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds a new list on each access, so it shows the error lines logged up to that moment.
    /// </summary>
    private List<string> Errors => _t.Log.Lines(Velmoranth.Engine.LogLevel.Error).ToList();

    [Fact]
    public void ReadInt_returns_the_body_length_without_reading_and_ReadBuffer_the_body()
    {
        var body = Encoding.ASCII.GetBytes("0123456789");
        var b = new ByteBuffer(body) { iServerDataLength = 10 };
        Assert.Equal(10, b.ReadInt());
        // The second call gives 10 again because the position has not moved, and the ReadBuffer
        // below still starts at the first byte.
        Assert.Equal(10, b.ReadInt());
        Assert.Equal(body, b.ReadBuffer());
        Assert.Empty(b.ReadBuffer()); // protocol testing is off: the body was consumed
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true, "0123456789")]
    [InlineData(false, "")]
    public void A_second_ReadBuffer_from_Lua_gives_the_body_again_only_while_AppConst_CanTestProtocol_is_on(bool testing, string second)
    {
        using var lua = new NetTestLua();
        // The flag is set from the script, and the first assert checks that it reached the C#
        // static. Both reads ask for the full ten bytes, so the second has data only if the first
        // left the body readable.
        lua.Run($"""
            AppConst.CanTestProtocol = {(testing ? "true" : "false")}
            local b = ByteBuffer.New("0123456789")
            b.iServerDataLength = 10
            first, second = b:ReadBuffer(), b:ReadBuffer()
            """);
        Assert.Equal(testing, FrameworkX.AppConst.CanTestProtocol);
        Assert.Equal("0123456789", lua.Eval<string>("first"));
        Assert.Equal(second, lua.Eval<string>("second"));
    }

    [Theory]
    [InlineData("write")]
    [InlineData("empty")]
    [InlineData("short")]
    public void ReadInt_without_an_integer_writes_the_warning_to_the_debug_log_and_gives_0(string kind)
    {
        // None of these sets a body length, so ReadInt has to read: the first has no input, the
        // second has zero bytes, and the third has three of the four it needs.
        var b = kind switch
        {
            "write" => new ByteBuffer(), // as carried by a connect event
            "empty" => new ByteBuffer([]),
            _ => new ByteBuffer([1, 2, 3]),
        };
        Assert.Equal(0, b.ReadInt());
        var line = Assert.Single(Errors);
        Assert.StartsWith(EmptyMessageWarning, line);
        // Guards against logging the bare warning without the error's details, while leaving their
        // wording open.
        Assert.True(line.Length > EmptyMessageWarning.Length + 20, "the error's full text follows the warning");
    }

    [Fact]
    public void The_debug_log_stays_silent_while_AppConst_CanDebug_is_off()
    {
        FrameworkX.AppConst.CanDebug = false;
        // The flag silences the log but not the fallback results: still 0 here and an empty array
        // below.
        Assert.Equal(0, new ByteBuffer().ReadInt());
        Assert.Empty(new ByteBuffer { iServerDataLength = 4 }.ReadBuffer());
        Assert.Empty(Errors);
    }

    [Fact]
    public void ReadInt_reads_an_integer_when_no_body_length_is_set()
    {
        // The low byte comes first, so the bytes 1, 2, 3, 4 read as 0x04030201.
        Assert.Equal(0x04030201, new ByteBuffer([1, 2, 3, 4]).ReadInt());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With a body length of 0 no error is logged. With 4 the read fails on a write buffer, which
    /// gives one error line and the same empty result.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    public void ReadBuffer_on_a_write_buffer_gives_an_empty_string(int bodyLength, int errorLines)
    {
        var b = new ByteBuffer { iServerDataLength = bodyLength };
        b.WriteInt(3);
        Assert.Empty(b.ReadBuffer());
        Assert.Equal(errorLines, Errors.Count);
        // The failed read must leave the written int as it was.
        Assert.Equal("03000000", ByteBufferTests.Hex(b.ToBytes()));
    }

    // A script may set any body length: only what remains is read (and allocated); a negative one is a
    // failed read, which ReadBytes raises and ReadBuffer turns into a debug-log line and an empty string.
    [Theory]
    [InlineData(int.MaxValue, 0, "0123456789", "")]
    [InlineData(1 << 30, 0, "0123456789", "")]
    [InlineData(int.MaxValue, 4, "456789", "")]
    [InlineData(-1, 0, "", "negative")]
    [InlineData(int.MinValue, 4, "", "negative")]
    public void The_body_length_a_script_sets_never_reads_past_what_remains(int length, int skip, string expected, string error)
    {
        using var lua = new NetTestLua();
        // Reading consumes the data, so make builds a fresh buffer for ReadBuffer and another for
        // ReadBytes. With a skip of 4, the digits 0 to 3 are gone and 456789 remains.
        lua.Run($"""
            local function make()
                local b = ByteBuffer.New("0123456789")
                for i = 1, {skip} do b:ReadByte() end
                b.iServerDataLength = {length}
                return b
            end
            viaBuffer = make():ReadBuffer()
            local b = make()
            okBytes, viaBytes = pcall(function() return b:ReadBytes() end)
            okAfter, afterFailure = pcall(function() return b:ReadByte() end)
            """);
        Assert.Equal(expected, lua.Eval<string>("viaBuffer"));
        // For a length that is too large, both reads give all that remains without an error. The
        // byte read afterwards is not checked here, since nothing is left for it.
        if (error == "")
        {
            Assert.True(lua.Eval<bool>("okBytes"));
            Assert.Equal(expected, lua.Eval<string>("viaBytes"));
            Assert.Empty(Errors);
            return;
        }
        Assert.False(lua.Eval<bool>("okBytes"));
        Assert.True(lua.Eval<bool>("okAfter"));
        Assert.Contains("negative", lua.Eval<string>("viaBytes"));
        Assert.Equal((int)'0' + skip, lua.Eval<int>("afterFailure")); // the failed read consumed nothing
        // ReadBytes raises into pcall and logs nothing, so the single line comes from ReadBuffer.
        Assert.Contains(error, Assert.Single(Errors));
    }
}
