using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrery.Lua.Native;

/// <summary>
/// The Lua 5.1 C API of LuaJIT. Functions marked with <see cref="SuppressGCTransitionAttribute"/> neither allocate
/// in Lua nor run Lua code, so they cannot reach a managed callback (a collection could run a finalizer).
/// Nothing here may be called in a way that raises a Lua error from managed code.
/// </summary>
internal static unsafe partial class LuaNative
{
    public const string Library = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;

    static LuaNative() => LuaLibraryResolver.Install();

    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Library)]
    public static partial nint luaL_newstate();

    [LibraryImport(Library)]
    public static partial void lua_close(nint L);

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(nint L);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_remove(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_insert(nint L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_replace(nint L, int idx);

    [LibraryImport(Library)]
    public static partial int lua_checkstack(nint L, int extra);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double lua_tonumber(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nint lua_tointeger(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    /// <summary>May convert a number in place and collect garbage: not suppressed.</summary>
    [LibraryImport(Library)]
    public static partial byte* lua_tolstring(nint L, int idx, out nuint len);

    /// <summary>For values already known to be strings: no conversion, no collection.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition]
    public static partial byte* lua_tostringraw(nint L, int idx, out nuint len);

    /// <summary>Only for strings, tables and userdata (a number would be converted in place).</summary>
    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nuint lua_objlen(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nint lua_topointer(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nint lua_tothread(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, nint n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, nint p);

    [LibraryImport(Library)]
    public static partial void lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Library)]
    public static partial int lua_pushthread(nint L);

    [LibraryImport(Library)]
    public static partial void lua_gettable(nint L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_getfield(nint L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [LibraryImport(Library)]
    public static partial void lua_rawget(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rawgeti(nint L, int idx, int n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdata(nint L, nuint size);

    [LibraryImport(Library)]
    public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_settable(nint L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_setfield(nint L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [LibraryImport(Library)]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Library)]
    public static partial void lua_rawseti(nint L, int idx, int n);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(nint L, int idx);

    [LibraryImport(Library)]
    public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);

    [LibraryImport(Library)]
    public static partial int lua_next(nint L, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Library)]
    public static partial int lua_gc(nint L, int what, int data);

    [LibraryImport(Library)]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(Library)]
    public static partial void luaL_unref(nint L, int t, int reference);

    [LibraryImport(Library)]
    public static partial int luaL_loadbuffer(nint L, byte* buff, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    // Helpers over the macros of lua.h.
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    public static void lua_getglobal(nint L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);

    public static void lua_setglobal(nint L, string name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer even for an empty span: pushlstring reads nothing then.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        var max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, buffer);
            PushBytes(L, buffer[..n]);
        }
        else
        {
            PushBytes(L, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted), or null for other values.</summary>
    public static string? ToStringValue(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            return null;
        }

        var p = t == LUA_TSTRING ? lua_tostringraw(L, idx, out var len) : lua_tolstring(L, idx, out len);
        return p == null ? null : ShortStrings.Get(new ReadOnlySpan<byte>(p, checked((int)len)));
    }

    /// <summary>
    /// The .NET strings of recently read short Lua strings (paths, names, keys that scripts pass every frame), so
    /// reading the same text again does not make a new string. Two ways per set, chosen by a hash of the bytes (a
    /// screen's few hundred paths rarely push each other out); a hit is checked byte for byte against a copy of the
    /// bytes kept in one block per thread, so a miss allocates the new string alone.
    /// </summary>
    internal static class ShortStrings
    {
        private const int MaxBytes = 64;
        private const int Sets = 1024;

        [ThreadStatic] private static Table? table;

        /// <summary>Forgets this thread's strings: a new Lua state starts with none of an earlier state's.</summary>
        public static void Reset() => table = null;

        public static string Get(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > MaxBytes)
            {
                return System.Text.Encoding.UTF8.GetString(bytes);
            }

            var t = table ??= new Table();
            var hash = 2166136261u;
            foreach (var b in bytes)
            {
                hash = (hash ^ b) * 16777619u;
            }

            // Paths differ in a digit or two: mix the bits before taking the set.
            hash ^= hash >> 15;
            hash *= 0x2C1B3C6Du;
            hash ^= hash >> 12;
            var first = (int)(hash % Sets) * 2;
            for (var way = first; way < first + 2; way++)
            {
                if (t.Values[way] is { } known && t.Lengths[way] == bytes.Length && bytes.SequenceEqual(t.Keys.AsSpan(way * MaxBytes, bytes.Length)))
                {
                    t.Recent[first / 2] = (byte)(way - first);
                    return known;
                }
            }

            // The way not read last makes room.
            var slot = first + 1 - t.Recent[first / 2];
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            bytes.CopyTo(t.Keys.AsSpan(slot * MaxBytes, MaxBytes));
            t.Lengths[slot] = (byte)bytes.Length;
            t.Values[slot] = text;
            t.Recent[first / 2] = (byte)(slot - first);
            return text;
        }

        private sealed class Table
        {
            public readonly byte[] Keys = new byte[Sets * 2 * MaxBytes];
            public readonly byte[] Lengths = new byte[Sets * 2];
            public readonly string?[] Values = new string?[Sets * 2];
            public readonly byte[] Recent = new byte[Sets];
        }
    }

    public static byte[]? ToBytes(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            return null;
        }

        var p = t == LUA_TSTRING ? lua_tostringraw(L, idx, out var len) : lua_tolstring(L, idx, out len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        var p = lua_tostringraw(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static int LoadBuffer(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        fixed (byte* p = code)
        {
            byte dummy = 0;
            return luaL_loadbuffer(L, p == null ? &dummy : p, (nuint)code.Length, chunkName);
        }
    }

    public static int AbsIndex(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
