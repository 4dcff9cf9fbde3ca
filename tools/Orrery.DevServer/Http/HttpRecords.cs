using System.Buffers.Binary;

namespace Orrery.DevServer.Http;

/// <summary>One command and its body, as carried by the protobuf HTTP endpoint.</summary>
internal readonly record struct HttpRecord(int Command, ReadOnlyMemory<byte> Body);

/// <summary>
/// Wire forms of the protobuf HTTP endpoint. Request packet: the marker byte 124, the command
/// (int32 big-endian), the body to the end. Answer: records of command (int32 BE), body
/// length (int32 BE) and body, back to back.
/// </summary>
internal static class HttpRecords
{
    public const byte Marker = 124;
    public const int RequestHeadLength = 5;
    public const int RecordHeadLength = 8;

    /// <exception cref="FormatException">Too short, or not starting with the marker.</exception>
    public static HttpRecord DecodeRequest(ReadOnlyMemory<byte> packet)
    {
        if (packet.Length < RequestHeadLength)
        {
            throw new FormatException($"request packet of {packet.Length} bytes is shorter than its {RequestHeadLength}-byte header");
        }
        if (packet.Span[0] != Marker)
        {
            throw new FormatException($"request packet starts with {packet.Span[0]}, not the marker {Marker}");
        }
        return new HttpRecord(BinaryPrimitives.ReadInt32BigEndian(packet.Span[1..]), packet[RequestHeadLength..]);
    }

    public static byte[] EncodeRequest(int command, ReadOnlySpan<byte> body)
    {
        var bytes = new byte[RequestHeadLength + body.Length];
        bytes[0] = Marker;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(1), command);
        body.CopyTo(bytes.AsSpan(RequestHeadLength));
        return bytes;
    }

    public static byte[] EncodeRecords(IEnumerable<HttpRecord> records)
    {
        using var output = new MemoryStream();
        foreach (var record in records)
        {
            WriteRecordHeader(output, record.Command, record.Body.Length);
            output.Write(record.Body.Span);
        }
        return output.ToArray();
    }

    public static void WriteRecordHeader(Stream output, int command, int length)
    {
        Span<byte> head = stackalloc byte[RecordHeadLength];
        BinaryPrimitives.WriteInt32BigEndian(head, command);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
        output.Write(head);
    }

    /// <exception cref="FormatException">A record is cut short or announces a negative length.</exception>
    public static List<HttpRecord> DecodeRecords(ReadOnlyMemory<byte> answer)
    {
        var records = new List<HttpRecord>();
        var i = 0;
        while (i < answer.Length)
        {
            if (answer.Length - i < RecordHeadLength)
            {
                throw new FormatException($"record at {i} has only {answer.Length - i} header bytes");
            }
            var command = BinaryPrimitives.ReadInt32BigEndian(answer.Span[i..]);
            var length = BinaryPrimitives.ReadInt32BigEndian(answer.Span[(i + 4)..]);
            if (length < 0 || length > answer.Length - i - RecordHeadLength)
            {
                throw new FormatException($"record at {i} (command {command}) announces {length} bytes, {answer.Length - i - RecordHeadLength} left");
            }
            records.Add(new HttpRecord(command, answer.Slice(i + RecordHeadLength, length)));
            i += RecordHeadLength + length;
        }
        return records;
    }
}
