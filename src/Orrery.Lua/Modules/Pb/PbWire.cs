using System.Buffers.Binary;

namespace Orrery.Lua.Modules.Pb;

/// <summary>A malformed message or a value that cannot be encoded; becomes a Lua error of the calling script.</summary>
internal sealed class PbException(string message) : Exception(message);

/// <summary>Wire types of the protocol buffer encoding.</summary>
internal static class WireType
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;
}

/// <summary>
/// Reads the primitives of the wire format from a span, with the same acceptance as Google.Protobuf: varints of up
/// to ten bytes (bits past 64 are dropped), lengths that fit in an int and in the data left.
/// </summary>
internal static class PbRead
{
    public const string Truncated = "truncated message (the input ended inside a field, or a length is wrong)";

    public static ulong Varint(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length)
            {
                throw new PbException(Truncated);
            }

            var b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }

        throw new PbException("malformed varint (more than ten bytes)");
    }

    public static uint Fixed32(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        if (data.Length - pos < 4)
        {
            throw new PbException(Truncated);
        }

        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public static ulong Fixed64(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        if (data.Length - pos < 8)
        {
            throw new PbException(Truncated);
        }

        var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    public static ReadOnlySpan<byte> LengthDelimited(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        var length = (int)(uint)Varint(data, ref pos);
        if (length < 0)
        {
            throw new PbException("negative length");
        }

        if (length > data.Length - pos)
        {
            throw new PbException(Truncated);
        }

        var slice = data.Slice(pos, length);
        pos += length;
        return slice;
    }

    /// <summary>The next tag, or 0 at the end of the data; a tag of field number 0 is an error.</summary>
    public static uint Tag(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        if (pos >= data.Length)
        {
            return 0;
        }

        var tag = (uint)Varint(data, ref pos);
        if (tag >> 3 == 0)
        {
            throw new PbException("invalid tag (field number zero)");
        }

        return tag;
    }
}

/// <summary>A growable buffer that writes the primitives of the wire format.</summary>
internal sealed class PbWriter
{
    private byte[] buffer = new byte[64];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    private Span<byte> Reserve(int n)
    {
        if (buffer.Length - Length < n)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        }

        return buffer.AsSpan(Length, n);
    }

    public void Varint(ulong v)
    {
        var span = Reserve(10);
        var i = 0;
        while (v >= 0x80)
        {
            span[i++] = (byte)(v | 0x80);
            v >>= 7;
        }

        span[i++] = (byte)v;
        Length += i;
    }

    public void Tag(int field, int wireType) => Varint(((uint)field << 3) | (uint)wireType);

    public void Fixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((uint)bytes.Length);
        Raw(bytes);
    }
}
