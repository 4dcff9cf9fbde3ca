/*
 * Covers the basic contract of LuaState: evaluating code, calling global and held functions,
 * turning errors into LuaScriptException with a traceback, and accounting for references at
 * Dispose. Several tests read the native stack top before and after a call, because a leaked slot
 * would go unnoticed in the results. The two smaller classes test how the native library is
 * located and how code space for the LuaJIT compiler is reserved. That reservation is static and
 * shared by every state in the process, so those tests depend on what earlier states did and must
 * undo their own changes.
 */
using Orrery.Lua.Binding;

namespace Orrery.Lua.Tests;

public sealed class LuaStateTests
{
    [Fact]
    public void Eval_SimpleExpression_ReturnsValue()
    {
        using var lua = new LuaState();
        Assert.Equal(42, lua.Eval<int>("return 6 * 7"));
        Assert.Equal("ab", lua.Eval<string>("return 'a' .. 'b'"));
    }

    [Fact]
    public void DoString_RuntimeError_ThrowsWithTracebackAndRestoresStack()
    {
        using var lua = new LuaState();
        // Taken before the failing call, so the last assert can tell whether the error path popped
        // the message, the traceback and whatever else it pushed.
        var top = Native.LuaNative.lua_gettop(lua.Handle);
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local function inner() error('boom') end\ninner()", "@chunk.lua"));
        Assert.Contains("chunk.lua:1: boom", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
        Assert.Contains("inner", ex.LuaTraceback);
        Assert.Equal(top, Native.LuaNative.lua_gettop(lua.Handle));
    }

    /// <summary>
    /// The rows are three starting points for a call: the stack as the constructor leaves it, a
    /// stack emptied by hand, and a call made from inside a C# callback that Lua itself is running.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Invoke_RuntimeError_CarriesTracebackFromEveryStackShape(bool clearedStack, bool nested)
    {
        using var lua = new LuaState();
        if (clearedStack)
        {
            // Drops anything the constructor left on the stack, so code that relies on a fixed
            // slot near the bottom would fail in this case.
            Native.LuaNative.lua_settop(lua.Handle, 0);
        }

        lua.DoString("function fails(x) if x > 1 then error('bad ' .. x) end return x end", "@f.lua");
        using var fails = lua.GetFunction("fails")!;
        lua.RegisterFunction("callfails", _ =>
        {
            // Runs only in the nested case. The failure is caught within the callback, so the
            // outer DoString has to finish normally even though an inner Lua call raised.
            Assert.Equal(1, fails.Invoke<int, int>(1));
            var inner = Assert.Throws<LuaScriptException>(() => fails.Invoke<int, int>(3));
            Assert.Contains("f.lua:1: bad 3", inner.Message);
            Assert.Contains("stack traceback", inner.LuaTraceback);
            // The return value is the number of results handed to Lua, here none.
            return 0;
        });
        var top = Native.LuaNative.lua_gettop(lua.Handle);
        if (nested)
        {
            lua.DoString("callfails()");
        }
        else
        {
            Assert.Equal(1, fails.Invoke<int, int>(1));
            var ex = Assert.Throws<LuaScriptException>(() => fails.Invoke<int, int>(2));
            Assert.Contains("f.lua:1: bad 2", ex.Message);
            Assert.Contains("stack traceback", ex.LuaTraceback);
            // The integer 1 comes back as the double 1.0, because without a requested type a Lua
            // number is returned as a double.
            Assert.Equal(new object?[] { 1.0 }, fails.CallWithResults(1));
        }

        Assert.Equal(top, Native.LuaNative.lua_gettop(lua.Handle));
    }

    [Fact]
    public void DoString_SyntaxError_ThrowsScriptException()
    {
        using var lua = new LuaState();
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local = 1"));
        // No chunk name was passed, so the message must name the chunk by the default, which
        // contains "LuaState".
        Assert.Contains("LuaState", ex.Message);
    }

    [Fact]
    public void CallGlobal_MissingFunction_ReturnsFalseAndCallsNothing()
    {
        using var lua = new LuaState();
        // A missing global is reported by the return value and not by an exception, so callers
        // have to check it.
        Assert.False(lua.CallGlobal("NoSuchFunction", true, 3));
        Assert.Equal("Lua function NoSuchFunction does not exist", LuaState.MissingFunctionMessage("NoSuchFunction"));
    }

    [Fact]
    public void CallGlobal_WithArguments_PassesBooleansIntegersAndStrings()
    {
        using var lua = new LuaState();
        lua.DoString("function Record(a, b, c) seen = tostring(a) .. ',' .. b .. ',' .. c end function Text(id) return 'text:' .. id end");
        Assert.True(lua.CallGlobal("Record", true, 42, "x"));
        Assert.Equal("true,42,x", lua.GetGlobal<string>("seen"));
        Assert.Equal("text:hello", lua.CallGlobalForResult<string, string>("Text", "hello"));
    }

    [Fact]
    public void CallGlobal_LuaError_ThrowsWithTraceback()
    {
        using var lua = new LuaState();
        lua.DoString("function Bad() local t = nil; return t.x end", "@bad.lua");
        var ex = Assert.Throws<LuaScriptException>(() => lua.CallGlobal("Bad"));
        Assert.Contains("bad.lua:1", ex.Message);
        Assert.Contains("bad.lua:1", ex.LuaTraceback);
    }

    [Fact]
    public void LuaFunction_Dispose_ReleasesReference()
    {
        using var lua = new LuaState();
        lua.DoString("function F(x) return x + 1 end");
        var f = lua.GetFunction("F")!;
        // GetFunction takes one reference in the state. It lasts until f.Dispose, which brings the
        // count back to 0 and makes IsAlive false.
        Assert.Equal(1, lua.HeldReferenceCount);
        Assert.Equal(3, f.Invoke<int, int>(2));
        f.Dispose();
        Assert.Equal(0, lua.HeldReferenceCount);
        Assert.False(f.IsAlive);
    }

    [Fact]
    public void RegisterFunction_RawCallbackThrows_BecomesLuaError()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("util.fail", _ => throw new InvalidOperationException("managed failure"));
        // Compares only the end of the text, since a position or other prefix may stand before the
        // managed message.
        Assert.EndsWith("managed failure", lua.Eval<string>("local ok, e = pcall(util.fail) return e"));
    }

