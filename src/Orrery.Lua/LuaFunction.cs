using System.Diagnostics.CodeAnalysis;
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
        var s = State;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            s.Run(handler, 0, 0);
        }
        finally
        {
            lua_settop(s.Handle, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            LuaConvert.Push(s, L, a1);
            s.Run(handler, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            LuaConvert.Push(s, L, a1);
            LuaConvert.Push(s, L, a2);
            s.Run(handler, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            LuaConvert.Push(s, L, a1);
            LuaConvert.Push(s, L, a2);
            LuaConvert.Push(s, L, a3);
            s.Run(handler, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult? Invoke<TResult>()
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            s.Run(handler, 0, 1);
            return LuaConvert.Read<TResult>(s, L, LuaState.FirstResult(handler, top));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            LuaConvert.Push(s, L, a1);
            s.Run(handler, 1, 1);
            return LuaConvert.Read<TResult>(s, L, LuaState.FirstResult(handler, top));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            LuaConvert.Push(s, L, a1);
            LuaConvert.Push(s, L, a2);
            s.Run(handler, 2, 1);
            return LuaConvert.Read<TResult>(s, L, LuaState.FirstResult(handler, top));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls the function once for every argument list <paramref name="source"/> writes, all inside one protected
    /// call, which costs far less per call than calling it that many times from C#. A Lua error stops the calls and
    /// throws <see cref="LuaScriptException"/>: the argument lists taken until then, the failing one included,
    /// are used up; the source keeps the rest.
    /// </summary>
    public void CallEach(ILuaArgumentSource source) => State.RunEach(Reference, source);

    /// <summary>The Lua function behind a delegate that the binding layer made from one, if <paramref name="d"/> is such a delegate.</summary>
    public static bool TryGetFromDelegate(Delegate? d, [NotNullWhen(true)] out LuaFunction? function)
    {
        if (d is not null && DelegateFactory.TryGetOrigin(d, out var fn) && fn.IsAlive)
        {
            function = fn;
            return true;
        }

        function = null;
        return false;
    }

    /// <summary>Calls with any arguments and returns every result (numbers as double, tables and functions as references).</summary>
    public object?[] CallWithResults(params object?[] args)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        try
        {
            foreach (var a in args)
            {
                LuaConvert.Push(s, L, a);
            }

            s.Run(handler, args.Length, LUA_MULTRET);
            var first = LuaState.FirstResult(handler, top);
            var n = lua_gettop(L) - first + 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++)
            {
                results[i] = LuaConvert.ToAny(s, L, first + i);
            }

            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
