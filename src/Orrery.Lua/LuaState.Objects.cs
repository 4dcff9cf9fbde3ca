using System.Runtime.InteropServices;
using Orrery.Engine;
using Orrery.Lua.Binding;
using Orrery.Lua.Loading;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

public sealed unsafe partial class LuaState
{
    internal const int UserdataMagic = 0x4C55524F;

    [StructLayout(LayoutKind.Sequential)]
    internal struct ObjectUserdata
    {
        public int Magic;
        public int Handle;
    }

    /// <summary>Pushes a C# object as userdata (the same object gives the same userdata); null and destroyed engine objects become nil.</summary>
    internal void PushObject(nint L, object? o)
    {
        if (o is null || (o is EngineObject eo && eo.IsDestroyed))
        {
            lua_pushnil(L);
            return;
        }

        var identity = !o.GetType().IsValueType || o is Enum;
        if (identity && Objects.TryGetHandle(o, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, ObjectCacheRef);
            lua_rawgeti(L, -1, existing);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }

            lua_settop(L, -3);
        }

        var cls = Registry.ClassFor(o.GetType());
        var h = Objects.Add(o, identity);
        var p = (ObjectUserdata*)lua_newuserdata(L, (nuint)sizeof(ObjectUserdata));
        p->Magic = UserdataMagic;
        p->Handle = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetatableRef);
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, ObjectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, h);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Pushes a struct value as a new userdata whose box comes from the object table's pools, so that values scripts
    /// read or make every frame allocate nothing once the pools have filled.
    /// </summary>
    internal void PushValue<T>(nint L, in T value)
        where T : struct
    {
        var cls = Registry.ClassFor(typeof(T));
        var h = Objects.AddValue(value);
        var p = (ObjectUserdata*)lua_newuserdata(L, (nuint)sizeof(ObjectUserdata));
        p->Magic = UserdataMagic;
        p->Handle = h;
        lua_rawgeti(L, LUA_REGISTRYINDEX, cls.MetatableRef);
        lua_setmetatable(L, -2);
    }

    private const int LuaGcStep = 5;

    /// <summary>
    /// One increment of Lua's collector, sized so that a whole cycle takes about a second of frames whatever the heap.
    /// Left to itself the collector starts a cycle only once the heap has doubled: with a few kilobytes of garbage a
    /// frame that is minutes, during which every struct value a script read or made keeps its box (see
    /// <see cref="PushValue{T}"/>) and the pools never see them back. Called once a frame by the looper.
    /// </summary>
    public void StepCollector()
    {
        var L = Enter();
        var kilobytes = lua_gc(L, LUA_GCCOUNT, 0);
        lua_gc(L, LuaGcStep, Math.Clamp(kilobytes / 64, 1, 1024));
    }

    /// <summary>The C# object behind a userdata of this binding layer; false for any other value.</summary>
    internal bool TryGetObject(nint L, int idx, out object? o)
    {
        o = null;
        if (lua_type(L, idx) != LUA_TUSERDATA)
        {
            return false;
        }

        // Every full userdata block is at least 8 bytes of allocator memory, so the magic can be read first;
        // the size is checked only when it matches.
        var p = (ObjectUserdata*)lua_touserdata(L, idx);
        if (p == null || p->Magic != UserdataMagic)
        {
            return false;
        }

        o = Objects.Get(p->Handle);
        return o is not null;
    }

    private int ObjectGc(nint L)
    {
        if (lua_type(L, 1) == LUA_TUSERDATA && lua_objlen(L, 1) == (nuint)sizeof(ObjectUserdata))
        {
            var p = (ObjectUserdata*)lua_touserdata(L, 1);
            if (p->Magic == UserdataMagic)
            {
                Objects.Free(p->Handle);
                p->Magic = 0;
            }
        }

        return 0;
    }

    private static int WarnCallback(nint L)
    {
        EngineLog.Warning(ToStringValue(L, 1));
        return 0;
    }

    /// <summary>codespace(true) opens the space kept for machine code, codespace(false) takes it back.</summary>
    private static int CodeSpaceCallback(nint L)
    {
        if (lua_toboolean(L, 1) != 0)
        {
            Native.JitCodeSpace.Open();
        }
        else
        {
            Native.JitCodeSpace.Close();
        }

        return 0;
    }

    private int IsDestroyedCallback(nint L)
    {
        var gone = !TryGetObject(L, 1, out var o) || (o is EngineObject eo && eo.IsDestroyed);
        lua_pushboolean(L, gone ? 1 : 0);
        return 1;
    }

    /// <summary>require's source searcher: module "a.b" is read as "a/b" and compiled as chunk "@a/b".</summary>
    private int LoadSourceCallback(nint L)
    {
        var name = ToStringValue(L, 1) ?? string.Empty;
        var path = name.Replace('.', '/');
        byte[] code;
        try
        {
            code = ReadSource(path);
        }
        catch (Exception ex)
        {
            return Callbacks.PushError(L, Callbacks.MessageOf(ex));
        }

        if (LoadBuffer(L, code, "@" + path) != LUA_OK)
        {
            return Callbacks.PushError(L, ToStringValue(L, -1) ?? "syntax error in " + path);
        }

        return 1;
    }

    /// <summary>
    /// A source through the current loader. The binding layer's own modules ("orrery/...") fall back to the copies
    /// embedded in this assembly when the loader does not have them.
    /// </summary>
    internal static byte[] ReadSource(string path)
    {
        try
        {
            return LuaSourceLoader.Current.ReadFile(path);
        }
        catch (Exception) when (path.StartsWith("orrery/", StringComparison.Ordinal) && EmbeddedSources.ReadModule(path) is not null)
        {
            return EmbeddedSources.ReadModule(path)!;
        }
    }

    private void SetCModulePath(IReadOnlyList<string> folders)
    {
        var extension = OperatingSystem.IsWindows() ? "dll" : "so";
        var cpath = string.Join(";", folders.Select(f => Path.Combine(f, "?." + extension)));
        var L = Handle;
        lua_getglobal(L, "package");
        PushString(L, cpath);
        lua_setfield(L, -2, "cpath");
        lua_settop(L, -2);
    }
}
