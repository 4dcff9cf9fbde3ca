/*
 * Turns protobuf wire bytes into a Lua table left on top of the stack. Decode creates the table,
 * and DecodeInto loops over the tags, handing each field to the map, repeated, message or scalar
 * reader; nested messages come back to DecodeInto. Finish then runs once per message to store
 * unknown fields and supply defaults. Depth travels as an argument and is compared with the
 * codec's limit before non-empty nested content is read. Target tables are addressed by absolute
 * stack index, so helpers can push above them, but each must leave the height its caller counts
 * on.
 */
using System.Globalization;
using System.Text.Unicode;
using Google.Protobuf.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// Decodes messages into Lua tables with Google.Protobuf's rules: the same input is accepted or rejected, and
/// gives the same values. One recursion limit holds across all levels (messages, map entries, groups), so a
/// hostile message cannot exhaust the stack; unknown fields are kept for <see cref="PbEncoder"/>.
/// </summary>
internal sealed class PbDecoder(PbCodec codec)
{
    /// <summary>
    /// 9007199254740992. Up to this magnitude every integer has its own double, while 2^53 + 1
    /// would round to 2^53.
    /// </summary>
    private const long ExactLimit = 1L << 53;

    /// <summary>
    /// Built here for PbEncoder too, so both directions report the limit in the same words.
    /// </summary>
    public static PbException TooDeep(int limit) =>
        new($"message nested deeper than the recursion limit ({limit} levels)");

    /// <summary>Pushes the decoded table.</summary>
    public void Decode(nint L, PbMessage type, ReadOnlySpan<byte> data)
    {
        lua_newtable(L);
        DecodeInto(L, lua_gettop(L), type, data, 0);
    }

    private void DecodeInto(nint L, int table, PbMessage type, ReadOnlySpan<byte> data, int depth)
    {
        // The Lua C API does not grow the stack on a push. Each nesting level keeps its own values
        // there while deeper ones run, so room is reserved again at every level.
        if (lua_checkstack(L, 8) == 0)
        {
            throw new PbException("Lua stack exhausted");
        }

        var limit = codec.RecursionLimit;
        PbUnknownFields? unknown = null;
        var pos = 0;
        uint tag;
        // A tag of 0 ends the message.
        while ((tag = PbRead.Tag(data, ref pos)) != 0)
        {
            // The low three bits are the wire type and the rest is the field number: tag 18 gives
            // wire type 2 and field 2.
            var wire = (int)(tag & 7);
            // Start-group tags go to the unknown-field reader below, so an end-group tag met by
            // this loop closes nothing opened at this level.
            if (wire == WireType.EndGroup)
            {
                throw new PbException("end-group tag without a matching start-group tag");
            }

            var field = type.Find((int)(tag >> 3));
            // A known field with an unexpected wire type is kept as unknown instead of failing.
            // Packable fields are accepted in both forms, one element per tag or a
            // length-delimited run, whichever the schema declares.
            if (field is null || field.Type == FieldType.Group || !(wire == field.WireType || (field.Packable && wire == WireType.LengthDelimited)))
            {
                // Created only when needed, and seeded with what the table already holds:
                // StoreUnknown overwrites the whole entry, so a merged message would otherwise
                // lose its earlier unknown fields.
                unknown ??= codec.TakeUnknown(L, table);
                unknown.Read(data, ref pos, tag, depth, limit);
                continue;
            }

            if (field.IsMap)
            {
                ReadMapEntry(L, table, field, PbRead.LengthDelimited(data, ref pos), depth);
            }
            else if (field.IsRepeated)
            {
                ReadRepeated(L, table, field, data, ref pos, wire, depth);
            }
            else
            {
                if (field.Oneof is not null)
                {
                    // The last oneof member on the wire wins. The field itself is not cleared, so
                    // a message member that repeats can still merge.
                    ClearOneof(L, table, type, field);
                }

                // The key goes down first so that key and value lie in the order lua_rawset
                // expects once the value has been pushed.
                PushString(L, field.Name);
                if (field.Type == FieldType.Message)
                {
                    // A message field that comes again merges into the value read before.
                    PushString(L, field.Name);
                    lua_rawget(L, table);
                    if (lua_type(L, -1) != LUA_TTABLE)
                    {
                        // Pops the nil and starts a new table, so a table sits directly above the
                        // key on either path.
                        lua_settop(L, -2);
                        lua_newtable(L);
                    }

                    ReadMessage(L, field, PbRead.LengthDelimited(data, ref pos), depth);
                }
                else
                {
                    ReadScalar(L, field, data, ref pos);
                }

                lua_rawset(L, table);
            }
        }

        Finish(L, table, type, unknown);
    }

