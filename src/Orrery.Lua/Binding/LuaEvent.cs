using System.Reflection;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Binding;

/// <summary>
/// A C# event seen from Lua: <c>obj.Clicked:Add(fn)</c> and <c>obj.Clicked:Remove(fn)</c>. Removing the same Lua
/// function detaches the handler made for it and releases its reference. Main thread only.
/// </summary>
public sealed class LuaEvent
{
    private readonly LuaState state;
    private readonly object? target;
    private readonly EventInfo info;

    internal LuaEvent(LuaState state, object? target, EventInfo info)
    {
        this.state = state;
        this.target = target;
        this.info = info;
    }

    /// <summary>Attaches <paramref name="handler"/>; the same function may be attached more than once.</summary>
    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var d = state.Delegates.Create(info.EventHandlerType!, handler);
        info.AddMethod!.Invoke(target, [d]);
        state.Registry.Handlers(target, info).Add((handler, d));
    }

    /// <summary>Detaches the last handler attached for the same Lua function; false when there is none.</summary>
    public bool Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = state.Registry.Handlers(target, info);
        var L = state.Enter();
        try
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                handler.Push(L);
                list[i].Function.Push(L);
                var same = lua_rawequal(L, -1, -2) != 0;
                lua_settop(L, -3);
                if (same)
                {
                    info.RemoveMethod!.Invoke(target, [list[i].Handler]);
                    list[i].Function.Dispose();
                    list.RemoveAt(i);
                    return true;
                }
            }

            return false;
        }
        finally
        {
            handler.Dispose();
        }
    }
}
