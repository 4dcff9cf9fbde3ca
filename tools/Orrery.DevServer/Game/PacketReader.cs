using System.Buffers.Binary;

namespace Orrery.DevServer.Game;

/// <summary>
/// Cuts a byte stream into packets. Bytes of an incomplete packet stay in the buffer until the
/// next read; a length field outside 8..65536 makes the stream unframeable and is an error.
/// </summary>
internal sealed class PacketReader(Stream stream)
{
    private const int ReadChunk = 10240;
    private readonly byte[] buffer = new byte[Packet.MaxSize];
    private int count;

    /// <summary>The next packet, or null when the stream ended cleanly between packets.</summary>
    /// <exception cref="InvalidDataException">The length field is out of range or the stream ended inside a packet.</exception>
    public async ValueTask<Packet?> ReadAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            if (TryCut(out var packet))
            {
                return packet;
            }
            var room = Math.Min(ReadChunk, buffer.Length - count);
            var read = await stream.ReadAsync(buffer.AsMemory(count, room), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return count == 0 ? null : throw new InvalidDataException($"stream ended inside a packet ({count} bytes pending)");
            }
            count += read;
        }
    }

    private bool TryCut(out Packet packet)
    {
        packet = default;
        if (count < Packet.HeadLength)
        {
            return false;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(buffer);
        var command = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(4));
        if (length < Packet.HeadLength || length > Packet.MaxSize)
        {
            throw new InvalidDataException($"illegal packet length {length} (command {command})");
        }
        if (count < length)
        {
            return false;
        }
        var serial = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(6));
        var body = buffer.AsSpan(Packet.HeadLength, length - Packet.HeadLength).ToArray();
        count -= length;
        Buffer.BlockCopy(buffer, length, buffer, 0, count);
        packet = new Packet(command, serial, body);
        return true;
    }
}
