using System.Buffers.Binary;

namespace Pellow.TinyNet;

/// <summary>The request packet of a protobuf post: the marker byte 124, a big-endian int32 command, then the body.</summary>
public sealed class HttpPacket
{
    public const byte HEAD = Packet.HEAD;
    public const int HEAD_LENGTH = 5;

    private readonly byte[] mMsgData;

    public HttpPacket(int type, byte[]? msgData)
    {
        Type = type;
        mMsgData = msgData ?? Array.Empty<byte>();
    }

    public int Type { get; }

    public byte[] GetData() => mMsgData;

    public static HttpPacket Encode(int packType, byte[]? msgData) => new(packType, msgData);

    public byte[] ToBytes()
    {
        var bytes = new byte[HEAD_LENGTH + mMsgData.Length];
        bytes[0] = HEAD;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(1), Type);
        mMsgData.CopyTo(bytes, HEAD_LENGTH);
        return bytes;
    }
}
