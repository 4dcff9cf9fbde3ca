using System.Buffers.Binary;

namespace Pellow.TinyNet;

/// <summary>Splits a decoded protobuf answer into its (command, length, body) records.</summary>
internal static class ProtobufRecords
{
    /// <summary>
    /// Calls <paramref name="onRecord"/> for each well-formed record in order; returns null when the whole answer was
    /// read, or the reason the first bad record could not be (the records before it have been handed on).
    /// </summary>
    public static string? Split(byte[] answer, Action<int, byte[]> onRecord)
    {
        var i = 0;
        while (i < answer.Length)
        {
            var left = answer.Length - i;
            if (left < 8)
            {
                return $"record header at offset {i} needs 8 bytes, {left} left";
            }

            var cmd = BinaryPrimitives.ReadInt32BigEndian(answer.AsSpan(i));
            var length = BinaryPrimitives.ReadInt32BigEndian(answer.AsSpan(i + 4));
            if (length < 0)
            {
                return $"record cmd {cmd} at offset {i} has negative length {length}";
            }

            if (length > left - 8)
            {
                return $"record cmd {cmd} at offset {i} announces {length} bytes, {left - 8} left";
            }

            onRecord(cmd, answer.AsSpan(i + 8, length).ToArray());
            i += 8 + length;
        }

        return null;
    }
}
