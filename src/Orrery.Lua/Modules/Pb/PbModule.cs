using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: protocol buffers for Lua tables, driven by descriptors.
/// <c>pb.load(descriptorSetBytes)</c> → true, or false and a message; <c>pb.encode(type, table)</c> → bytes;
/// <c>pb.decode(type, bytes)</c> → table; <c>pb.enum(enumType, nameOrNumber)</c> → number or name;
/// <c>pb.defaults(type)</c> → the default values; <c>pb.type(name)</c> → name or nil.
/// Encoding matches Google.Protobuf byte for byte: fields in number order, implicit-presence defaults skipped,
/// packed repeated scalars where the schema says so, map entries sorted by key.
/// </summary>
internal static class PbModule
{
    private const long ExactLimit = 1L << 53;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<FileDescriptor, bool> Proto2Files = new();

    public static void Open(LuaState state)
    {
        var schema = new PbSchema();
        state.RegisterModule("pb",
        [
            ("load", L => Load(schema, L)),
            ("encode", L => Encode(schema, L)),
            ("decode", L => Decode(schema, L)),
            ("enum", L => EnumValue(schema, L)),
            ("defaults", L => Defaults(schema, L)),
            ("type", L => TypeName(schema, L)),
        ]);
    }

    private static int Load(PbSchema schema, nint L)
    {
        var bytes = ToBytes(L, 1) ?? throw new ArgumentException("bad argument #1 to 'load' (string expected)");
        try
        {
            schema.Load(bytes);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or InvalidOperationException or DescriptorValidationException or ArgumentException)
        {
            lua_pushboolean(L, 0);
            PushString(L, ex.Message);
            return 2;
        }
    }

    private static int TypeName(PbSchema schema, nint L)
    {
        var name = ToStringValue(L, 1) ?? string.Empty;
        if (schema.HasType(name))
        {
            PushString(L, name.TrimStart('.'));
        }
        else
        {
            lua_pushnil(L);
        }

        return 1;
    }

    private static int EnumValue(PbSchema schema, nint L)
    {
        var e = schema.Enum(ToStringValue(L, 1) ?? string.Empty) ?? throw new ArgumentException($"unknown enum type '{ToStringValue(L, 1)}'");
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            PushString(L, e.FindValueByNumber((int)lua_tonumber(L, 2))?.Name);
        }
        else if (e.FindValueByName(ToStringValue(L, 2) ?? string.Empty) is { } v)
        {
            lua_pushnumber(L, v.Number);
        }
        else
        {
            lua_pushnil(L);
        }

