/*
 * Pins the byte layout of Packet and HttpPacket against hand-written hex, so that a change to
 * either side of the wire format shows. A Packet is big-endian: a four-byte length that includes
 * the eight header bytes, a two-byte type, a two-byte serial number, then the body. An HttpPacket
 * has no length: the byte 7C, a four-byte command, then the body.
 */
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

public class PacketTests
{
    [Fact]
    public void ToBytes_HeartBeat_IsTheEightHeaderBytes()
    {
        var packet = Packet.Encode(1003, Array.Empty<byte>(), 0);

        Assert.Equal("0000000803EB0000", Convert.ToHexString(packet.ToBytes()));
        Assert.Equal(8, packet.Size);
        Assert.Equal(0, packet.BodySize);
    }

    [Fact]
    public void ToBytes_FortyThousandByteBody_LengthFieldIs40008()
    {
        var body = new byte[40000];
        body[^1] = 0x5A;

        var bytes = Packet.Encode(7, body, 9).ToBytes();

        Assert.Equal(40008, bytes.Length);
        // 0x9C48 is 40008, a length that would turn negative if it were squeezed into a signed
        // 16-bit field.
        Assert.Equal("00009C4800070009", Convert.ToHexString(bytes, 0, 8));
        Assert.Equal(0x5A, bytes[^1]);
    }

    [Fact]
    public void Decode_SignedFields_ReadAsNegative()
    {
        // Length 10 is the header plus AB CD. The final 0x99 lies past the packet and must stay
        // out of the body; 0xFFFE read as a signed short is -2.
        var wire = new byte[] { 0, 0, 0, 10, 0xFF, 0xFE, 0xFF, 0xFE, 0xAB, 0xCD, 0x99 };

        var packet = Packet.Decode(wire, 10);

        Assert.NotNull(packet);
        Assert.Equal(-2, packet.Type);
        Assert.Equal(-2, packet.serialNumber);
        Assert.Equal(10, packet.Size);
        Assert.Equal("ABCD", Convert.ToHexString(packet.GetData()));
    }

    [Fact]
    public void Decode_BodyIsACopy_NotAViewOfTheBuffer()
    {
        var wire = Packet.Encode(1, new byte[] { 1, 2, 3 }, 2).ToBytes();

        var packet = Packet.Decode(wire, wire.Length)!;
        // Index 8 is the first body byte, right after the header.
        wire[8] = 99;

        Assert.Equal(new byte[] { 1, 2, 3 }, packet.GetData());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Decode_FewerThanEightBytes_ReturnsEmpty(int available)
    {
        var wire = new byte[] { 0, 0, 0, 8, 0, 1, 0, 0 };

        // Too few bytes for a header is not an error: the shared Empty comes back, while null
        // stands for a bad length.
        Assert.Same(Packet.Empty, Packet.Decode(wire, available));
        Assert.Equal(8, Packet.GetPacketSize(wire, available));
    }

    /// <summary>
    /// The logged msgLen is the length field less the header, so 0 gives -8 and 65537 gives 65529.
    /// Length 20 is plausible in itself but exceeds the 16 bytes at hand, which takes the other
    /// message.
    /// </summary>
    [Theory]
    [InlineData(0, "接收到非法消息  cmd:5, msgLen:-8")]
    [InlineData(-1, "接收到非法消息  cmd:5, msgLen:-9")]
    [InlineData(65537, "接收到非法消息  cmd:5, msgLen:65529")]
    [InlineData(20, "接收到非法消息，小于包头  cmd:5")]
    public void Decode_BadLength_LogsAndReturnsNull(int length, string expectedLog)
    {
        using var fixture = new NetFixture();
        var wire = new byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(wire, length);
        wire[5] = 5;

        Assert.Null(Packet.Decode(wire, wire.Length));
        Assert.Equal(1, fixture.Count(expectedLog));
    }

    [Fact]
    public void HttpPacket_Example_IsMarkerCommandBody()
    {
        var bytes = HttpPacket.Encode(1003, new byte[] { 0x0A, 0x01, 0x41 }).ToBytes();

        Assert.Equal("7C000003EB0A0141", Convert.ToHexString(bytes));
        Assert.Equal("fAAAA+sKAUE=", Convert.ToBase64String(bytes));
    }
}
