namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// The fields of a decoded message that its type does not know (or that came with another wire type than the
/// type's), kept so that encoding the decoded table writes them again. They are written as Google.Protobuf writes
/// its unknown fields, so the bytes agree: after the known fields, by field number in the order first seen, and
/// for each number its varints, then fixed32, fixed64, length-delimited values and groups, each re-encoded in its
/// shortest form.
/// </summary>
internal sealed class PbUnknownFields
{
    private readonly List<int> order = new();
    private readonly Dictionary<int, Field> fields = new();

    public bool IsEmpty => order.Count == 0;

    private sealed class Field
    {
        public List<ulong>? Varints;
        public List<uint>? Fixed32s;
        public List<ulong>? Fixed64s;
        public List<byte[]>? Blobs;
        public List<PbUnknownFields>? Groups;
    }

    private Field Get(int number)
    {
        if (!fields.TryGetValue(number, out var f))
        {
            f = new Field();
            fields[number] = f;
            order.Add(number);
        }

        return f;
    }

    /// <summary>
    /// Reads the value of an unknown field whose tag was just read, as Google.Protobuf does for a message: wire
    /// types 6 and 7 and stray end-group tags are errors; groups nest and count towards the recursion limit.
    /// </summary>
    public void Read(ReadOnlySpan<byte> data, ref int pos, uint tag, int depth, int limit)
    {
        var number = (int)(tag >> 3);
        switch ((int)(tag & 7))
        {
            case WireType.Varint:
                (Get(number).Varints ??= new()).Add(PbRead.Varint(data, ref pos));
                break;
            case WireType.Fixed32:
                (Get(number).Fixed32s ??= new()).Add(PbRead.Fixed32(data, ref pos));
                break;
            case WireType.Fixed64:
                (Get(number).Fixed64s ??= new()).Add(PbRead.Fixed64(data, ref pos));
                break;
            case WireType.LengthDelimited:
                (Get(number).Blobs ??= new()).Add(PbRead.LengthDelimited(data, ref pos).ToArray());
                break;
            case WireType.StartGroup:
                if (depth >= limit)
                {
                    throw PbDecoder.TooDeep(limit);
                }

                var group = new PbUnknownFields();
                (Get(number).Groups ??= new()).Add(group);
                group.ReadGroup(data, ref pos, number, depth + 1, limit);
                break;
            case WireType.EndGroup:
                throw new PbException("end-group tag without a matching start-group tag");
            default:
                throw new PbException("invalid wire type " + (tag & 7));
        }
    }

    private void ReadGroup(ReadOnlySpan<byte> data, ref int pos, int number, int depth, int limit)
    {
        while (true)
        {
            var tag = PbRead.Tag(data, ref pos);
            if (tag == 0)
            {
                throw new PbException(PbRead.Truncated);
            }

            if ((tag & 7) == WireType.EndGroup)
            {
                if ((int)(tag >> 3) != number)
                {
                    throw new PbException($"end-group tag of field {tag >> 3} closes the group of field {number}");
                }

                return;
            }

            Read(data, ref pos, tag, depth, limit);
        }
    }

    /// <summary>Adds the fields of canonical bytes written by <see cref="WriteTo"/> (a message decoded again into the same table).</summary>
    public void ReadAll(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        uint tag;
        while ((tag = PbRead.Tag(data, ref pos)) != 0)
        {
            Read(data, ref pos, tag, 0, int.MaxValue);
        }
    }

    public void WriteTo(PbWriter w)
    {
        foreach (var number in order)
        {
            var f = fields[number];
            foreach (var v in f.Varints ?? [])
            {
                w.Tag(number, WireType.Varint);
                w.Varint(v);
            }

            foreach (var v in f.Fixed32s ?? [])
            {
                w.Tag(number, WireType.Fixed32);
                w.Fixed32(v);
            }

            foreach (var v in f.Fixed64s ?? [])
            {
                w.Tag(number, WireType.Fixed64);
                w.Fixed64(v);
            }

            foreach (var v in f.Blobs ?? [])
            {
                w.Tag(number, WireType.LengthDelimited);
                w.Bytes(v);
            }

            foreach (var g in f.Groups ?? [])
            {
                w.Tag(number, WireType.StartGroup);
                g.WriteTo(w);
                w.Tag(number, WireType.EndGroup);
            }
        }
    }

    /// <summary>
    /// Skips a field as Google.Protobuf skips what a map entry does not know: wire types 6 and 7 have no value and
    /// are passed over, groups are skipped whole (their depth checked one level earlier than a message's).
    /// </summary>
    public static void Skip(ReadOnlySpan<byte> data, ref int pos, uint tag, int depth, int limit)
    {
        switch ((int)(tag & 7))
        {
            case WireType.Varint:
                PbRead.Varint(data, ref pos);
                break;
            case WireType.Fixed32:
                PbRead.Fixed32(data, ref pos);
                break;
            case WireType.Fixed64:
                PbRead.Fixed64(data, ref pos);
                break;
            case WireType.LengthDelimited:
                PbRead.LengthDelimited(data, ref pos);
                break;
            case WireType.StartGroup:
                if (depth + 1 >= limit)
                {
                    throw PbDecoder.TooDeep(limit);
                }

                while (true)
                {
                    var inner = PbRead.Tag(data, ref pos);
                    if (inner == 0)
                    {
                        throw new PbException(PbRead.Truncated);
                    }

                    if ((inner & 7) == WireType.EndGroup)
                    {
                        if (inner >> 3 != tag >> 3)
                        {
                            throw new PbException($"end-group tag of field {inner >> 3} closes the group of field {tag >> 3}");
                        }

                        return;
                    }

                    Skip(data, ref pos, inner, depth + 1, limit);
                }

            case WireType.EndGroup:
                throw new PbException("end-group tag without a matching start-group tag");
        }
    }
}
