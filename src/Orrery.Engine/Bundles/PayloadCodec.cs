/*
 * Reads and builds binary payloads that carry no field names or type marks, so values must be read
 * in the order and with the types they were written. The cursor takes its bytes through Span,
 * which checks the bounds and moves the position.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orrery.Engine.Bundles;

/// <summary>Little-endian writing and bounds-checked reading of entry payloads. Reads throw <see cref="FormatException"/>.</summary>
internal sealed class PayloadCursor(byte[] data)
{
    private int position;

    public bool AtEnd => position == data.Length;

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Span(4));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Span(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Span(8));

    /// <summary>A length-prefixed block (32-bit length).</summary>
    public byte[] Block()
    {
        var length = Int32();
        // Span tests only the upper bound, so a negative length would get past it and fail with
        // another exception type.
        if (length < 0)
        {
            throw new FormatException("a negative block length");
        }

        return Span(length).ToArray();
    }

    public string Utf8Block() => Encoding.UTF8.GetString(Block());

    /// <summary>
    /// Call after the last field, so that leftover bytes are refused.
    /// </summary>
    public void ExpectEnd()
    {
        if (!AtEnd)
        {
            throw new FormatException("bytes after the end of the payload");
        }
    }

    private ReadOnlySpan<byte> Span(int count)
    {
        // Compares with the bytes left instead of adding to position, which could overflow for a
        // huge length read from the data.
        if (count > data.Length - position)
        {
            throw new FormatException("the payload ends early");
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }
}

/// <summary>Builds payloads in the same layout <see cref="PayloadCursor"/> reads.</summary>
internal sealed class PayloadBuilder
{
    private readonly MemoryStream stream = new();

    public PayloadBuilder Int32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        stream.Write(b);
        return this;
    }

    public PayloadBuilder Double(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        stream.Write(b);
        return this;
    }

    public PayloadBuilder Block(byte[] bytes)
    {
        Int32(bytes.Length);
        stream.Write(bytes);
        return this;
    }

    /// <summary>
    /// Writes no length, unlike Block, so the reader must know from elsewhere where these bytes
    /// end.
    /// </summary>
    public PayloadBuilder Bytes(byte[] bytes)
    {
        stream.Write(bytes);
        return this;
    }

    public byte[] ToArray() => stream.ToArray();
}
