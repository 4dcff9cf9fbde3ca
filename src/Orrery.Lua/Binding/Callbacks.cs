using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Binding;

/// <summary>A C# function called from Lua with the Lua stack of the call; returns the number of results it pushed.</summary>
public delegate int LuaCFunction(nint L);

/// <summary>
/// The one native entry point for every C# function seen by Lua: a C closure whose upvalue is an index into
/// this table. Exceptions never leave it: they become the error marker plus the message, which the Lua
/// wrappers raise. Main thread only.
/// </summary>
internal static unsafe class Callbacks
{
    /// <summary>The light userdata returned first by a failed callback.</summary>
    public static readonly nint ErrorMarker = 0x0E55;

    private static readonly IdTable<Entry> Entries = new();

    public static int Add(LuaCFunction fn) => Entries.Add(new Entry(fn, null, null));

    /// <summary>A compiled member and its state, called without an extra closure.</summary>
    public static int Add(FusedInvoker fused, LuaState state) => Entries.Add(new Entry(null, fused, state));

    public static void Remove(int id) => Entries.Remove(id);

    public static void PushClosure(nint L, int id)
    {
        lua_pushinteger(L, id);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    public static int PushError(nint L, string message)
    {
        ArgumentDiagnostics.Report(L, message);
        lua_settop(L, 0);
        lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, message);
        return 2;
    }

    public static string MessageOf(Exception ex) => ex switch
    {
        LuaScriptException lua => lua.Message,
        TargetInvocationException { InnerException: { } inner } => MessageOf(inner),
        _ => ex.Message,
    };

    private readonly record struct Entry(LuaCFunction? Raw, FusedInvoker? Fused, LuaState? State);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L)
    {
        // Read outside the try: native calls inside a try block are not inlined.
        var id = (int)lua_tointeger(L, UpvalueIndex(1));
        try
        {
            ref readonly var e = ref Entries.Items[id];
            return e.Fused is { } fused ? fused(e.State!, L) : e.Raw!(L);
        }
        catch (Exception ex)
        {
            try
            {
                return PushError(L, MessageOf(ex));
            }
            catch
            {
                return 0;
            }
        }
    }
}
