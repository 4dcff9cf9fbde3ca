/*
 * Feeds hand-made reads to the receive step of a client without a socket and checks which packets
 * come out and how many bytes stay buffered. Wire builds a complete packet and Header a bare
 * header with any length, so tests can cut, join or corrupt them before Feed. Drain then takes out
 * what has been framed so far. A length outside the allowed range must raise
 * PacketFramingException, and closing must leave nothing behind for the next stream.
 */
using System.Buffers.Binary;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>A TCP client without a socket whose receive step is fed by hand.</summary>
public sealed class FramingClient : TcpClient
{
    /// <summary>
    /// Bytes of a packet not yet complete; 0 means that the last read ended on a packet boundary.
    /// </summary>
    public int Buffered => msgLength;

    public List<Packet> Drain()
    {
        var packets = new List<Packet>();
        // Arrived packets must be taken over first; the loop below then empties what TryTake can
        // reach.
        mRecvQueue.TakeArrived();
        while (mRecvQueue.TryTake(out var packet))
        {
            packets.Add(packet);
        }

        return packets;
    }

    public void Feed(byte[] bytes) => OnRecvPacketData(bytes, bytes.Length);
}

public class FramingTests
{
    private static byte[] Wire(short cmd, short serial, int bodyLength, byte fill = 0x11)
    {
        var body = new byte[bodyLength];
        Array.Fill(body, fill);
        return Packet.Encode(cmd, body, serial).ToBytes();
    }

    /// <summary>
    /// Writes the length as given, however wrong, and leaves the serial at 0. Packet.Encode derives
    /// the length from the body and so cannot produce these headers.
    /// </summary>
    private static byte[] Header(int length, short cmd)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        BinaryPrimitives.WriteInt16BigEndian(header.AsSpan(4), cmd);
        return header;
    }

    [Fact]
    public void Receive_HeaderSplitThreeThenFivePlusBody_EmittedOnceAfterSecondRead()
    {
        var client = new FramingClient();
        var wire = Wire(12, 3, 4);

        // Three bytes do not even complete the four-byte length, so nothing can be decided yet.
        client.Feed(wire[..3]);
        Assert.Empty(client.Drain());
        client.Feed(wire[3..]);

        var packet = Assert.Single(client.Drain());
        Assert.Equal(12, packet.Type);
        Assert.Equal(3, packet.serialNumber);
        Assert.Equal(new byte[] { 0x11, 0x11, 0x11, 0x11 }, packet.GetData());
        Assert.Equal(0, client.Buffered);
    }

    [Fact]
    public void Receive_ThreePacketsAndAPartialInOneRead_EmittedInOrderRestKept()
    {
        var client = new FramingClient();
        var fourth = Wire(4, 4, 10);
        // The read is 8 + 13 + 9 + 6 = 36 bytes. The first 30 are three whole packets, and the 6
        // left over are too few for a header.
        var read = Wire(1, 1, 0).Concat(Wire(2, 2, 5)).Concat(Wire(3, 3, 1)).Concat(fourth[..6]).ToArray();

        client.Feed(read);

        Assert.Equal(new short[] { 1, 2, 3 }, client.Drain().Select(p => p.Type));
        Assert.Equal(6, client.Buffered);
        client.Feed(fourth[6..]);
        Assert.Equal(4, Assert.Single(client.Drain()).Type);
    }

    [Fact]
    public void Receive_EmptyBody_LengthEightEmptyBody()
    {
        var client = new FramingClient();

        client.Feed(Wire(-7, 0, 0));

        var packet = Assert.Single(client.Drain());
        Assert.Equal(8, packet.Size);
        Assert.Empty(packet.GetData());
    }

    [Fact]
    public void Receive_LargestPacketFollowedByAnotherInTheSameRead_BothEmitted()
    {
        // 65,536 bytes buffered up to its last 100, then one read with those and a whole small packet: more than
        // the buffer holds at once, yet a valid stream.
        var client = new FramingClient();
        var large = Wire(9, 1, Packet.MSG_MAX_SIZE - 8, 0x22);
        var small = Wire(10, 2, 50);
        var head = large[..^100];
        for (var i = 0; i < head.Length; i += Connection.BUFF_SIZE)
        {
            client.Feed(head[i..Math.Min(head.Length, i + Connection.BUFF_SIZE)]);
        }

        // 65,436 bytes are already buffered, and this read adds 100 + 58, making 65,594. The large
        // packet has to be completed and removed before the small one is stored.
        client.Feed(large[^100..].Concat(small).ToArray());

        var packets = client.Drain();
        Assert.Equal(new short[] { 9, 10 }, packets.Select(p => p.Type));
        Assert.Equal(Packet.MSG_MAX_SIZE, packets[0].Size);
        Assert.All(packets[0].GetData(), b => Assert.Equal(0x22, b));
    }

    [Theory]
    [InlineData(65537)]
    [InlineData(int.MaxValue)]
    public void Receive_LengthAboveLimit_OverflowLogAndReceiveErrorAtOnce(int length)
    {
        using var fixture = new NetFixture();
        var client = new FramingClient();

        // Only the eight header bytes are fed, so the length must be refused without waiting for a
        // body.
        Assert.Throws<PacketFramingException>(() => client.Feed(Header(length, 77)));

        Assert.Empty(client.Drain());
        Assert.Equal(1, fixture.Count($"接收到非法消息包，包体长度大于限定长度 cmd：77，bodylen：{length}"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(7)]
    [InlineData(int.MinValue)]
    public void Receive_LengthBelowHeader_TwoLogLinesAndReceiveError(int length)
    {
        using var fixture = new NetFixture();
        var client = new FramingClient();

        Assert.Throws<PacketFramingException>(() => client.Feed(Wire(1, 1, 3).Concat(Header(length, 66)).ToArray()));

        // The logged value is the body length, so 7 gives -1. The cast to long keeps int.MinValue
        // - 8 from wrapping round to a positive number.
        Assert.Equal(1, fixture.Count("接收到非法消息  cmd:66, msgLen:" + ((long)length - 8)));
        Assert.Equal(1, fixture.Count("接收到非法消息  cmd:未知"));
    }

    [Fact]
    public void CloseConnection_AfterPartialPacket_BufferAndQueueEmpty()
    {
        using var fixture = new NetFixture();
        var client = new FramingClient();
        // One whole packet is queued, and 12 of the second one's 28 bytes stay in the buffer, so
        // closing has both to clear.
        client.Feed(Wire(1, 1, 2).Concat(Wire(2, 2, 20)[..12]).ToArray());

        client.CloseConnection("reset", false);

        Assert.Equal(0, client.Buffered);
        Assert.Empty(client.Drain());
        // Had the 12 old bytes survived, these 9 would be taken for more of the unfinished body,
        // and no packet would come out.
        client.Feed(Wire(3, 3, 1));
        Assert.Equal(3, Assert.Single(client.Drain()).Type);
    }
}
