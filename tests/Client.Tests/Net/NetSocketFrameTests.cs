using GameNet;
using static Velmoranth.Client.Tests.Net.ByteBufferTests;
using static Velmoranth.Client.Tests.Net.SocketTestKit;

namespace Velmoranth.Client.Tests.Net;

public class NetSocketFrameTests
{
    // Cipher parts computed once, outside the code under test, from the first n bytes of
    // "abcdefghijklmnopq" zero-filled to a multiple of 16:
    //   openssl enc -aes-128-cbc -nopad -K 000102030405060708090a0b0c0d0e0f \
    //     -iv 76656c6d6f72616e74682d69762d3136 -in zero-padded-body | xxd -p
    // (the IV is the ASCII text "velmoranth-iv-16"; OpenSSL 3.0.19)
    private const string Cipher15 = "427e537b25e83b20eb440cd6b6ed680f";
    private const string Cipher16 = "904973cceda95efe2b1c92c2965949ff";
    private const string Cipher17 = "904973cceda95efe2b1c92c2965949ffb5ce69a9bb725941c7c6bcf3d620ae54";

    public static TheoryData<int, string> OutgoingFrames => new()
    {
        // body length, whole frame: u32 LE 4 + C, command id e9 03, u16 LE n, cipher
        { 0, "04000000" + "e903" + "0000" },
        { 15, "14000000" + "e903" + "0f00" + Cipher15 },
        { 16, "14000000" + "e903" + "1000" + Cipher16 },
        { 17, "24000000" + "e903" + "1100" + Cipher17 },
    };

    private static NetSocket NewSocket() => new(Settings(), (_, _) => { });

    [Theory]
    [MemberData(nameof(OutgoingFrames))]
    public void Outgoing_frames_match_the_reference_cipher(int bodyLength, string frameHex)
    {
        var body = Utf8("abcdefghijklmnopq")[..bodyLength];
        Assert.Equal(frameHex, Hex(NewSocket().PackEncryptMsg(Message(1001, body))));
    }

    [Fact]
    public void A_bare_command_is_eight_bytes()
    {
        Assert.Equal("0400000001000000", Hex(NewSocket().PackEncryptMsg([0x01, 0x00])));
    }

    [Fact]
    public void Every_message_starts_its_chain_from_the_vector()
    {
        var s = NewSocket();
        var msg = Message(7, Utf8("same body, twice, over two blocks"));
        Assert.Equal(Hex(s.PackEncryptMsg(msg)), Hex(s.PackEncryptMsg(msg)));
    }

    [Theory]
    [InlineData(65535, true)]
    [InlineData(65536, false)]
    public void Bodies_over_65535_bytes_are_refused(int bodyLength, bool fits)
    {
        var s = NewSocket();
        var msg = new byte[2 + bodyLength];
        if (fits)
        {
            var frame = s.PackEncryptMsg(msg);
            Assert.Equal(8 + 65536, frame.Length);
            Assert.Equal("ffff", Hex(frame[6..8]));
        }
        else
        {
            Assert.Contains("65535", Assert.Throws<ArgumentException>(() => s.PackEncryptMsg(msg)).Message);
            // refused the same way when there is no connection, rather than silently dropped
            Assert.Throws<ArgumentException>(() => s.WriteMessage(msg));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_message_without_its_command_id_is_refused(int length)
    {
        Assert.Throws<ArgumentException>(() => NewSocket().PackEncryptMsg(new byte[length]));
    }

    [Fact]
    public void Sending_without_a_connection_drops_the_message_and_closes_the_buffer()
    {
        var s = NewSocket();
        var b = new ByteBuffer();
        b.WriteShort(1);
        Assert.False(s.SendMessage(b));
        Assert.Throws<InvalidOperationException>(() => b.WriteByte(1));
    }

    [Fact]
    public void A_refused_message_still_closes_its_buffer()
    {
        var b = new ByteBuffer();
        b.WriteByte(1);
        Assert.Throws<ArgumentException>(() => NewSocket().SendMessage(b));
        Assert.Throws<InvalidOperationException>(() => b.ToBytes());
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("10.20.199.250", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("01.2.3.4", false)]
    [InlineData("host-1.2.3.4", false)]
    [InlineData("1.2.3.4.example", false)]
    [InlineData(" 1.2.3.4", false)]
    [InlineData("1.2.3.4\n", false)]
    [InlineData("localhost", false)]
    [InlineData("::1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_whole_dotted_quad_skips_name_resolution(string? host, bool dotted)
    {
        Assert.Equal(dotted, NetSocket.IsDottedIPv4(host));
    }

    [Fact]
    public void ProtoHead_reads_length_then_command_little_endian()
    {
        var h = new ProtoHead();
        h.setBuffer(Bytes("0a000000 2a01"));
        Assert.Equal(10u, h.dataLen);
        Assert.Equal(0x012a, h.cmdID);
        h.clear();
        Assert.Equal((0u, (ushort)0), (h.dataLen, h.cmdID));
        Assert.Equal(6, ProtoHead.getHeadLen());
    }

    [Theory]
    [InlineData(15, "velmoranth-iv-16")]
    [InlineData(16, "short-iv")]
    [InlineData(16, "velmoranth-iv-1é")]
    public void Cipher_settings_of_the_wrong_size_are_refused(int keyLength, string iv)
    {
        Assert.Throws<ArgumentException>(() => new NetSocket(new NetSocketSettings(new byte[keyLength], iv), (_, _) => { }));
    }
}
