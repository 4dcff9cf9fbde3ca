using System.Buffers.Binary;

namespace Pellow.TinyNet;

/// <summary>
/// One game-server packet: an 8-byte big-endian header (total length, command, serial number) and an opaque body.
/// Immutable once built; safe to share between threads.
/// </summary>
public sealed class Packet
{
    public const short HEAD_LENGTH = 8;
    public const int MSG_MAX_SIZE = 65536;
    public const byte HEAD = 124;

    /// <summary>Returned by <see cref="Decode"/> while fewer than 8 bytes are available.</summary>
    public static readonly Packet Empty = new(0, Array.Empty<byte>(), 0, 0);

    public readonly short serialNumber;
    public readonly byte[] mMsgData;

    public Packet(short type, byte[] msgData, int length, short serialNumber)
    {
        Type = type;
        mMsgData = msgData ?? Array.Empty<byte>();
        Size = length;
        this.serialNumber = serialNumber;
    }

    public short Type { get; }

    /// <summary>Total length on the wire, header included.</summary>
    public int Size { get; }

    public int BodySize => Size - HEAD_LENGTH;

    public byte[] GetData() => mMsgData;

    /// <summary>A packet for sending; its size is the body length plus the header.</summary>
    public static Packet Encode(short cmd, byte[]? msgData, short serialNumber)
    {
        var body = msgData ?? Array.Empty<byte>();
        return new Packet(cmd, body, body.Length + HEAD_LENGTH, serialNumber);
    }

    /// <summary>The wire form: length, command, serial number (big-endian), then the body.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[mMsgData.Length + HEAD_LENGTH];
        BinaryPrimitives.WriteInt32BigEndian(bytes, mMsgData.Length + HEAD_LENGTH);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4), Type);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(6), serialNumber);
        mMsgData.CopyTo(bytes, HEAD_LENGTH);
        return bytes;
    }

    /// <summary>Bytes the first packet in <paramref name="msg"/> needs: 8 until its header is complete, then its length field.</summary>
    public static int GetPacketSize(byte[] msg, int recvLength) =>
        recvLength < HEAD_LENGTH ? HEAD_LENGTH : BinaryPrimitives.ReadInt32BigEndian(msg);

    /// <summary>
    /// Reads the first packet of the <paramref name="recvLength"/> valid bytes of <paramref name="msg"/>:
    /// <see cref="Empty"/> while the header is incomplete, null (with an error log) for a length outside 8 to
    /// 65,536 or beyond the valid bytes.
    /// </summary>
    public static Packet? Decode(byte[] msg, int recvLength) => Decode(msg, 0, recvLength);

    internal static Packet? Decode(byte[] msg, int offset, int recvLength)
    {
        if (recvLength < HEAD_LENGTH)
        {
            return Empty;
        }

        var header = msg.AsSpan(offset, HEAD_LENGTH);
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        var cmd = BinaryPrimitives.ReadInt16BigEndian(header[4..]);
        var serial = BinaryPrimitives.ReadInt16BigEndian(header[6..]);
        if (length < HEAD_LENGTH || length > MSG_MAX_SIZE)
        {
            Logger.LogErrorFormat("接收到非法消息  cmd:{0}, msgLen:{1}", new object[] { cmd, (long)length - HEAD_LENGTH });
            return null;
        }

        if (length > recvLength)
        {
            Logger.LogError("接收到非法消息，小于包头  cmd:" + cmd);
            return null;
        }

        var body = msg.AsSpan(offset + HEAD_LENGTH, length - HEAD_LENGTH).ToArray();
        return new Packet(cmd, body, length, serial);
    }
}
