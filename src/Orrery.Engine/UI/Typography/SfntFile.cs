using System.Buffers.Binary;

namespace Orrery.Engine.UI.Typography;

/// <summary>The vertical metrics of a font face in font units.</summary>
public readonly record struct FontFaceMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap);

/// <summary>
/// Reads the parts of TrueType and OpenType files the text system needs: the face count of a collection,
/// one face taken out of a collection as a standalone file, and the vertical metrics. Any thread.
/// Malformed input gives null (with a reason), never an exception.
/// </summary>
public static class SfntFile
{
    private const uint TtcTag = 0x74746366; // "ttcf"
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeTag = 0x4F54544F; // "OTTO"
    private const uint AppleTrueTypeTag = 0x74727565; // "true"

    /// <summary>True when the bytes start like a collection.</summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>The number of faces: the collection's count, or 1 for a single face, 0 when the data is not a font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (IsCollection(data))
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            return count > 0 && 12 + (count * 4) <= (uint)data.Length ? (int)count : 0;
        }

        return IsSingleFace(data, 0) ? 1 : 0;
    }

    /// <summary>
    /// The bytes of face <paramref name="faceIndex"/> as a standalone font file: for a collection its tables are
    /// copied behind a new table directory and the offsets rewritten; a single face is returned as is (index 0).
    /// Null with <paramref name="error"/> when the data is not a font or has no such face.
    /// </summary>
    public static byte[]? ExtractFace(byte[] data, int faceIndex, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        error = null;
        if (!IsCollection(data))
        {
            if (!IsSingleFace(data, 0))
            {
                error = "not a TrueType or OpenType font";
                return null;
            }

            if (faceIndex != 0)
            {
                error = $"a single-face font has no face {faceIndex}";
                return null;
            }

            return data;
        }

        var count = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= count)
        {
            error = count == 0 ? "a damaged font collection" : $"the collection has {count} faces, not a face {faceIndex}";
            return null;
        }

        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + (faceIndex * 4)));
        if (!IsSingleFace(data, faceOffset))
        {
            error = $"face {faceIndex} of the collection is damaged";
            return null;
        }

        var offset = (int)faceOffset;
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var headerSize = 12 + (16 * numTables);
        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[numTables];
        var total = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var record = data.AsSpan(offset + 12 + (16 * i));
            var tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (tableOffset > (uint)data.Length || length > (uint)data.Length - tableOffset)
            {
                error = $"face {faceIndex} of the collection has a table outside the file";
                return null;
            }

            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]), (int)tableOffset, (int)length);
            total += Align4((int)length);
        }

        var output = new byte[total];
        data.AsSpan(offset, 12).CopyTo(output);
        var cursor = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var (tag, checksum, tableOffset, length) = tables[i];
            var record = output.AsSpan(12 + (16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            data.AsSpan(tableOffset, length).CopyTo(output.AsSpan(cursor));
            cursor += Align4(length);
        }

        return output;
    }

    /// <summary>The vertical metrics of a standalone face (from its "head" and "hhea" tables), or null.</summary>
    public static FontFaceMetrics? ReadMetrics(ReadOnlySpan<byte> face)
    {
        if (!IsSingleFace(face, 0))
        {
            return null;
        }

        var head = FindTable(face, "head"u8);
        var hhea = FindTable(face, "hhea"u8);
        if (head.Length < 20 || hhea.Length < 10)
        {
            return null;
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        if (unitsPerEm == 0 || ascender - descender <= 0)
        {
            return null;
        }

        return new FontFaceMetrics(unitsPerEm, ascender, descender, lineGap);
    }

    private static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> face, ReadOnlySpan<byte> tag)
    {
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        var wanted = BinaryPrimitives.ReadUInt32BigEndian(tag);
        for (var i = 0; i < numTables; i++)
        {
            var record = face[(12 + (16 * i))..];
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != wanted)
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            return offset <= (uint)face.Length && length <= (uint)face.Length - offset ? face.Slice((int)offset, (int)length) : default;
        }

        return default;
    }

    private static bool IsSingleFace(ReadOnlySpan<byte> data, uint offset)
    {
        if (offset > (uint)data.Length || data.Length - offset < 12)
        {
            return false;
        }

        var header = data[(int)offset..];
        var version = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (version != TrueTypeVersion && version != OpenTypeTag && version != AppleTrueTypeTag)
        {
            return false;
        }

        var numTables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        return numTables > 0 && 12 + (16L * numTables) <= header.Length;
    }

    private static int Align4(int n) => (n + 3) & ~3;
}
