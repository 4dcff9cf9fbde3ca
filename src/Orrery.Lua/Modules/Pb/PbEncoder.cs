/*
 * Walks a Lua table along its message schema and returns the protobuf bytes. EncodeMessage reads
 * each field raw and passes it to EncodeMap, EncodeRepeated or WriteField; all three lead to
 * WriteValue, which calls EncodeMessage again for nested messages. Since a length goes before its
 * content, nested content is first built in the scratch writer one level deeper, then copied to
 * the parent. The path and writer lists are shared by the whole run, so one encoder handles a
 * single Encode at a time. Signed, Unsigned, Number and their siblings check each Lua value
 * against its field and raise the error that names it.
 */
using System.Globalization;
using Google.Protobuf.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// Encodes Lua tables byte for byte as Google.Protobuf encodes the same message: fields in number order,
/// implicit-presence defaults (0, -0.0, "", false, the zero enum) skipped, packed repeated scalars where the schema
/// says so, map entries sorted by key, and the unknown fields kept from decoding written last. Values that the
/// field's type cannot hold raise an error naming the field; tables that contain themselves, or nest deeper than
/// the recursion limit, raise an error instead of exhausting the stack.
/// </summary>
internal sealed class PbEncoder(PbCodec codec)
{
    /// <summary>
    /// Identities of the tables from the root down to the one being encoded, not of every table
    /// visited.
    /// </summary>
    private readonly List<nint> path = new();
    /// <summary>
    /// Indexed by depth and kept between calls, so the buffers are reused.
    /// </summary>
    private readonly List<PbWriter> writers = new();

    public byte[] Encode(nint L, int table, PbMessage type)
    {
        // An error skips the removal at the end of EncodeMessage, so entries of a failed run may
        // still be here.
        path.Clear();
        var w = Writer(0);
        EncodeMessage(L, table, type, w, 0);
        // Copied out because the next Encode clears and refills the same writer.
        return w.Written.ToArray();
    }

    /// <summary>The scratch writer of one nesting level: a level's writer is done with before its parent writes it out.</summary>
    private PbWriter Writer(int depth)
    {
        while (writers.Count <= depth)
        {
            writers.Add(new PbWriter());
        }

        var w = writers[depth];
        // Clearing ends the use of whatever this level produced before, so callers must copy or
        // write out its bytes before asking for the same depth again.
        w.Clear();
        return w;
    }

    private void EncodeMessage(nint L, int table, PbMessage type, PbWriter w, int depth)
    {
        // Two Lua values that refer to one table give the same pointer, which makes it usable as
        // an identity.
        var self = lua_topointer(L, table);
        if (path.Contains(self))
        {
            throw new PbException($"a {type.D.FullName} table contains itself: a cycle cannot be encoded");
        }

        if (lua_checkstack(L, 8) == 0)
        {
            throw new PbException("Lua stack exhausted");
        }

        path.Add(self);
        foreach (var field in type.Fields)
        {
            var top = lua_gettop(L);
            PushString(L, field.Name);
            // A raw read bypasses the metatable, so proto2 defaults of absent fields are seen as
            // nil and not written.
            lua_rawget(L, table);
            var value = lua_gettop(L);
            if (lua_type(L, value) != LUA_TNIL)
            {
                if (field.IsMap)
                {
                    EncodeMap(L, value, field, w, depth);
                }
                else if (field.IsRepeated)
                {
                    EncodeRepeated(L, value, field, w, depth);
                }
                else if (!field.Implicit || !IsDefault(L, value, field))
                {
                    // Fields with presence are written even when they hold their default: an
                    // explicit 0 goes out, an implicit 0 does not.
                    WriteField(L, value, field, w, depth);
                }
            }

            lua_settop(L, top);
        }

        codec.AppendUnknown(L, table, w);
        // Only ancestors count as a cycle; after this, a sibling field may hold the same table
        // again.
        path.RemoveAt(path.Count - 1);
    }

    private void EncodeRepeated(nint L, int list, PbField field, PbWriter w, int depth)
    {
        ExpectTable(L, list, field);
        var n = (int)lua_objlen(L, list);
        // An empty list writes nothing, not even a zero-length packed run.
        if (n == 0)
        {
            return;
        }

        if (field.Packed)
        {
            // Packed elements are scalars, which take no writer of their own, so this one is not
            // cleared during the loop. For field 4, the list 1, 2, 300 becomes tag 34, length 4,
            // then bytes 1, 2, 172, 2.
            var packed = Writer(depth + 1);
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(L, lua_gettop(L), field, packed, depth);
                lua_settop(L, -2);
            }

            w.Tag(field.Number, WireType.LengthDelimited);
            w.Bytes(packed.Written);
            return;
        }