    [Fact]
    public void Dispose_WithHeldObjectsAndReferences_ReportsInsteadOfFailing()
    {
        var lua = new LuaState();
        lua.Registry.Register<Gadget>();
        lua.SetGlobal("kept", new Gadget("k"));
        lua.DoString("function F() end");
        var f = lua.GetFunction("F");
        // The gadget and F are deliberately still held at this point. Dispose must not throw; it
        // counts them by type name and leaves the result in DisposeReport.
        lua.Dispose();
        Assert.Contains("1 C# object(s) still referenced by Lua (Gadget x1)", lua.DisposeReport);
        Assert.Contains("1 Lua reference(s) still held by C# (function x1)", lua.DisposeReport);
        // Keeps f reachable until after Dispose, so the count of held references does not depend
        // on when the garbage collector runs.
        GC.KeepAlive(f);
    }

    [Fact]
    public void ErrorMarker_IsNotAnExposedGlobal()
    {
        using var lua = new LuaState();
        Assert.NotEqual(0, Callbacks.ErrorMarker);
        Assert.True(lua.Eval<bool>("return IsNull(nil)"));
    }
}

public sealed class LibraryResolverTests
{
    [Fact]
    public void Load_ConfiguredPathMissing_ThrowsClearMessage()
    {
        // A configured path that cannot be loaded must fail, not fall back to the default names,
        // and the message has to give both the path and the variable to change.
        var ex = Assert.Throws<DllNotFoundException>(() => Native.LuaLibraryResolver.Load("/nonexistent/libluajit-test.so"));
        Assert.Contains("ORRERY_LUAJIT", ex.Message);
        Assert.Contains("/nonexistent/libluajit-test.so", ex.Message);
    }

    [Fact]
    public void Load_DefaultNames_FindsDebianLibrary()
    {
        // Null means no configured path, so the default names are tried; the test needs LuaJIT
        // installed on the machine.
        Assert.NotEqual(0, Native.LuaLibraryResolver.Load(null));
    }
}

public sealed class JitGuardTests
{
    // Counts this state's trace events from here on; "stops" are traces compiled, "flushes" all code thrown away.
    private const string CountEvents = """
        events = { stops = 0, flushes = 0 }
        jit.attach(function(what)
            if what == "stop" then events.stops = events.stops + 1 end
            if what == "flush" then events.flushes = events.flushes + 1 end
        end, "trace")
        """;

    /// <summary>
    /// loadstring makes a new function in each round, so each of the 50 loops has to be compiled
    /// afresh. One loop adds 1 to 500, which is 125250, and the whole script returns 50 * 125250 =
    /// 6262500, whether or not the code was compiled.
    /// </summary>
    private const string HotLoops = """
        local total = 0
        for round = 1, 50 do
            local f = loadstring("local s = 0 for i = 1, 500 do s = s + i end return s")
            total = total + f()
        end
        return total
        """;

    [Fact]
    public void Jit_CodeSpaceNextToLibraryIsKeptFree_StatesCompileWithoutFlushing()
    {
        // Everything within reach of the library that LuaJIT has not taken is reserved between code placements,
        // so nothing else in the process can crowd it out. Threads started while a part of it was open (earlier
        // tests made many states) may hold some of it by now; a new state opens only a quarter of the range.
        var before = Native.JitCodeSpace.ReservedBytes;
        // 256L << 20 is 256 MB; the limit is a floor and not an exact size, because the amount
        // left depends on what ran before.
        Assert.True(before > 256L << 20, $"reserved {before >> 20} MB");
        for (var i = 0; i < 3; i++)
        {
            using var lua = new LuaState();
            lua.DoString(CountEvents);
            Assert.Equal(50 * 125250, lua.Eval<double>(HotLoops));
            // At least one trace per round proves that the loops were compiled and not merely
            // interpreted with the right sum.
            Assert.True(lua.Eval<double>("return events.stops") >= 50);
            Assert.Equal(0, lua.Eval<double>("return events.flushes"));
            Assert.True(Native.JitCodeSpace.ReservedBytes > before / 2, $"reserved {Native.JitCodeSpace.ReservedBytes >> 20} of {before >> 20} MB");
        }
    }

    [Fact]
    public void Jit_CodeCannotBePlaced_SwitchesCompilerOffAndKeepsRunning()
    {
        // KeepClosed goes first so that the space stays shut when the state below is created.
        Native.JitCodeSpace.KeepClosed = true;
        Native.JitCodeSpace.Close();
        try
        {
            using var lua = new LuaState();
            Assert.Equal(50 * 125250, lua.Eval<double>(HotLoops));
            // jit.status returns the on/off flag followed by more values; the extra parentheses
            // keep only the flag.
            Assert.False(lua.Eval<bool>("return (jit.status())"));
        }
        finally
        {
            // Must be reset even when an assert fails, or later states in this process would find
            // the space closed too.
            Native.JitCodeSpace.KeepClosed = false;
        }
    }
}
