/*
 * Turns Google.Protobuf descriptors into flat per-message and per-field records for encoding and
 * decoding. PbMessage walks a descriptor once, builds a PbField for each field and indexes them by
 * number and by oneof. PbField settles the wire type, the repeated, map and presence flags, and
 * the parsed default of a singular scalar. A field of message type keeps its descriptor and builds
 * no PbMessage, so a type that contains itself does not recurse here.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Orrery.Lua.Modules.Pb;

/// <summary>What encoding and decoding need to know about one field, worked out once per loaded descriptor.</summary>
internal sealed class PbField
{
    public PbField(FieldDescriptor d, bool proto2)
    {
        D = d;
        Name = d.Name;
        Number = d.FieldNumber;
        Type = d.FieldType;
        WireType = WireTypeOf(d.FieldType);
        IsMap = d.IsMap;
        // Google.Protobuf reports a map as repeated too, so maps are taken out here and the two
        // flags are never both set.
        IsRepeated = d.IsRepeated && !d.IsMap;
        Packable = IsRepeated && Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        Packed = Packable && d.IsPacked;
        // HasPresence is false for repeated fields as well, hence the first test. In proto3,
        // 'int32 x' is implicit, while 'optional int32 x' is not.
        Implicit = !d.IsRepeated && !d.HasPresence;
        // Null for the synthetic oneof that proto3 puts around an optional field, so such a field
        // counts as standing alone.
        Oneof = d.RealContainingOneof;
        if (!d.IsRepeated && Type is not (FieldType.Message or FieldType.Group))
        {
            // Without a declared default the text is empty and ParseDefault falls back to the
            // type's own default. Message, group and repeated fields keep null.
            Default = ParseDefault(d, proto2 ? d.ToProto().DefaultValue : string.Empty);
        }
    }

    public FieldDescriptor D { get; }

    public string Name { get; }

    public int Number { get; }

    public FieldType Type { get; }

    /// <summary>
    /// The wire type of a single element: a packed repeated int32 has Varint here, although its
    /// packed run is length-delimited on the wire.
    /// </summary>
    public int WireType { get; }

    public bool IsMap { get; }

    /// <summary>Repeated and not a map.</summary>
    public bool IsRepeated { get; }

    /// <summary>A repeated scalar: accepted packed and unpacked on the wire.</summary>
    public bool Packable { get; }

    /// <summary>Written packed.</summary>
    public bool Packed { get; }

    /// <summary>A singular field without presence (proto3): its default is not written and is filled in when decoding.</summary>
    public bool Implicit { get; }

    public OneofDescriptor? Oneof { get; }

    /// <summary>The default of a singular scalar: double, long, ulong, bool, byte[] or an enum value's name or number.</summary>
    public object? Default { get; }

    /// <summary>For a map: the entry's key and value fields.</summary>
    public PbField? Key { get; set; }

    public PbField? Value { get; set; }

    public string Describe => $"field '{Name}' of {D.ContainingType.FullName}";

    public static int WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => Pb.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => Pb.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => Pb.WireType.LengthDelimited,
        FieldType.Group => Pb.WireType.StartGroup,
        _ => Pb.WireType.Varint,
    };

    private static object ParseDefault(FieldDescriptor d, string text)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (d.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float:
                var v = text switch
                {
                    "" => 0.0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, NumberStyles.Float, invariant),
                };
                // Rounds to single precision, so a float default of 0.1 becomes
                // 0.10000000149011612, the value a 32-bit field holds.
                return d.FieldType == FieldType.Float ? (double)(float)v : v;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                // Parsed apart from the other integers because values up to 18446744073709551615
                // do not fit a long; the 32-bit unsigned types do and take the last case.
                return text.Length == 0 ? 0UL : ulong.Parse(text, NumberStyles.Integer, invariant);
            case FieldType.Bool:
                return text == "true";
            case FieldType.String:
                return Encoding.UTF8.GetBytes(text);
            case FieldType.Bytes:
                return Unescape(text);
            case FieldType.Enum:
                if (text.Length > 0)
                {
                    return text;
                }

                // With no declared default an enum takes its first listed value, which in proto2
                // need not be number 0.
                var first = d.EnumType.Values.Count > 0 ? d.EnumType.Values[0] : null;
                return first is null ? 0L : first.Name;
            default:
                return text.Length == 0 ? 0L : long.Parse(text, NumberStyles.Integer, invariant);
        }
    }

    /// <summary>Undoes the C escaping protoc applies to bytes defaults (\n, \", \\, octal \ooo and hex \xHH).</summary>
    internal static byte[] Unescape(string text)
    {
        // Works on bytes, since an escape can yield one that is not valid UTF-8 by itself, such as
        // \377.
        var raw = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c != '\\' || i + 1 >= raw.Length)
            {
                result.Add(c);
                continue;
            }

            var e = raw[++i];
            switch (e)
            {
                case (byte)'n': result.Add((byte)'\n'); break;
                case (byte)'r': result.Add((byte)'\r'); break;
                case (byte)'t': result.Add((byte)'\t'); break;
                case (byte)'a': result.Add(7); break;
                case (byte)'b': result.Add(8); break;
                case (byte)'f': result.Add(12); break;
                case (byte)'v': result.Add(11); break;
                case (byte)'x' or (byte)'X':
                    // Takes at most two hex digits: \x41 goes 4, then 4 * 16 + 1 = 65. With no
                    // digit after the x, a zero byte is added.
                    var hex = 0;
                    var digits = 0;
                    while (digits < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1]))
                    {
                        hex = (hex * 16) + Convert.ToInt32(((char)raw[++i]).ToString(), 16);
                        digits++;
                    }

                    result.Add((byte)hex);
                    break;
                case >= (byte)'0' and <= (byte)'7':
                    // The first digit is already read, so at most two more follow: \101 goes 1, 8,
                    // 65, and in \1012 the final 2 is an ordinary character.
                    var oct = e - '0';
                    for (var n = 0; n < 2 && i + 1 < raw.Length && raw[i + 1] is >= (byte)'0' and <= (byte)'7'; n++)
                    {
                        oct = (oct * 8) + (raw[++i] - '0');
                    }

                    result.Add((byte)oct);
                    break;
                default:
                    result.Add(e);
                    break;
            }
        }

        return result.ToArray();
    }
}

/// <summary>One message type: its fields by number, and whether it is proto2 (explicit presence, declared defaults).</summary>
internal sealed class PbMessage
{
    private readonly Dictionary<int, PbField> byNumber = new();

    public PbMessage(MessageDescriptor d)
    {
        D = d;
        // protoc leaves the syntax empty for proto2 files, so both forms count.
        Proto2 = d.File.ToProto().Syntax is "" or "proto2";
        var fields = new List<PbField>();
        foreach (var f in d.Fields.InFieldNumberOrder())
        {
            var field = new PbField(f, Proto2);
            if (f.IsMap)
            {
                // A map entry is a message with the key as field 1 and the value as field 2.
                // Passing false means no declared default is looked up for them, even in a proto2
                // file.
                field.Key = new PbField(f.MessageType.FindFieldByNumber(1), false);
                field.Value = new PbField(f.MessageType.FindFieldByNumber(2), false);
            }

            fields.Add(field);
            byNumber[field.Number] = field;
        }

        Fields = fields.ToArray();
        // GroupBy keeps the order of Fields, so each oneof's members are in field number order.
        // The keys are descriptor objects, which match only within one build of the schema.
        Oneofs = Fields.Where(f => f.Oneof is not null).GroupBy(f => f.Oneof!).ToDictionary(g => g.Key, g => g.ToArray());
    }

    public MessageDescriptor D { get; }

    public bool Proto2 { get; }

    /// <summary>In field number order.</summary>
    public PbField[] Fields { get; }

    public Dictionary<OneofDescriptor, PbField[]> Oneofs { get; }

    /// <summary>The registry reference of the metatable whose __index serves the declared defaults (proto2), once made.</summary>
    public int DefaultsMeta { get; set; }

    /// <summary>
    /// Null tells the caller that the type does not declare this number.
    /// </summary>
    public PbField? Find(int number) => byNumber.GetValueOrDefault(number);
}
