/*
 * Generates byte streams, feeds them to a FramingClient in random slices and compares the emitted
 * packets with those of Reference, a simple parser that sees the whole stream at once. MakeStream
 * builds sound packets, sound packets with a few bytes overwritten, or plain noise. Both parsers
 * must agree on whether the stream is in error. Without an error the packet lists must be equal;
 * with one, the client may have emitted fewer, but those must match from the start.
 */
using System.Buffers.Binary;
using Pellow.TinyNet;

namespace Orrery.Runtime.Tests.Net;

/// <summary>
/// Random and hostile byte streams through the receive step, in random read sizes, each read handed over in a larger
/// array whose tail past the read length is poison. The framing must emit exactly what a straightforward reading of
/// the stream gives (or a prefix of it, ending in a receive error), and never anything else.
/// </summary>
public class FramingFuzzTests
{
    private const int Iterations = 600;

    public enum StreamKind
    {
        ValidPackets,
        MutatedPackets,
        RandomBytes,
    }

    [Theory]
    [InlineData(StreamKind.ValidPackets, 1)]
    [InlineData(StreamKind.MutatedPackets, 2)]
    [InlineData(StreamKind.RandomBytes, 3)]
    public void Receive_FuzzedStreams_EmitsTheStreamsPacketsOrAReceiveError(StreamKind kind, int seed)
    {
        using var fixture = new NetFixture();
        Logger.logLevel = 7;
        // A fixed seed repeats the same streams and slices on each run, so the iteration number in
        // a failure is enough to reproduce it.
        var random = new Random(seed);
        var errors = 0;
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            var stream = MakeStream(kind, random);
            var expected = Reference(stream, out var expectError);
            var client = new FramingClient();
            var emitted = new List<Packet>();
            var failed = false;
            for (var offset = 0; offset < stream.Length && !failed;)
            {
                // The slice is between 1 and BUFF_SIZE bytes, capped by what is left, so the loop
                // always advances and headers get split at arbitrary places.
                var size = Math.Min(stream.Length - offset, random.Next(1, Connection.BUFF_SIZE + 1));
                var read = new byte[size + 64];
                Array.Fill(read, (byte)0xEE);
                Array.Copy(stream, offset, read, 0, size);
                try
                {
                    // Only size bytes are valid. Reading on into the poison would show: EEEEEEEE
                    // as a signed length is negative and would raise an error that the reference
                    // does not expect.
                    client.OnRecvPacketData(read, size);
                }
                catch (PacketFramingException)
                {
                    failed = true;
                    errors++;
                }

                offset += size;
                // Drained after a failed read too, so packets framed ahead of the bad header are
                // still compared.
                emitted.AddRange(client.Drain());
            }

            Assert.Equal(expectError, failed);
            Assert.True(emitted.Count <= expected.Count, $"iteration {iteration}: more packets than the stream holds");
            if (!failed)
            {
                Assert.Equal(expected.Count, emitted.Count);
            }

            for (var i = 0; i < emitted.Count; i++)
            {
                Assert.Equal(expected[i].Type, emitted[i].Type);
                Assert.Equal(expected[i].serialNumber, emitted[i].serialNumber);
                Assert.Equal(expected[i].GetData(), emitted[i].GetData());
            }
        }

        if (kind != StreamKind.ValidPackets)
        {
            Assert.True(errors > 0, "the hostile streams never hit a receive error");
        }
    }

    private static byte[] MakeStream(StreamKind kind, Random random)
    {
        if (kind == StreamKind.RandomBytes)
        {
            var bytes = new byte[random.Next(0, 40000)];
            random.NextBytes(bytes);
            return bytes;
        }

        var stream = new List<byte>();
        var count = random.Next(1, 60);
        for (var i = 0; i < count; i++)
        {
            // The upper bound is exclusive, so the longest body is MSG_MAX_SIZE - 8, exactly
            // filling the limit with its header. One packet in ten may be that long; the rest stay
            // short to get many boundaries into a read.
            var bodyLength = random.Next(10) == 0 ? random.Next(0, Packet.MSG_MAX_SIZE - 7) : random.Next(0, 300);
            var body = new byte[bodyLength];
            random.NextBytes(body);
            stream.AddRange(Packet.Encode((short)random.Next(short.MinValue, short.MaxValue + 1), body, (short)random.Next(short.MinValue, short.MaxValue + 1)).ToBytes());
        }

        var result = stream.ToArray();
        if (kind == StreamKind.MutatedPackets)
        {
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                // An overwritten byte may fall in a body or keep its old value, so a mutated
                // stream can still be sound. Reference decides that, not the stream's kind.
                result[random.Next(result.Length)] = (byte)random.Next(256);
            }
        }

        return result;
    }

    /// <summary>Reads the whole stream front to back: every packet whose header is sound and whose bytes are all there.</summary>
    private static List<Packet> Reference(byte[] stream, out bool error)
    {
        var packets = new List<Packet>();
        var position = 0;
        error = false;
        while (stream.Length - position >= 8)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(position));
            // The length is judged before checking that the bytes are there, so a bad header is an
            // error even at the very end. A sound but incomplete packet, or fewer than eight
            // bytes, ends the stream without one.
            if (length < 8 || length > Packet.MSG_MAX_SIZE)
            {
                error = true;
                break;
            }

            if (stream.Length - position < length)
            {
                break;
            }

            // The length includes the header: 12 means four body bytes, starting at offset 8 after
            // the command at 4 and the serial at 6.
            packets.Add(new Packet(
                BinaryPrimitives.ReadInt16BigEndian(stream.AsSpan(position + 4)),
                stream.AsSpan(position + 8, length - 8).ToArray(),
                length,
                BinaryPrimitives.ReadInt16BigEndian(stream.AsSpan(position + 6))));
            position += length;
        }

        return packets;
    }
}
