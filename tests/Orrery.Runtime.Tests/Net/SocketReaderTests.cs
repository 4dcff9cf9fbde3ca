/*
 * Runs the client's reading thread against real sockets and checks framing, back pressure and
 * shutdown. Connect pairs a ReaderClient with the server's end of its connection, and the tests
 * then write raw bytes to that peer. The reading thread fills the client's packet queue by itself,
 * but packets reach the callbacks when frames are pumped. PumpUntil therefore lets packets
 * through, while SpinUntil holds them back so that the queue can fill.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>The socket's reading thread against real loopback peers: odd splits, closes mid-packet, floods, and its end.</summary>
public sealed class SocketReaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for a test case, so the engine, log and client are
    /// fresh each time.
    /// </summary>
    private readonly NetFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// How the sender cuts the stream: single bytes, 1 to 17 bytes (mostly less than a packet), or
    /// pieces that can span several packets.
    /// </summary>
    public enum Split
    {
        OneByte,
        Small,
        Large,
    }

    /// <summary>
    /// What the reading thread or the main thread is doing at the moment the client closes the
    /// connection.
    /// </summary>
    public enum CloseWhile
    {
        Idle,
        Reading,
        WaitingForRoom,
        InTheCallback,
    }

    /// <summary>
    /// Returns once the reading thread exists, so callers can hold on to it and join it later.
    /// Frames must be pumped for this, because the client completes its connect in them.
    /// </summary>
    private (ReaderClient Client, Socket Peer) Connect(LoopbackTcpServer server)
    {
        var client = fixture.NewClient<ReaderClient>();
        client.OpenConnection("127.0.0.1", server.Port);
        var peer = server.Accept();
        fixture.PumpUntil(() => client.Socket.ReaderThread is not null, "the reading thread");
        return (client, peer);
    }

    /// <summary>Packets whose bodies carry their index, sized around the read and chunk boundaries.</summary>
    private static List<byte[]> Packets(int seed, int count)
    {
        var random = new Random(seed);
        // With the eight-byte header added, BUFF_SIZE - 8 makes a packet that exactly fills one
        // read, BUFF_SIZE - 7 spills one byte into the next, and MSG_MAX_SIZE - 8 makes a packet
        // of the maximum size.
        int[] edges = [0, 1, 4, Connection.BUFF_SIZE - 8, Connection.BUFF_SIZE - 7, Connection.BUFF_SIZE, Packet.MSG_MAX_SIZE - 8];
        var packets = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            // At least four bytes, so that the index written below fits. After the edge sizes,
            // about half of the bodies stay under 300 bytes and the rest range up to the maximum.
            var bodySize = Math.Max(4, i < edges.Length ? edges[i] : random.Next(4, random.Next(2) == 0 ? 300 : Packet.MSG_MAX_SIZE - 8));
            var body = new byte[bodySize];
            random.NextBytes(body);
            BinaryPrimitives.WriteInt32BigEndian(body, i);
            // Types count up from -100 and serial numbers down from 0, so negative header fields
            // cross the wire as well.
            packets.Add(Packet.Encode((short)(i - 100), body, (short)-i).ToBytes());
        }

        return packets;
    }

    /// <summary>
    /// The one-byte case gets few packets because it costs one send per byte; the larger counts run
    /// through the whole list of edge sizes and on into random ones.
    /// </summary>
    [Theory]
    [InlineData(Split.OneByte, 1, 6)]
    [InlineData(Split.Small, 2, 40)]
    [InlineData(Split.Large, 3, 120)]
    public void Receive_PeerSendsOddSplits_EveryPacketArrivesWholeAndInOrder(Split split, int seed, int count)
    {
        using var server = new LoopbackTcpServer();
        var (client, peer) = Connect(server);
        // Without this the sender's TCP stack could merge small writes, and the reader would see
        // fewer odd splits.
        peer.NoDelay = true;
        var packets = Packets(seed, count);
        var wire = packets.SelectMany(p => p).ToArray();
        var random = new Random(seed);
        var sender = new Thread(() =>
        {
            for (var at = 0; at < wire.Length;)
            {
                var n = Math.Min(wire.Length - at, split switch
                {
                    Split.OneByte => 1,
                    Split.Small => random.Next(1, 18),
                    _ => random.Next(1, 3 * Packet.MSG_MAX_SIZE),
                });
                at += peer.Send(wire, at, n, SocketFlags.None);
            }
        }) { IsBackground = true };
        sender.Start();

        fixture.PumpUntil(() => client.Received.Count >= count, "every packet");

        Assert.True(sender.Join(NetFixture.Patience));
        Assert.Equal(packets.Count, client.Received.Count);
        for (var i = 0; i < count; i++)
        {
            // Compares full wire forms: the client encodes what it received again, so type, serial
            // number and body are checked together.
            Assert.Equal(packets[i], client.Received[i]);
        }

        Assert.Empty(fixture.Errors());
    }

    [Fact]
    public void ServerClosesMidPacket_RemoteCloseOnceNoPartialPacketAndTheReaderEnds()
    {
        using var server = new LoopbackTcpServer();
        var (client, peer) = Connect(server);
        var reader = client.Socket.ReaderThread!;
        var whole = Packet.Encode(1, new byte[] { 1, 2, 3, 4 }, 1).ToBytes();
        // The header announces 3008 bytes but 1500 are sent, so the reader is left holding an
        // unfinished packet when the stream ends.
        var cut = Packet.Encode(2, new byte[3000], 2).ToBytes()[..1500];

        // The close report empties the queue, so the whole packet is taken first.
        peer.Send(whole);
        fixture.PumpUntil(() => client.CountOf("packet") == 1, "the whole packet");
        peer.Send(cut);
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        fixture.PumpUntil(() => client.CountOf("error") > 0, "the error callback");
        // Extra frames give a second close report the chance to show up in the journal.
        fixture.Host.Steps(5);

        Assert.Equal(new[] { "connected 0", "packet 1 1 01020304", "error REMOTE_CLOSE -1" }, client.Journal);
        Assert.True(reader.Join(NetFixture.Patience), "the reading thread is still running");
    }

    [Fact]
    public void CloseConnection_MidPacketThenReconnect_TheNewStreamIsFramedFromItsStart()
    {
        using var first = new LoopbackTcpServer();
        using var second = new LoopbackTcpServer();
        var (client, peer) = Connect(first);
        var oldReader = client.Socket.ReaderThread!;
        peer.Send(Packet.Encode(1, new byte[100], 1).ToBytes()[..50]);
        // Waits until the reader really holds 50 of the 108 bytes; closing sooner would not test
        // leftover bytes.
        NetFixture.SpinUntil(() => client.BufferedBytes == 50, "the half packet to be read");

        client.CloseConnection("leaving mid-packet", false);
        client.OpenConnection("127.0.0.1", second.Port);
        var next = second.Accept();
        fixture.PumpUntil(() => client.CountOf("connected") == 2, "the second connect");
        next.Send(Packet.Encode(7, new byte[] { 9 }, 3).ToBytes());
        fixture.PumpUntil(() => client.CountOf("packet") > 0, "the packet of the new stream");
        fixture.Host.Steps(3);

        // Had the 50 old bytes survived, the new packet would have been appended to them and not
        // been recognised as type 7, serial number 3.
        Assert.Equal(new[] { "connected 0", "connected 0", "packet 7 3 09" }, client.Journal);
        Assert.True(oldReader.Join(NetFixture.Patience), "the first socket's reader is still running");
        Assert.NotSame(oldReader, client.Socket.ReaderThread);
    }

    [Fact]
    public void Flood_MainThreadNotTaking_ReaderSleepsWithBoundedMemoryThenEveryPacketArrives()
    {
        using var server = new LoopbackTcpServer();
        var (client, peer) = Connect(server);

        // Far more than the queue and both socket buffers together hold, so the peer ends up blocked in its sends.
        const int BodySize = 1016;
        // Packets are 1024 bytes with their header, so 32 MiB makes 32768 of them.
        const int Count = 32 * 1024 * 1024 / (BodySize + 8);
        var sender = new Thread(() =>
        {
            var packet = Packet.Encode(5, new byte[BodySize], 0).ToBytes();
            try
            {
                for (var i = 0; i < Count; i++)
                {
                    // One buffer serves the whole flood: the blocking Send has taken the bytes
                    // when it returns, so the index can be overwritten for the next packet.
                    BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(Packet.HEAD_LENGTH), i);
                    peer.Send(packet);
                }
            }
            catch (SocketException)
            {
                // The test failed and closed the socket.
            }
        }) { IsBackground = true };
        sender.Start();

        NetFixture.SpinUntil(() => client.Socket.ReaderWaitingForRoom, "the reader to stop at the limit");
        // The limit may be passed by up to one chunk, since the reader stops after the data that
        // crosses it has been queued.
        Assert.InRange(client.QueuedBytes, PacketQueue.MAX_QUEUED_BYTES, PacketQueue.MAX_QUEUED_BYTES + PacketQueue.CHUNK_SIZE);
        // A full queue's chunks, each holding at least a chunk less two reads; far fewer than the stream would fill.
        var chunkBound = (PacketQueue.MAX_QUEUED_BYTES / (PacketQueue.CHUNK_SIZE - (2 * Connection.BUFF_SIZE))) + 4;
        Assert.InRange(client.ChunksMade, 1, chunkBound);

        var next = 0;
        // No frame has run since the flood began, so this callback sees the packets from index 0.
        // It also replaces the one that would keep a copy of the whole flood.
        client.SetOnRecvPacketCallback((_, _, body) =>
        {
            Assert.Equal(next, BinaryPrimitives.ReadInt32BigEndian(body));
            next++;
        });
        fixture.PumpUntil(() => next == Count, "every packet of the flood");

        Assert.True(sender.Join(NetFixture.Patience));
        // The same bound must hold after 32 MiB have passed through, which requires emptied chunks
        // to be used again.
        Assert.InRange(client.ChunksMade, 1, chunkBound);
        Assert.Empty(fixture.Errors());
    }

    /// <summary>
    /// Idle closes a reader with no traffic, Reading one that is busy, WaitingForRoom one stopped
    /// at the queue limit, and InTheCallback closes from within packet delivery. In each case the
    /// thread must end, and a close made by the client itself must not be reported as an error.
    /// </summary>
    [Theory]
    [InlineData(CloseWhile.Idle)]
    [InlineData(CloseWhile.Reading)]
    [InlineData(CloseWhile.WaitingForRoom)]
    [InlineData(CloseWhile.InTheCallback)]
    public void CloseConnection_ReaderInAnyState_TheReadingThreadEndsAndNothingIsReported(CloseWhile state)
    {
        using var server = new LoopbackTcpServer();
        var (client, peer) = Connect(server);
        var reader = client.Socket.ReaderThread!;
        using var stop = new CancellationTokenSource();
        var flood = new Thread(() =>
        {
            // 64 packets of 1024 bytes, 64 KiB per send. Once the client stops reading, the send
            // blocks until the close ends it with an exception.
            var chunk = Enumerable.Range(0, 64).SelectMany(_ => Packet.Encode(5, new byte[1016], 0).ToBytes()).ToArray();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    peer.Send(chunk);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client closed, or the test ended.
            }
        }) { IsBackground = true };

        var delivered = 0;
        client.SetOnRecvPacketCallback((_, _, _) =>
        {
            delivered++;
            // The close falls on the 1000th packet while others are probably still queued, so a
            // delivery loop that carried on would push the count past 1000.
            if (state == CloseWhile.InTheCallback && delivered == 1000)
            {
                client.CloseConnection("closed by the callback", false);
            }
        });
        if (state != CloseWhile.Idle)
        {
            flood.Start();
        }

        switch (state)
        {
            case CloseWhile.Reading:
                fixture.PumpUntil(() => delivered > 1000, "packets of the flood");
                client.CloseConnection("closed while reading", false);
                break;
            case CloseWhile.WaitingForRoom:
                // Spinning runs no frames, so nothing empties the queue and the reader is bound to
                // reach its limit.
                NetFixture.SpinUntil(() => client.Socket.ReaderWaitingForRoom, "the reader to stop at the limit");
                client.CloseConnection("closed while the reader waits", false);
                break;
            case CloseWhile.InTheCallback:
                fixture.PumpUntil(() => !client.IsConnected(), "the close from the callback");
                break;
            default:
                client.CloseConnection("closed while idle", false);
                break;
        }

        Assert.True(reader.Join(NetFixture.Patience), "the reading thread is still running");
        // Taken after the reader has ended; the frames that follow must not deliver packets left
        // in the queue.
        var after = delivered;
        fixture.Host.Steps(5);
        stop.Cancel();

        Assert.Equal(after, delivered);
        Assert.Equal(0, client.QueuedPackets);
        Assert.Equal(0, client.CountOf("error"));
        Assert.Null(client.Socket.ReaderThread);
        if (state == CloseWhile.InTheCallback)
        {
            Assert.Equal(1000, delivered);
        }
    }

    /// <summary>A recording client whose received packets are kept whole, wire form included.</summary>
    public sealed class ReaderClient : RecordingClient
    {
        /// <summary>
        /// The base constructor has already set its callbacks. This replaces the packet callback,
        /// while those for connecting and errors go on writing to the journal.
        /// </summary>
        public ReaderClient()
        {
            SetOnRecvPacketCallback((cmd, serial, body) =>
            {
                lock (Received)
                {
                    Received.Add(Packet.Encode(cmd, body, serial).ToBytes());
                }

                // Short bodies go into the journal for tests that compare it as text; longer ones
                // are kept in Received alone.
                if (body.Length <= 8)
                {
                    Add($"packet {cmd} {serial} {Convert.ToHexString(body)}");
                }
            });
        }

        public List<byte[]> Received { get; } = new();

        /// <summary>Bytes of an unfinished packet waiting for the rest.</summary>
        public int BufferedBytes => Volatile.Read(ref msgLength);
    }
}
