using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// A Lua function held by C#. Calls run in protected mode on the main thread and restore the stack top; a Lua
/// error throws <see cref="LuaScriptException"/> with the traceback. Arguments of primitive types are pushed
/// without allocating. Dispose releases the reference.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference, "function")
    {
    }

    public void Call()
    {
        var top = State.BeginCall(Reference);
        try
        {
            State.Execute(top, 0, 0);
        }
        finally
        {
            lua_settop(State.Handle, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            LuaConvert.Push(State, L, a1);
            State.Execute(top, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            LuaConvert.Push(State, L, a1);
            LuaConvert.Push(State, L, a2);
            State.Execute(top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            LuaConvert.Push(State, L, a1);
            LuaConvert.Push(State, L, a2);
            LuaConvert.Push(State, L, a3);
            State.Execute(top, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult? Invoke<TResult>()
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            State.Execute(top, 0, 1);
            return LuaConvert.Read<TResult>(State, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            LuaConvert.Push(State, L, a1);
            State.Execute(top, 1, 1);
            return LuaConvert.Read<TResult>(State, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            LuaConvert.Push(State, L, a1);
            LuaConvert.Push(State, L, a2);
            State.Execute(top, 2, 1);
            return LuaConvert.Read<TResult>(State, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls with any arguments and returns every result (numbers as double, tables and functions as references).</summary>
    public object?[] CallWithResults(params object?[] args)
    {
        var L = State.Handle;
        var top = State.BeginCall(Reference);
        try
        {
            foreach (var a in args)
            {
                LuaConvert.Push(State, L, a);
            }

            State.Execute(top, args.Length, LUA_MULTRET);
            var n = lua_gettop(L) - (top + 1);
            var results = new object?[n];
            for (var i = 0; i < n; i++)
            {
                results[i] = LuaConvert.ToAny(State, L, top + 2 + i);
            }

            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
