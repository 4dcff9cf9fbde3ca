using Google.Protobuf.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Modules.Pb;

/// <summary>
/// The encoding state of one Lua state: the recursion limit, the worked-out message types, the proto2 defaults
/// metatables and the unknown fields of decoded tables (in a weak-keyed registry table, so they live exactly as
/// long as their table and stay out of <c>pairs</c>).
/// </summary>
internal sealed class PbCodec
{
    private readonly Dictionary<MessageDescriptor, PbMessage> types = new();
    private readonly int unknownRef;

    public PbCodec(nint L, int recursionLimit)
    {
        RecursionLimit = recursionLimit > 0 ? recursionLimit : throw new ArgumentOutOfRangeException(nameof(recursionLimit), "the recursion limit must be positive");
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "k");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        unknownRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Decoder = new PbDecoder(this);
        Encoder = new PbEncoder(this);
    }

    public int RecursionLimit { get; }

    public PbDecoder Decoder { get; }

    public PbEncoder Encoder { get; }

    public PbMessage Type(MessageDescriptor d)
    {
        if (!types.TryGetValue(d, out var t))
        {
            t = new PbMessage(d);
            types[d] = t;
        }

        return t;
    }

    /// <summary>Forgets the worked-out types of an earlier schema (their metatables stay with the tables that use them).</summary>
    public void Reset() => types.Clear();

    /// <summary>An unknown-field set for a table being decoded, holding the fields the table already had.</summary>
    public PbUnknownFields TakeUnknown(nint L, int table)
    {
        var set = new PbUnknownFields();
        lua_rawgeti(L, LUA_REGISTRYINDEX, unknownRef);
        lua_pushvalue(L, table);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TSTRING)
        {
            set.ReadAll(ToSpan(L, -1));
        }

        lua_settop(L, -3);
        return set;
    }

    public void StoreUnknown(nint L, int table, PbUnknownFields set)
    {
        var w = new PbWriter();
        set.WriteTo(w);
        lua_rawgeti(L, LUA_REGISTRYINDEX, unknownRef);
        lua_pushvalue(L, table);
        PushBytes(L, w.Written);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    public void AppendUnknown(nint L, int table, PbWriter w)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, unknownRef);
        lua_pushvalue(L, table);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TSTRING)
        {
            w.Raw(ToSpan(L, -1));
        }

        lua_settop(L, -3);
    }

    /// <summary>Pushes the metatable of decoded proto2 tables of <paramref name="type"/>: absent fields read their declared defaults.</summary>
    public void PushDefaultsMeta(nint L, PbMessage type)
    {
        if (type.DefaultsMeta == 0)
        {
            lua_newtable(L);
            lua_newtable(L);
            FillDefaults(L, lua_gettop(L), type);
            lua_setfield(L, -2, "__index");
            type.DefaultsMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, type.DefaultsMeta);
    }

    /// <summary>The default of every singular scalar and enum field outside a oneof, and of proto3 fields without presence.</summary>
    public static void FillDefaults(nint L, int table, PbMessage type)
    {
        foreach (var field in type.Fields)
        {
            if (field.Default is null || field.Oneof is not null || (!type.Proto2 && !field.Implicit))
            {
                continue;
            }

            PushString(L, field.Name);
            PbDecoder.PushDefault(L, field);
            lua_rawset(L, table);
        }
    }
}