    /// <summary>Decodes into the table on top of the stack, one level deeper.</summary>
    private void ReadMessage(nint L, PbField field, ReadOnlySpan<byte> data, int depth)
    {
        // The root has depth 0. With a limit of 100, a message at depth 100 is still decoded, and
        // one nested inside it raises the error.
        if (depth >= codec.RecursionLimit)
        {
            throw TooDeep(codec.RecursionLimit);
        }

        DecodeInto(L, lua_gettop(L), codec.Type(field.D.MessageType), data, depth + 1);
    }

    private void Finish(nint L, int table, PbMessage type, PbUnknownFields? unknown)
    {
        if (unknown is { IsEmpty: false })
        {
            codec.StoreUnknown(L, table, unknown);
        }

        if (type.Proto2)
        {
            // Proto2 defaults come from a metatable, so an absent field reads as its default while
            // a raw read still shows it as absent.
            codec.PushDefaultsMeta(L, type);
            lua_setmetatable(L, table);
            return;
        }

        foreach (var field in type.Fields)
        {
            // Fields that track presence stay nil when absent; only implicit ones get a real
            // default stored in the table.
            if (!field.Implicit)
            {
                continue;
            }

            PushString(L, field.Name);
            lua_rawget(L, table);
            // The table may have been filled by an earlier occurrence of the same message, so a
            // default must not overwrite a value already there.
            var present = lua_type(L, -1) != LUA_TNIL;
            lua_settop(L, -2);
            if (!present)
            {
                PushString(L, field.Name);
                PushDefault(L, field);
                lua_rawset(L, table);
            }
        }
    }

    private static void ClearOneof(nint L, int table, PbMessage type, PbField field)
    {
        // Storing nil removes the key: when member a is followed by member b, only b remains. The
        // caller has checked that the field belongs to a oneof.
        foreach (var other in type.Oneofs[field.Oneof!])
        {
            if (other != field)
            {
                PushString(L, other.Name);
                lua_pushnil(L);
                lua_rawset(L, table);
            }
        }
    }

    private void ReadRepeated(nint L, int table, PbField field, ReadOnlySpan<byte> data, ref int pos, int wire, int depth)
    {
        var packed = ReadOnlySpan<byte>.Empty;
        if (field.Packable && wire == WireType.LengthDelimited)
        {
            // An empty packed run adds nothing: the field stays absent, as in Google.Protobuf.
            packed = PbRead.LengthDelimited(data, ref pos);
            if (packed.IsEmpty)
            {
                return;
            }
        }

        PushFieldTable(L, table, field.Name);

        var list = lua_gettop(L);
        // New elements go after those already read, so several runs of one field join up. With two
        // elements present, a packed run of three fills indexes 3 to 5.
        var n = (int)lua_objlen(L, list);
        if (field.Packable && wire == WireType.LengthDelimited)
        {
            var p = 0;
            while (p < packed.Length)
            {
                ReadScalar(L, field, packed, ref p);
                lua_rawseti(L, list, ++n);
            }
        }
        else if (field.Type == FieldType.Message)
        {
            // Every element gets a fresh table; unlike a singular message field, repeated ones
            // append and do not merge.
            lua_newtable(L);
            ReadMessage(L, field, PbRead.LengthDelimited(data, ref pos), depth);
            lua_rawseti(L, list, n + 1);
        }
        else
        {
            ReadScalar(L, field, data, ref pos);
            lua_rawseti(L, list, n + 1);
        }

        // Removes the list itself too, returning to the caller's height.
        lua_settop(L, list - 1);
    }

