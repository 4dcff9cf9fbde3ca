using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call()
    {
        CallCore();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1>(T1 a1)
    {
        if (LuaConvert.IsPlain<T1>())
        {
            CallCore<T1>(a1);
        }
        else
        {
            CallGuarded<T1>(a1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (LuaConvert.IsPlain<T1>() && LuaConvert.IsPlain<T2>())
        {
            CallCore<T1, T2>(a1, a2);
        }
        else
        {
            CallGuarded<T1, T2>(a1, a2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (LuaConvert.IsPlain<T1>() && LuaConvert.IsPlain<T2>() && LuaConvert.IsPlain<T3>())
        {
            CallCore<T1, T2, T3>(a1, a2, a3);
        }
        else
        {
            CallGuarded<T1, T2, T3>(a1, a2, a3);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult? Invoke<TResult>()
    {
        return LuaConvert.IsPlain<TResult>() ? InvokeCore<TResult>() : InvokeGuarded<TResult>();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        return LuaConvert.IsPlain<T1>() && LuaConvert.IsPlain<TResult>() ? InvokeCore<T1, TResult>(a1) : InvokeGuarded<T1, TResult>(a1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        return LuaConvert.IsPlain<T1>() && LuaConvert.IsPlain<T2>() && LuaConvert.IsPlain<TResult>() ? InvokeCore<T1, T2, TResult>(a1, a2) : InvokeGuarded<T1, T2, TResult>(a1, a2);
    }

    // A call is split so that the usual one (numbers and booleans in and out) holds no exception handler: the
    // JIT inlines native calls only outside try blocks, and inlines the whole call into its caller, so a caller
    // calling in a loop pays for the native-call frame once. A failed Lua call restores the stack before it
    // throws; values whose conversion can throw go through the guarded form, which restores it in a catch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallCore()
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        s.Run(handler, 0, 0, top);
        lua_settop(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallCore<T1>(T1 a1)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        LuaConvert.Push(s, L, a1);
        s.Run(handler, 1, 0, top);
        lua_settop(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallCore<T1, T2>(T1 a1, T2 a2)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        LuaConvert.Push(s, L, a1);
        LuaConvert.Push(s, L, a2);
        s.Run(handler, 2, 0, top);
        lua_settop(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallCore<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        LuaConvert.Push(s, L, a1);
        LuaConvert.Push(s, L, a2);
        LuaConvert.Push(s, L, a3);
        s.Run(handler, 3, 0, top);
        lua_settop(L, top);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult? InvokeCore<TResult>()
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        s.Run(handler, 0, 1, top);
        var result = LuaConvert.Read<TResult>(s, L, LuaState.FirstResult(handler, top));
        lua_settop(L, top);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult? InvokeCore<T1, TResult>(T1 a1)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        LuaConvert.Push(s, L, a1);
        s.Run(handler, 1, 1, top);
        var result = LuaConvert.Read<TResult>(s, L, LuaState.FirstResult(handler, top));
        lua_settop(L, top);
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult? InvokeCore<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var s = State;
        var L = s.Handle;
        var handler = s.BeginRun(Reference, out var top);
        LuaConvert.Push(s, L, a1);
        LuaConvert.Push(s, L, a2);
        s.Run(handler, 2, 1, top);
        var result = LuaConvert.Read<TResult>(s, L, LuaState.FirstResult(handler, top));
        lua_settop(L, top);
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallGuarded<T1>(T1 a1)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            CallCore<T1>(a1);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallGuarded<T1, T2>(T1 a1, T2 a2)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            CallCore<T1, T2>(a1, a2);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallGuarded<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            CallCore<T1, T2, T3>(a1, a2, a3);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult? InvokeGuarded<TResult>()
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            return InvokeCore<TResult>();
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult? InvokeGuarded<T1, TResult>(T1 a1)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            return InvokeCore<T1, TResult>(a1);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult? InvokeGuarded<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            return InvokeCore<T1, T2, TResult>(a1, a2);
        }
        catch
        {
            lua_settop(L, top);
            throw;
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
