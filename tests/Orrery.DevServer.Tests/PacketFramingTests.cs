/*
 * Tests how packets are cut out of a byte stream, first on PacketReader alone and then through a
 * running server. The reader tests feed it from ChunkedStream, which fixes how many bytes each
 * read can return, so split and joined packets are repeatable. The server tests send the same
 * shapes over a loopback connection and check the replies or the closing. A packet is a big-endian
 * 32-bit length that counts its own 8-byte head, a 16-bit command, a 16-bit serial number and the
 * body.
 */
using Google.Protobuf;
using System.Buffers.Binary;
using Orrery.DevServer.Game;
using Orrery.DevServer.Game.Protocol;

namespace Orrery.DevServer.Tests;

public sealed class PacketFramingTests
{
    [Fact]
    public async Task ReadAsync_HeaderSplitAcrossReads_OnePacketAfterSecondRead()
    {
        var bytes = new Packet(1001, 5, "hello"u8.ToArray()).ToBytes();
        // The first chunk ends inside the four-byte length field, so the reader has to keep 3
        // bytes and wait for the other 10 before it knows the packet's size.
        var reader = new PacketReader(new ChunkedStream(bytes[..3], bytes[3..]));

        var packet = await reader.ReadAsync();

        Assert.Equal((short)1001, packet?.Command);
        Assert.Equal((short)5, packet?.SerialNumber);
        Assert.Equal("hello"u8.ToArray(), packet?.Body.ToArray());
        // A stream that ends between packets gives null, not an exception; callers use that to
        // stop their loops.
        Assert.Null(await reader.ReadAsync());
    }

    [Fact]
    public async Task ReadAsync_ThreePacketsInOneRead_AllInOrder()
    {
        // The packets take 9, 8 and 308 bytes in one chunk. Bytes read beyond the first packet
        // must be kept for the next call, and the empty body in the middle must not look like the
        // end.
        byte[] all = [.. new Packet(1, 1, new byte[] { 9 }).ToBytes(), .. new Packet(2, 2, Array.Empty<byte>()).ToBytes(), .. new Packet(3, 3, new byte[300]).ToBytes()];
        var reader = new PacketReader(new ChunkedStream(all));

        var commands = new List<short>();
        while (await reader.ReadAsync() is { } packet)
        {
            commands.Add(packet.Command);
        }

        Assert.Equal([1, 2, 3], commands);
    }

    [Fact]
    public async Task ReadAsync_SignedFieldsAndEmptyBody_DecodedAsSigned()
    {
        // Length 8 is a head with no body, the smallest valid packet. 0xFFFE must come out as -2
        // and 0x8000 as -32768, not as 65534 and 32768.
        byte[] bytes = [0, 0, 0, 8, 0xFF, 0xFE, 0x80, 0x00];
        var packet = await new PacketReader(new ChunkedStream(bytes)).ReadAsync();

        Assert.Equal((short)-2, packet?.Command);
        Assert.Equal(short.MinValue, packet?.SerialNumber);
        Assert.Equal(0, packet?.Body.Length);
    }

    [Fact]
    public async Task ReadAsync_LargestPacketInSmallReads_Accepted()
    {
        // The limit counts the head, so this body brings the whole packet to exactly MaxSize,
        // which is still allowed.
        var bytes = new Packet(7, 0, new byte[Packet.MaxSize - Packet.HeadLength]).ToBytes();
        var chunks = bytes.Chunk(10_000).ToArray();

        var packet = await new PacketReader(new ChunkedStream(chunks)).ReadAsync();

        Assert.Equal(Packet.MaxSize, packet?.Size);
    }

    /// <summary>
    /// 0 and 7 are shorter than the head itself, -1 is negative, and the last is one byte over the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(Packet.MaxSize + 1)]
    public async Task ReadAsync_LengthOutOfRange_InvalidData(int length)
    {
        var bytes = new byte[16];
        // WriteHeader is called directly because ToBytes takes the length from the body and
        // couldn't produce these values.
        Packet.WriteHeader(bytes, length, 1003, 0);

        await Assert.ThrowsAsync<InvalidDataException>(async () => await new PacketReader(new ChunkedStream(bytes)).ReadAsync());
    }

    [Fact]
    public async Task ReadAsync_StreamEndsInsidePacket_InvalidData()
    {
        // The packet has 28 bytes. Cutting it at 15 leaves a whole head and 7 of 20 body bytes, so
        // this end of stream is an error, not a normal finish.
        var bytes = new Packet(1, 0, new byte[20]).ToBytes();

        await Assert.ThrowsAsync<InvalidDataException>(async () => await new PacketReader(new ChunkedStream(bytes[..15])).ReadAsync());
    }