    /// <summary>
    /// A map entry is one level deeper. Only the exact key and value tags count; anything else is skipped. A
    /// missing key or value is its default (an empty message for message values); a key seen before is replaced.
    /// </summary>
    private void ReadMapEntry(nint L, int table, PbField field, ReadOnlySpan<byte> entry, int depth)
    {
        var limit = codec.RecursionLimit;
        // The entry counts as a level of its own, so a message value sits two levels below the
        // message that owns the map: from depth 0 it is decoded at depth 2.
        if (depth >= limit)
        {
            throw TooDeep(limit);
        }

        var top = lua_gettop(L);
        var key = field.Key!;
        var value = field.Value!;
        // A string key with number 1 has tag (1 << 3) | 2 = 10. Comparing whole tags means a
        // matching number with another wire type is skipped.
        var keyTag = (uint)((key.Number << 3) | key.WireType);
        var valueTag = (uint)((value.Number << 3) | value.WireType);
        // Lua stack indexes start at 1, so 0 can mean not seen yet.
        var keySlot = 0;
        var valueSlot = 0;
        var pos = 0;
        uint tag;
        while ((tag = PbRead.Tag(entry, ref pos)) != 0)
        {
            if (tag == keyTag)
            {
                ReadScalar(L, key, entry, ref pos);
                keySlot = Replace(L, keySlot);
            }
            else if (tag == valueTag)
            {
                if (value.Type == FieldType.Message)
                {
                    // A second value in the same entry starts from an empty table, so it replaces
                    // the first and does not merge with it.
                    lua_newtable(L);
                    ReadMessage(L, value, PbRead.LengthDelimited(entry, ref pos), depth + 1);
                }
                else
                {
                    ReadScalar(L, value, entry, ref pos);
                }

                valueSlot = Replace(L, valueSlot);
            }
            else
            {
                PbUnknownFields.Skip(entry, ref pos, tag, depth + 1, limit);
            }
        }

        if (keySlot == 0)
        {
            PushDefault(L, key);
            keySlot = lua_gettop(L);
        }

        if (valueSlot == 0)
        {
            if (value.Type == FieldType.Message)
            {
                lua_newtable(L);
                // Decoding zero bytes lets Finish give the empty message its defaults or
                // metatable, just as for one present on the wire.
                DecodeInto(L, lua_gettop(L), codec.Type(value.D.MessageType), [], depth + 2);
            }
            else
            {
                PushDefault(L, value);
            }

            valueSlot = lua_gettop(L);
        }

        PushFieldTable(L, table, field.Name);

        // Key and value are copied because they may lie in either order, depending on which came
        // first in the entry or was filled in by default.
        lua_pushvalue(L, keySlot);
        lua_pushvalue(L, valueSlot);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>The value just pushed replaces the one at <paramref name="slot"/> (or takes a new slot); returns its slot.</summary>
    private static int Replace(nint L, int slot)
    {
        // The first value stays where it was pushed. A later one is popped into the old slot, so
        // the other slot's index remains valid.
        if (slot == 0)
        {
            return lua_gettop(L);
        }

        lua_replace(L, slot);
        return slot;
    }

    private static void ReadScalar(nint L, PbField field, ReadOnlySpan<byte> data, ref int pos)
    {
        // Pushes one value for the field and moves pos past it; callers store that value straight
        // away.
        switch (field.Type)
        {
            case FieldType.Double:
                lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)PbRead.Fixed64(data, ref pos)));
                break;
            case FieldType.Float:
                // Widening to double keeps the float's exact value, so 0.1 arrives in Lua as about
                // 0.10000000149.
                lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)PbRead.Fixed32(data, ref pos)));
                break;
            case FieldType.Int64:
                PushInt64(L, (long)PbRead.Varint(data, ref pos));
                break;
            case FieldType.UInt64:
                PushUInt64(L, PbRead.Varint(data, ref pos));
                break;
            case FieldType.Int32:
                // Negative int32 values arrive sign-extended to 64 bits; the cast keeps the low
                // 32, so a varint of all ones gives -1.
                lua_pushnumber(L, (int)PbRead.Varint(data, ref pos));
                break;
            case FieldType.Fixed64:
                PushUInt64(L, PbRead.Fixed64(data, ref pos));
                break;
            case FieldType.Fixed32:
                lua_pushnumber(L, PbRead.Fixed32(data, ref pos));
                break;
            case FieldType.Bool:
                lua_pushboolean(L, PbRead.Varint(data, ref pos) != 0 ? 1 : 0);
                break;
            case FieldType.String:
                var text = PbRead.LengthDelimited(data, ref pos);
                if (!Utf8.IsValid(text))
                {
                    throw new PbException($"{field.Describe}: string is not valid UTF-8 (use bytes for binary data)");
                }

                PushBytes(L, text);
                break;
            case FieldType.Bytes:
                PushBytes(L, PbRead.LengthDelimited(data, ref pos));
                break;
            case FieldType.UInt32:
                lua_pushnumber(L, (uint)PbRead.Varint(data, ref pos));
                break;
            case FieldType.SFixed32:
                lua_pushnumber(L, (int)PbRead.Fixed32(data, ref pos));
                break;
            case FieldType.SFixed64:
                PushInt64(L, (long)PbRead.Fixed64(data, ref pos));
                break;
            case FieldType.SInt32:
                var u32 = (uint)PbRead.Varint(data, ref pos);
                // Zigzag decoding: the lowest bit holds the sign. For 3, 3 >> 1 is 1, and 1 ^ -1
                // gives -2.
                lua_pushnumber(L, (int)(u32 >> 1) ^ -(int)(u32 & 1));
                break;
            case FieldType.SInt64:
                var u64 = PbRead.Varint(data, ref pos);
                PushInt64(L, (long)(u64 >> 1) ^ -(long)(u64 & 1));
                break;
            case FieldType.Enum:
                PushEnum(L, field.D.EnumType, (int)PbRead.Varint(data, ref pos));
                break;
            default:
                throw new PbException($"{field.Describe}: groups are not supported");
        }
    }

    /// <summary>64-bit values beyond a double's exact range reach Lua as decimal text.</summary>
    internal static void PushInt64(nint L, long v)
    {
        // Both ends are included: 9007199254740992 is pushed as a number, 9007199254740993 as
        // text, which PbEncoder.Signed parses back without loss.
        if (v >= -ExactLimit && v <= ExactLimit)
        {
            lua_pushnumber(L, v);
        }
        else
        {
            PushString(L, v.ToString(CultureInfo.InvariantCulture));
        }
    }

    internal static void PushUInt64(nint L, ulong v)
    {
        if (v <= ExactLimit)
        {
            lua_pushnumber(L, v);
        }
        else
        {
            PushString(L, v.ToString(CultureInfo.InvariantCulture));
        }
    }

    internal static void PushEnum(nint L, EnumDescriptor e, int number)
    {
        // A number the enum does not define stays a number, and PbEncoder.EnumNumber accepts it
        // again, so it survives a round trip.
        if (e.FindValueByNumber(number) is { } v)
        {
            PushString(L, v.Name);
        }
        else
        {
            lua_pushnumber(L, number);
        }
    }

    internal static void PushDefault(nint L, PbField field)
    {
        // Pushes one slot in every case, nil when there is no default. 64-bit defaults use the
        // same helpers as decoded values, so large ones also become text.
        switch (field.Default)
        {
            case double d:
                lua_pushnumber(L, d);
                break;
            case long l:
                PushInt64(L, l);
                break;
            case ulong u:
                PushUInt64(L, u);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            case string name:
                PushString(L, name);
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }

    /// <summary>Pushes the table held in field <paramref name="name"/> of <paramref name="table"/>, made and stored there first if absent.</summary>
    private static void PushFieldTable(nint L, int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_newtable(L);
            PushString(L, name);
            // lua_rawset pops the name and this second reference; the first one stays on the stack
            // as the result.
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
    }
}
