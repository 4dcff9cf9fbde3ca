/*
 * Binds protocol buffer functions into one Lua state and passes their arguments on to a shared
 * schema and codec. Open creates that pair once and the registered closures capture it, so a type
 * loaded by one call is there for the next. Functions that take a message type resolve its name
 * through the schema to a descriptor, then through the codec to a PbMessage. Each handler returns
 * the number of values it leaves on the Lua stack as results.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: protocol buffers for Lua tables, driven by descriptors, giving the same bytes and values as
/// Google.Protobuf on the same descriptor set.
/// <c>pb.load(descriptorSetBytes)</c> → true, or false and a message; <c>pb.encode(type, table)</c> → bytes;
/// <c>pb.decode(type, bytes)</c> → table; <c>pb.enum(enumType, nameOrNumber)</c> → number or name;
/// <c>pb.defaults(type)</c> → the default values; <c>pb.type(name)</c> → name or nil.
/// Malformed input, values a field cannot hold, cycles and nesting past the recursion limit
/// (<see cref="LuaStateOptions.PbRecursionLimit"/>) raise Lua errors at the caller's line.
/// </summary>
internal static class PbModule
{
    public static void Open(LuaState state)
    {
        var schema = new PbSchema();
        var codec = new PbCodec(state.Handle, state.Options.PbRecursionLimit);
        state.RegisterModule("pb",
        [
            ("load", L => Load(schema, codec, L)),
            ("encode", L => Encode(schema, codec, L)),
            ("decode", L => Decode(schema, codec, L)),
            ("enum", L => EnumValue(schema, L)),
            ("defaults", L => Defaults(schema, codec, L)),
            ("type", L => TypeName(schema, L)),
        ]);
    }

    private static int Load(PbSchema schema, PbCodec codec, nint L)
    {
        // Checked before the try block, so a wrong argument raises an error, while a descriptor
        // set that cannot be loaded returns false and a message.
        var bytes = ToBytes(L, 1) ?? throw new ArgumentException("bad argument #1 to 'load' (string expected)");
        try
        {
            schema.Load(bytes);
            // Runs only once the schema has accepted the set: a successful load rebuilds every
            // descriptor, those of earlier files included, so types prepared from the old ones no
            // longer match.
            codec.Reset();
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
        // The Lua type decides the direction, so the string '1' is looked up as a name, not a
        // number. An unknown enum type has already raised an error; an unknown value name only
        // gives nil.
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

    /// <summary>
    /// Requires an actual Lua string, so a number is refused rather than converted; an unknown type
    /// name throws from the schema.
    /// </summary>
    private static PbMessage MessageArgument(PbSchema schema, PbCodec codec, nint L, string function) =>
        codec.Type(schema.Message(lua_type(L, 1) == LUA_TSTRING
            ? ToStringValue(L, 1)!
            : throw new ArgumentException($"bad argument #1 to '{function}' (message type name expected)")));

    private static int Encode(PbSchema schema, PbCodec codec, nint L)
    {
        var type = MessageArgument(schema, codec, L, "encode");
        if (lua_type(L, 2) != LUA_TTABLE)
        {
            throw new ArgumentException("bad argument #2 to 'encode' (table expected)");
        }

        // Drops surplus arguments, so the stack holds just the type name at 1 and the table at 2
        // when the encoder starts.
        lua_settop(L, 2);
        try
        {
            PushBytes(L, codec.Encoder.Encode(L, 2, type));
        }
        catch (PbException ex)
        {
            throw new PbException($"pb.encode({type.D.FullName}): {ex.Message}");
        }

        return 1;
    }

    private static int Decode(PbSchema schema, PbCodec codec, nint L)
    {
        var type = MessageArgument(schema, codec, L, "decode");
        if (lua_type(L, 2) != LUA_TSTRING)
        {
            throw new ArgumentException("bad argument #2 to 'decode' (string expected)");
        }

        lua_settop(L, 2);
        try
        {
            codec.Decoder.Decode(L, type, ToSpan(L, 2));
        }
        catch (PbException ex)
        {
            throw new PbException($"pb.decode({type.D.FullName}): {ex.Message}");
        }

        return 1;
    }

    private static int Defaults(PbSchema schema, PbCodec codec, nint L)
    {
        var type = MessageArgument(schema, codec, L, "defaults");
        lua_newtable(L);
        // lua_gettop gives the new table's absolute index, which stays right while further values
        // are pushed; -1 would not.
        PbCodec.FillDefaults(L, lua_gettop(L), type);
        return 1;
    }
}