    [Fact]
    public void ToBytes_Body40000_LengthField40008()
    {
        // 40,008 doesn't fit a signed 16-bit number, so this fails if the length is ever narrowed
        // to a short.
        var bytes = new Packet(1, 2, new byte[40_000]).ToBytes();

        Assert.Equal(40_008, BinaryPrimitives.ReadInt32BigEndian(bytes));
        Assert.Equal(40_008, bytes.Length);
        // A body of MaxSize is 8 bytes too big once the head is added.
        Assert.Throws<InvalidOperationException>(() => new Packet(1, 2, new byte[Packet.MaxSize]).ToBytes());
    }

    [Fact]
    public async Task GameServer_HeaderSplitAcrossWritesAndPacketsInOneWrite_RepliesInOrder()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        var login = new Packet((short)Command.LoginRequest, 1, new LoginRequest { PlayerName = "ada" }.ToByteArray()).ToBytes();
        var beat = new Packet((short)Command.HeartBeat, 2, Array.Empty<byte>()).ToBytes();
        var state = new Packet((short)Command.StateRequest, 3, Array.Empty<byte>()).ToBytes();

        await client.SendRawAsync(login[..3]);
        await client.Stream.FlushAsync();
        // TCP may still join this write to the first one; the expected replies are the same either
        // way.
        await client.SendRawAsync([.. login[3..], .. beat, .. state]);

        // ReadAsync doesn't skip packets as ReadUntilAsync does, so an extra or reordered packet
        // fails here. Each reply must carry its request's serial number.
        Assert.Equal(((short)Command.LoginReply, (short)1), Head(await client.ReadAsync()));
        Assert.Equal(((short)Command.HeartBeat, (short)2), Head(await client.ReadAsync()));
        Assert.Equal(((short)Command.StateReply, (short)3), Head(await client.ReadAsync()));
    }

    [Fact]
    public async Task GameServer_HeartBeat_ReplyIsServerTimeAsEightBytesBigEndian()
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();

        await client.SendAsync(Command.HeartBeat, serial: 0);
        // These bytes come straight from the socket, which works because the client's PacketReader
        // hasn't read, and so hasn't buffered, anything yet.
        var reply = await client.ReadBytesAsync(16);

        // Length 16 is the head plus an 8-byte time, and 0x03EB is command 1003. The time check
        // below needs a clock that stands still between reply and assertion.
        Assert.Equal(new byte[] { 0, 0, 0, 16, 0x03, 0xEB, 0, 0 }, reply[..8]);
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), BinaryPrimitives.ReadInt64BigEndian(reply.AsSpan(8)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Packet.MaxSize + 1)]
    public async Task GameServer_ClientSendsLengthOutOfRange_ConnectionClosed(int length)
    {
        await using var server = await TestServer.StartAsync();
        using var client = await server.ConnectAsync();
        var bytes = new byte[8];
        Packet.WriteHeader(bytes, length, (short)Command.HeartBeat, 0);

        await client.SendRawAsync(bytes);

        // An orderly end and a reset both count as closed; a server that stays connected makes the
        // read time out and fails the test.
        Assert.True(await client.ClosedByServerAsync());
    }

    private static (short, short) Head(Packet? packet) => (packet!.Value.Command, packet.Value.SerialNumber);

    /// <summary>Returns its chunks one read at a time, as a socket delivering segments would.</summary>
    private sealed class ChunkedStream(params byte[][] chunks) : Stream
    {
        /// <summary>
        /// Index of the chunk being delivered; the field below is the position inside it and goes
        /// back to 0 whenever this one moves on.
        /// </summary>
        private int next;
        private int offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// The offset parameter hides the field of that name here and refers to the caller's
        /// buffer.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (next == chunks.Length)
            {
                return 0;
            }
            // One call never crosses into the next chunk. With chunks of 3 and 10 bytes and an
            // 8-byte buffer, the reads return 3, 8, 2 and then 0. An empty chunk would also return
            // 0, which readers take as the end, so don't pass one.
            var chunk = chunks[next].AsSpan(offset);
            var n = Math.Min(chunk.Length, buffer.Length);
            chunk[..n].CopyTo(buffer);
            offset += n;
            if (offset == chunks[next].Length)
            {
                next++;
                offset = 0;
            }
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => new(Read(buffer.Span));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