        // One tag per element. Defaults are written as well, since leaving out a zero would shift
        // the elements after it; a nil within the length raises an error.
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            WriteField(L, lua_gettop(L), field, w, depth);
            lua_settop(L, -2);
        }
    }

    private void EncodeMap(nint L, int map, PbField field, PbWriter w, int depth)
    {
        ExpectTable(L, map, field);
        // Mirrors the decoder: the entry is one level and a message value another, so both
        // directions accept the same nesting.
        if (depth >= codec.RecursionLimit)
        {
            throw PbDecoder.TooDeep(codec.RecursionLimit);
        }

        var key = field.Key!;
        var value = field.Value!;
        // lua_next follows no defined order, so finished entries are collected with their keys and
        // sorted before any is written.
        var entries = new List<(object Key, byte[] Bytes)>();
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            // Stack: key, value. The key is copied so that converting it never disturbs the traversal.
            var valueSlot = lua_gettop(L);
            lua_pushvalue(L, valueSlot - 1);
            var keySlot = lua_gettop(L);
            var sortKey = MapKey(L, keySlot, field, key);
            // The entry uses the writer at depth + 1. A message value is written with depth + 1 as
            // its base and so takes the writer at depth + 2, leaving this one intact.
            var entry = Writer(depth + 1);
            if (!IsDefault(L, keySlot, key))
            {
                WriteField(L, keySlot, key, entry, depth + 1);
            }

            // Message values are written even when empty; a scalar default is left out and the
            // decoder restores it.
            if (value.Type == FieldType.Message || !IsDefault(L, valueSlot, value, bitwise: true))
            {
                WriteField(L, valueSlot, value, entry, depth + 1);
            }

            // Must be a copy, because the next pair clears this same writer.
            entries.Add((sortKey, entry.Written.ToArray()));
            // Drops the value and the key copy, leaving the original key on top for lua_next.
            lua_settop(L, valueSlot - 1);
        }

        entries.Sort((a, b) => CompareKeys(a.Key, b.Key));
        foreach (var (_, bytes) in entries)
        {
            w.Tag(field.Number, WireType.LengthDelimited);
            w.Bytes(bytes);
        }
    }

    private static object MapKey(nint L, int idx, PbField map, PbField key)
    {
        // The result serves only for sorting; the key's bytes are written from the Lua value. One
        // key type yields one C# type, so CompareKeys gets matching pairs.
        var t = lua_type(L, idx);
        switch (key.Type)
        {
            case FieldType.String:
                if (t is not (LUA_TSTRING or LUA_TNUMBER))
                {
                    throw new PbException($"{map.Describe}: map key must be a string, got {TypeName(L, idx)}");
                }

                return ToBytes(L, idx)!;
            case FieldType.Bool:
                if (t != LUA_TBOOLEAN)
                {
                    throw new PbException($"{map.Describe}: map key must be a boolean, got {TypeName(L, idx)}");
                }

                return lua_toboolean(L, idx) != 0;
            case FieldType.UInt32 or FieldType.Fixed32 or FieldType.UInt64 or FieldType.Fixed64:
                return Unsigned(L, idx, key);
            default:
                return Signed(L, idx, key);
        }
    }

    /// <summary>
    /// Strings compare by unsigned byte, so B (66) comes before a (97); numbers compare by value,
    /// so 2 comes before 10; false comes before true.
    /// </summary>
    private static int CompareKeys(object a, object b) => (a, b) switch
    {
        (byte[] x, byte[] y) => x.AsSpan().SequenceCompareTo(y),
        (long x, long y) => x.CompareTo(y),
        (ulong x, ulong y) => x.CompareTo(y),
        (bool x, bool y) => x.CompareTo(y),
        _ => 0,
    };

    private void WriteField(nint L, int idx, PbField field, PbWriter w, int depth)
    {
        // Tested before the tag is written, so no tag goes out without a value.
        if (field.Type == FieldType.Group)
        {
            throw new PbException($"{field.Describe}: groups are not supported");
        }

        w.Tag(field.Number, field.WireType);
        WriteValue(L, idx, field, w, depth);
    }

    private void WriteValue(nint L, int idx, PbField field, PbWriter w, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Double:
                w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, idx, field)));
                break;
            case FieldType.Float:
                // Narrowing rounds to the nearest float, and a magnitude beyond the float range
                // becomes infinity.
                w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(L, idx, field)));
                break;
            case FieldType.Int64:
            case FieldType.Int32:
                // Negative values are sign-extended to 64 bits, so -1 takes ten bytes even in an
                // int32 field.
                w.Varint((ulong)Signed(L, idx, field));
                break;
            case FieldType.UInt64:
            case FieldType.UInt32:
                w.Varint(Unsigned(L, idx, field));
                break;
            case FieldType.Fixed64:
                w.Fixed64(Unsigned(L, idx, field));
                break;
            case FieldType.Fixed32:
                w.Fixed32((uint)Unsigned(L, idx, field));
                break;
            case FieldType.SFixed64:
                w.Fixed64((ulong)Signed(L, idx, field));
                break;
            case FieldType.SFixed32:
                w.Fixed32((uint)(int)Signed(L, idx, field));
                break;
            case FieldType.SInt32:
                var s32 = (int)Signed(L, idx, field);
                // Zigzag encoding keeps small negatives short: -2 gives -4 ^ -1 = 3. The uint cast
                // prevents sign extension: int.MinValue becomes 4294967295 and fits in five bytes.
                w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case FieldType.SInt64:
                var s64 = Signed(L, idx, field);
                w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                break;
            case FieldType.Bool:
                w.Varint(Bool(L, idx, field) ? 1UL : 0UL);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                w.Bytes(Text(L, idx, field));
                break;
            case FieldType.Enum:
                // Passing through long sign-extends a negative enum number, as for int32.
                w.Varint((ulong)(long)EnumNumber(L, idx, field));
                break;
            case FieldType.Message:
                ExpectTable(L, idx, field);
                // The root is at depth 0, so a limit of 100 allows messages down to depth 100.
                if (depth >= codec.RecursionLimit)
                {
                    throw PbDecoder.TooDeep(codec.RecursionLimit);
                }

                // The field's tag is already in w. The child is encoded completely before its
                // length and bytes follow.
                var child = Writer(depth + 1);
                EncodeMessage(L, idx, codec.Type(field.D.MessageType), child, depth + 1);
                w.Bytes(child.Written);
                break;
            default:
                throw new PbException($"{field.Describe}: groups are not supported");
        }
    }

    /// <summary>
    /// Whether the value is its type's default, which implicit-presence fields and map entries leave out. Map entries
    /// compare floating-point values bit by bit, as Google.Protobuf does there, so -0.0 is written in a map value but
    /// left out of a field.
    /// </summary>
    private static bool IsDefault(nint L, int idx, PbField field, bool bitwise = false) => field.Type switch
    {
        FieldType.Double when bitwise => BitConverter.DoubleToInt64Bits(Number(L, idx, field)) == 0,
        FieldType.Float when bitwise => BitConverter.SingleToInt32Bits((float)Number(L, idx, field)) == 0,
        FieldType.Bool => !Bool(L, idx, field),
        FieldType.String or FieldType.Bytes => Text(L, idx, field).Length == 0,
        FieldType.Message or FieldType.Group => false,
        FieldType.Enum => EnumNumber(L, idx, field) == 0,
        // Zero and minus zero alike, as Google.Protobuf compares with 0.
        FieldType.Double => Number(L, idx, field) == 0,
        FieldType.Float => (float)Number(L, idx, field) == 0,
        FieldType.UInt64 or FieldType.Fixed64 or FieldType.UInt32 or FieldType.Fixed32 => Unsigned(L, idx, field) == 0,
        _ => Signed(L, idx, field) == 0,
    };

    private static void ExpectTable(nint L, int idx, PbField field)
    {
        // The raw length, element and traversal calls need a real table, so callers check here
        // first.
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw new PbException($"{field.Describe} expects a table, got {TypeName(L, idx)}");
        }
    }

    /// <summary>
    /// The type is tested first because lua_tonumber returns 0 for values that are not numeric.
    /// Text is parsed independently of the machine's locale: 1.5 is accepted, 1,5 is not.
    /// </summary>
    private static double Number(nint L, int idx, PbField field) => lua_type(L, idx) switch
    {
        LUA_TNUMBER => lua_tonumber(L, idx),
        LUA_TSTRING when double.TryParse(ToStringValue(L, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => throw new PbException($"{field.Describe} expects a number, got {Show(L, idx)}"),
    };

    /// <summary>
    /// Besides booleans only the numbers 0 and 1 pass; 2 or any string raises an error.
    /// </summary>
    private static bool Bool(nint L, int idx, PbField field) => lua_type(L, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TNUMBER when lua_tonumber(L, idx) is 0 or 1 => lua_tonumber(L, idx) != 0,
        _ => throw new PbException($"{field.Describe} expects a boolean, got {Show(L, idx)}"),
    };

    /// <summary>
    /// Enums count as 32-bit, which lets EnumNumber cast the result to int without loss.
    /// </summary>
    private static (long Min, long Max) SignedRange(FieldType t) =>
        t is FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 or FieldType.Enum ? (int.MinValue, int.MaxValue) : (long.MinValue, long.MaxValue);

    /// <summary>A signed integer field's value: integral numbers in the type's range, or decimal text (for 64-bit values beyond 2^53).</summary>
    private static long Signed(nint L, int idx, PbField field)
    {
        var (min, max) = SignedRange(field.Type);
        long v;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                var d = lua_tonumber(L, idx);
                // Rejects fractions and also NaN, which never equals itself. Infinity passes this
                // test and is caught by the range check.
                if (Math.Floor(d) != d)
                {
                    throw new PbException($"{field.Describe} expects an integer, got {Show(L, idx)}");
                }

                // 2^63 is the first double past long.MaxValue.
                if (d < -9.2233720368547758e18 || d >= 9.2233720368547758e18)
                {
                    throw OutOfRange(L, idx, field);
                }

                v = (long)d;
                break;
            // Text holds 64-bit values a double cannot, such as 9007199254740993. Only digits with
            // an optional leading sign are parsed, so 1e3 is refused.
            case LUA_TSTRING when long.TryParse(ToStringValue(L, idx), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                v = parsed;
                break;
            case LUA_TBOOLEAN:
                v = lua_toboolean(L, idx);
                break;
            default:
                throw new PbException($"{field.Describe} expects an integer, got {Show(L, idx)}");
        }

        // Matters for 32-bit types, where 2147483648 raises an error; the long range cannot be
        // exceeded here.
        return v < min || v > max ? throw OutOfRange(L, idx, field) : v;
    }

    private static ulong Unsigned(nint L, int idx, PbField field)
    {
        var max = field.Type is FieldType.UInt32 or FieldType.Fixed32 ? uint.MaxValue : ulong.MaxValue;
        ulong v;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                var d = lua_tonumber(L, idx);
                if (Math.Floor(d) != d)
                {
                    throw new PbException($"{field.Describe} expects an integer, got {Show(L, idx)}");
                }

                // The upper bound is 2^64, the first double past ulong.MaxValue. Minus zero is not
                // below 0 and converts to 0.
                if (d < 0 || d >= 1.8446744073709552e19)
                {
                    throw OutOfRange(L, idx, field);
                }

                v = (ulong)d;
                break;
            case LUA_TSTRING when ulong.TryParse(ToStringValue(L, idx), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed):
                v = parsed;
                break;
            // Reached when the unsigned parse has failed: text such as -5 is an integer, so it is
            // reported as out of range and not as a non-integer.
            case LUA_TSTRING when long.TryParse(ToStringValue(L, idx), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _):
                throw OutOfRange(L, idx, field);
            case LUA_TBOOLEAN:
                v = (ulong)lua_toboolean(L, idx);
                break;
            default:
                throw new PbException($"{field.Describe} expects an integer, got {Show(L, idx)}");
        }

        // Narrows to 32 bits where the field needs it: 4294967296 raises an error for uint32.
        return v > max ? throw OutOfRange(L, idx, field) : v;
    }

    private static PbException OutOfRange(nint L, int idx, PbField field) =>
        new($"{field.Describe}: {Show(L, idx)} is out of range for {field.Type.ToString().ToLowerInvariant()}");

    /// <summary>
    /// A number is accepted and written as its text; other types, booleans included, raise an
    /// error.
    /// </summary>
    private static ReadOnlySpan<byte> Text(nint L, int idx, PbField field) => lua_type(L, idx) switch
    {
        LUA_TSTRING => ToSpan(L, idx),
        LUA_TNUMBER => ToBytes(L, idx),
        _ => throw new PbException($"{field.Describe} expects a string, got {Show(L, idx)}"),
    };

    private static int EnumNumber(nint L, int idx, PbField field)
    {
        // Numbers need not be defined by the enum, so unknown ones kept by the decoder can be
        // written back.
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            return (int)Signed(L, idx, field);
        }

        var name = lua_type(L, idx) == LUA_TSTRING ? ToStringValue(L, idx) : null;
        // An unknown name and a value that is neither string nor number both end up as null and
        // raise the same error.
        return (name is null ? null : field.D.EnumType.FindValueByName(name)?.Number)
            ?? throw new PbException($"{field.Describe}: {Show(L, idx)} is not a value of {field.D.EnumType.FullName}");
    }

    private static string TypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        _ => "userdata",
    };

    /// <summary>
    /// Strings are quoted so that the text '5' can be told from the number 5 in an error; tables
    /// and functions appear only as their type name.
    /// </summary>
    private static string Show(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNUMBER => lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture),
        LUA_TSTRING => "'" + ToStringValue(L, idx) + "'",
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
        _ => TypeName(L, idx),
    };
}
