using System.Buffers.Binary;

namespace Orrery.DevServer.Game;

/// <summary>One game-server packet: an 8-byte big-endian header (total length, command, serial number) and a body.</summary>
internal readonly record struct Packet(short Command, short SerialNumber, ReadOnlyMemory<byte> Body)
{
    public const int HeadLength = 8;

    /// <summary>Largest total length, header included, that either side accepts.</summary>
    public const int MaxSize = 65536;

    public int Size => Body.Length + HeadLength;

    public byte[] ToBytes()
    {
        if (Size > MaxSize)
        {
            throw new InvalidOperationException($"packet body of {Body.Length} bytes exceeds the {MaxSize - HeadLength}-byte limit");
        }
        var bytes = new byte[Size];
        WriteHeader(bytes, Size, Command, SerialNumber);
        Body.Span.CopyTo(bytes.AsSpan(HeadLength));
        return bytes;
    }

    /// <summary>Writes a header with any length value, including out-of-range ones for fault tests.</summary>
    public static void WriteHeader(Span<byte> destination, int length, short command, short serialNumber)
    {
        BinaryPrimitives.WriteInt32BigEndian(destination, length);
        BinaryPrimitives.WriteInt16BigEndian(destination[4..], command);
        BinaryPrimitives.WriteInt16BigEndian(destination[6..], serialNumber);
    }
}