        return 1;
    }

    private static int Encode(PbSchema schema, nint L)
    {
        var type = schema.Message(ToStringValue(L, 1) ?? throw new ArgumentException("bad argument #1 to 'encode' (type name expected)"));
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw new ArgumentException("bad argument #2 to 'encode' (table expected)");
        }

        PushBytes(L, EncodeMessage(L, 2, type));
        return 1;
    }

    private static byte[] EncodeMessage(nint L, int table, MessageDescriptor type)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            var top = lua_gettop(L);
            try
            {
                PushString(L, field.Name);
                lua_rawget(L, table);
                var value = lua_gettop(L);
                if (lua_type(L, value) <= LUA_TNIL)
                {
                    continue;
                }

                if (field.IsMap)
                {
                    EncodeMap(L, value, field, output);
                }
                else if (field.IsRepeated)
                {
                    EncodeRepeated(L, value, field, output);
                }
                else if (field.HasPresence || !IsDefault(L, value, field))
                {
                    WriteField(L, value, field, output);
                }
            }
            finally
            {
                lua_settop(L, top);
            }
        }

        output.Flush();
        return memory.ToArray();
    }

    private static void EncodeRepeated(nint L, int list, FieldDescriptor field, CodedOutputStream output)
    {
        if (lua_type(L, list) != LUA_TTABLE)
        {
            throw new ArgumentException($"field '{field.Name}' expects a table");
        }

        var n = (int)lua_objlen(L, list);
        if (n == 0)
        {
            return;
        }

        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var memory = new MemoryStream();
            var packed = new CodedOutputStream(memory);
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(L, lua_gettop(L), field, packed);
                lua_settop(L, -2);
            }

            packed.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(memory.ToArray()));
            return;
        }

        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            WriteField(L, lua_gettop(L), field, output);
            lua_settop(L, -2);
        }
    }

    private static void EncodeMap(nint L, int map, FieldDescriptor field, CodedOutputStream output)
    {
        if (lua_type(L, map) != LUA_TTABLE)
        {
            throw new ArgumentException($"field '{field.Name}' expects a table");
        }

        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        var keys = new List<object>();
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            keys.Add(lua_type(L, -2) switch
            {
                LUA_TNUMBER => (object)lua_tonumber(L, -2),
                LUA_TBOOLEAN => lua_toboolean(L, -2) != 0,
                _ => ToStringValue(L, -2) ?? string.Empty,
            });
            lua_settop(L, -2);
        }

        keys.Sort(CompareKeys);
        foreach (var key in keys)
        {
            var top = lua_gettop(L);
            switch (key)
            {
                case double d:
                    lua_pushnumber(L, d);
                    break;
                case bool b:
                    lua_pushboolean(L, b ? 1 : 0);
                    break;
                default:
                    PushString(L, (string)key);
                    break;
            }

            var k = lua_gettop(L);
            lua_pushvalue(L, k);
            lua_rawget(L, map);
            var v = lua_gettop(L);
            using var memory = new MemoryStream();
            var entry = new CodedOutputStream(memory);
            if (!IsDefault(L, k, keyField))
            {
                WriteField(L, k, keyField, entry);
            }

            if (valueField.FieldType == FieldType.Message || !IsDefault(L, v, valueField))
            {
                WriteField(L, v, valueField, entry);
            }

            entry.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(memory.ToArray()));
            lua_settop(L, top);
        }
    }

    private static int CompareKeys(object a, object b) => (a, b) switch
    {
        (double x, double y) => x.CompareTo(y),
        (string x, string y) => string.CompareOrdinal(x, y),
        (bool x, bool y) => x.CompareTo(y),
        _ => string.CompareOrdinal(a.GetType().Name, b.GetType().Name),
    };

    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static void WriteField(nint L, int idx, FieldDescriptor field, CodedOutputStream output)
    {
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteValue(L, idx, field, output);
    }

    private static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => throw new NotSupportedException("groups are not supported"),
        _ => WireFormat.WireType.Varint,
    };

    private static void WriteValue(nint L, int idx, FieldDescriptor field, CodedOutputStream o)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                o.WriteDouble(Number(L, idx, field));
                break;
            case FieldType.Float:
                o.WriteFloat((float)Number(L, idx, field));
                break;
            case FieldType.Int64:
                o.WriteInt64(Int64(L, idx, field));
                break;
            case FieldType.UInt64:
                o.WriteUInt64(UInt64(L, idx, field));
                break;
            case FieldType.Int32:
                o.WriteInt32((int)Int64(L, idx, field));
                break;
            case FieldType.Fixed64:
                o.WriteFixed64(UInt64(L, idx, field));
                break;
            case FieldType.Fixed32:
                o.WriteFixed32((uint)Int64(L, idx, field));
                break;
            case FieldType.Bool:
                o.WriteBool(lua_toboolean(L, idx) != 0);
                break;
            case FieldType.String:
                o.WriteBytes(ByteString.CopyFrom(Text(L, idx, field)));
                break;
            case FieldType.Bytes:
                o.WriteBytes(ByteString.CopyFrom(Text(L, idx, field)));
                break;
            case FieldType.UInt32:
                o.WriteUInt32((uint)Int64(L, idx, field));
                break;
            case FieldType.SFixed32:
                o.WriteSFixed32((int)Int64(L, idx, field));
                break;
            case FieldType.SFixed64:
                o.WriteSFixed64(Int64(L, idx, field));
                break;
            case FieldType.SInt32:
                o.WriteSInt32((int)Int64(L, idx, field));
                break;
            case FieldType.SInt64:
                o.WriteSInt64(Int64(L, idx, field));
                break;
            case FieldType.Enum:
                o.WriteEnum(EnumNumber(L, idx, field));
                break;
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE)
                {
                    throw new ArgumentException($"field '{field.Name}' expects a table");
                }

                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(L, idx, field.MessageType)));
                break;
            default:
                throw new NotSupportedException($"field '{field.Name}': groups are not supported");
        }
    }

    private static bool IsDefault(nint L, int idx, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Bool => lua_toboolean(L, idx) == 0,
        FieldType.String or FieldType.Bytes => Text(L, idx, field).Length == 0,
        FieldType.Message => false,
        FieldType.Enum => EnumNumber(L, idx, field) == 0,
        FieldType.Double or FieldType.Float => BitConverter.DoubleToInt64Bits(Number(L, idx, field)) == 0,
        FieldType.UInt64 or FieldType.Fixed64 => UInt64(L, idx, field) == 0,
        _ => Int64(L, idx, field) == 0,
    };

    private static double Number(nint L, int idx, FieldDescriptor field) => lua_type(L, idx) switch
    {
        LUA_TNUMBER => lua_tonumber(L, idx),
        LUA_TSTRING when double.TryParse(ToStringValue(L, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => throw new ArgumentException($"field '{field.Name}' expects a number"),
    };

    private static long Int64(nint L, int idx, FieldDescriptor field) => lua_type(L, idx) switch
    {
        LUA_TNUMBER => (long)lua_tonumber(L, idx),
        LUA_TSTRING when long.TryParse(ToStringValue(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        LUA_TBOOLEAN => lua_toboolean(L, idx),
        _ => throw new ArgumentException($"field '{field.Name}' expects an integer"),
    };

    private static ulong UInt64(nint L, int idx, FieldDescriptor field)
    {
        if (lua_type(L, idx) == LUA_TSTRING && ulong.TryParse(ToStringValue(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var u))
        {
            return u;
        }

        var d = Number(L, idx, field);
        return d >= 9.2233720368547758e18 ? (ulong)d : unchecked((ulong)(long)d);
    }

    private static byte[] Text(nint L, int idx, FieldDescriptor field) =>
        ToBytes(L, idx) ?? throw new ArgumentException($"field '{field.Name}' expects a string");

    private static int EnumNumber(nint L, int idx, FieldDescriptor field)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            return (int)lua_tonumber(L, idx);
        }

        var name = ToStringValue(L, idx);
        return field.EnumType.FindValueByName(name ?? string.Empty)?.Number
            ?? throw new ArgumentException($"field '{field.Name}': '{name}' is not a value of {field.EnumType.FullName}");
    }

    // ---- decoding ------------------------------------------------------------------------------------------

    private static int Decode(PbSchema schema, nint L)
    {
        var type = schema.Message(ToStringValue(L, 1) ?? throw new ArgumentException("bad argument #1 to 'decode' (type name expected)"));
        var bytes = ToBytes(L, 2) ?? [];
        DecodeMessage(L, new CodedInputStream(bytes), type);
        return 1;
    }

    private static void DecodeMessage(nint L, CodedInputStream input, MessageDescriptor type)
    {
        lua_newtable(L);
        var table = lua_gettop(L);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = type.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }

            if (field.IsMap)
            {
                PushChild(L, table, field.Name);
                DecodeMessage(L, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType);
                var entry = lua_gettop(L);
                lua_getfield(L, entry, "key");
                lua_getfield(L, entry, "value");
                lua_rawset(L, entry - 1);
                lua_settop(L, table);
            }
            else if (field.IsRepeated)
            {
                PushChild(L, table, field.Name);
                var list = lua_gettop(L);
                if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited && IsPackable(field.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd)
                    {
                        ReadValue(L, packed, field);
                        lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                    }
                }
                else
                {
                    ReadValue(L, input, field);
                    lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                }

                lua_settop(L, table);
            }
            else
            {
                PushString(L, field.Name);
                ReadValue(L, input, field);
                lua_rawset(L, table);
            }
        }

        FillDefaults(L, table, type);
    }

    private static void PushChild(nint L, int table, string name)
    {
        PushString(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            return;
        }

        lua_settop(L, -2);
        lua_newtable(L);
        PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private static void ReadValue(nint L, CodedInputStream input, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                lua_pushnumber(L, input.ReadDouble());
                break;
            case FieldType.Float:
                lua_pushnumber(L, input.ReadFloat());
                break;
            case FieldType.Int64:
                PushInt64(L, input.ReadInt64());
                break;
            case FieldType.UInt64:
                PushUInt64(L, input.ReadUInt64());
                break;
            case FieldType.Int32:
                lua_pushnumber(L, input.ReadInt32());
                break;
            case FieldType.Fixed64:
                PushUInt64(L, input.ReadFixed64());
                break;
            case FieldType.Fixed32:
                lua_pushnumber(L, input.ReadFixed32());
                break;
            case FieldType.Bool:
                lua_pushboolean(L, input.ReadBool() ? 1 : 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(L, input.ReadBytes().Span);
                break;
            case FieldType.UInt32:
                lua_pushnumber(L, input.ReadUInt32());
                break;
            case FieldType.SFixed32:
                lua_pushnumber(L, input.ReadSFixed32());
                break;
            case FieldType.SFixed64:
                PushInt64(L, input.ReadSFixed64());
                break;
            case FieldType.SInt32:
                lua_pushnumber(L, input.ReadSInt32());
                break;
            case FieldType.SInt64:
                PushInt64(L, input.ReadSInt64());
                break;
            case FieldType.Enum:
                PushEnum(L, field.EnumType, input.ReadEnum());
                break;
            case FieldType.Message:
                DecodeMessage(L, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType);
                break;
            default:
                throw new NotSupportedException($"field '{field.Name}': groups are not supported");
        }
    }

    /// <summary>64-bit values beyond a double's exact range reach Lua as decimal text.</summary>
    private static void PushInt64(nint L, long v)
    {
        if (v >= -ExactLimit && v <= ExactLimit)
        {
            lua_pushnumber(L, v);
        }
        else
        {
            PushString(L, v.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void PushUInt64(nint L, ulong v)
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

    private static void PushEnum(nint L, EnumDescriptor e, int number)
    {
        if (e.FindValueByNumber(number) is { } v)
        {
            PushString(L, v.Name);
        }
        else
        {
            lua_pushnumber(L, number);
        }
    }

    private static int Defaults(PbSchema schema, nint L)
    {
        var type = schema.Message(ToStringValue(L, 1) ?? throw new ArgumentException("bad argument #1 to 'defaults' (type name expected)"));
        lua_newtable(L);
        FillDefaults(L, lua_gettop(L), type);
        return 1;
    }

    /// <summary>Absent singular scalar and enum fields get their default: zero values, or the declared default in proto2.</summary>
    private static void FillDefaults(nint L, int table, MessageDescriptor type)
    {
        var proto2 = Proto2Files.GetOrAdd(type.File, static f => f.ToProto().Syntax is "" or "proto2");
        foreach (var field in type.Fields.InDeclarationOrder())
        {
            if (field.IsRepeated || field.IsMap || field.FieldType == FieldType.Message || field.RealContainingOneof is not null || (field.HasPresence && !proto2))
            {
                continue;
            }

            PushString(L, field.Name);
            lua_rawget(L, table);
            var present = lua_type(L, -1) > LUA_TNIL;
            lua_settop(L, -2);
            if (present)
            {
                continue;
            }

            PushString(L, field.Name);
            PushDefault(L, field, proto2 ? field.ToProto().DefaultValue : string.Empty);
            lua_rawset(L, table);
        }
    }

    private static void PushDefault(nint L, FieldDescriptor field, string declared)
    {
        switch (field.FieldType)
        {
            case FieldType.Bool:
                lua_pushboolean(L, declared == "true" ? 1 : 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(L, Encoding.UTF8.GetBytes(declared));
                break;
            case FieldType.Enum:
                if (declared.Length > 0)
                {
                    PushString(L, declared);
                }
                else
                {
                    PushEnum(L, field.EnumType, field.EnumType.Values.Count > 0 ? field.EnumType.Values[0].Number : 0);
                }

                break;
            default:
                lua_pushnumber(L, declared.Length > 0 && double.TryParse(declared, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0);
                break;
        }
    }
}
