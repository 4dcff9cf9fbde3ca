/*
 * Runs failing scripts and checks what C# receives: the message built from the error value, the
 * traceback, and the text LuaScriptException.Format makes of both. Other tests push recursion
 * through gsub and through coroutines until a limit stops it, and expect an ordinary Lua error
 * with the state still usable. The last one raises inside finalizers, which have no caller to
 * throw to, and looks for the errors in the engine log instead.
 */
using Orrery.Engine;

namespace Orrery.Lua.Tests;

/// <summary>Lua errors reaching C#: readable messages for every error value, tracebacks, and the guards against LuaJIT crashes.</summary>
public sealed class LuaErrorTests
{
    /// <summary>
    /// The rows fix how an error value becomes text. A working __tostring wins, and one that raises
    /// falls back to listing the fields. A listing puts array items first, quotes strings, shows a
    /// nested table as {...} and stops after eight entries. Lua adds a position to strings and
    /// numbers but not to tables, so 42 becomes "script:2: 42" while {} stays "{}".
    /// </summary>
    [Theory]
    [InlineData("error({ code = 5, msg = 'no gold' })", "{code = 5, msg = \"no gold\"}")]
    [InlineData("error(setmetatable({ code = 5 }, { __tostring = function(e) return 'GameError ' .. e.code end }))", "GameError 5")]
    [InlineData("error(setmetatable({ code = 5 }, { __tostring = function() error('worse') end }))", "{code = 5}")]
    [InlineData("error({ 'a', 'b', n = 2, [true] = 1, nested = {} })", "{[1] = \"a\", [2] = \"b\", n = 2, nested = {...}, [true] = 1}")]
    [InlineData("error({ 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })", "{[1] = 1, [2] = 2, [3] = 3, [4] = 4, [5] = 5, [6] = 6, [7] = 7, [8] = 8, ...}")]
    [InlineData("error({})", "{}")]
    [InlineData("error(42)", "script:2: 42")]
    [InlineData("error(nil)", "nil")]
    [InlineData("error(false)", "false")]
    public void Call_ErrorWithAnyValue_KeepsAReadableMessageAndTheTraceback(string raise, string message)
    {
        using var lua = new LuaState();
        lua.DoString($"function fail()\n{raise}\nend", "=script");
        using var fail = lua.GetFunction("fail")!;
        var ex = Assert.Throws<LuaScriptException>(() => fail.Call());
        Assert.Equal(message, ex.Message);
        Assert.Contains("script:2: in function", ex.LuaTraceback, StringComparison.Ordinal);
        Assert.Contains(message, LuaScriptException.Format(ex), StringComparison.Ordinal);
        Assert.Contains("stack traceback:", LuaScriptException.Format(ex), StringComparison.Ordinal);
    }

    [Fact]
    public void Format_WrappedLuaError_KeepsTheLuaTraceback()
    {
        using var lua = new LuaState();
        var inner = Assert.Throws<LuaScriptException>(() => lua.DoString("local function f() error('deep') end\nf()", "=w"));
        var text = LuaScriptException.Format(new InvalidOperationException("a step failed", inner));
        Assert.Contains("a step failed", text, StringComparison.Ordinal);
        Assert.Contains("w:1: deep", text, StringComparison.Ordinal);
        Assert.Contains("w:1: in function 'f'", text, StringComparison.Ordinal);
    }

    [Fact]
    public void GsubRecursion_OnTheFrameLoopsStackSize_IsACleanStackOverflowError()
    {
        // The player runs Lua on a thread with this stack size; on a default-sized stack this script kills the process.
        string? result = null;
        Exception? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    using var lua = new LuaState();
                    // gsub calls f for each character and f calls gsub again, so the recursion
                    // runs through a C function and uses native stack at each level.
                    result = lua.Eval<string>("local function f(s) return (s:gsub('.', f)) end local ok, e = pcall(f, 'x') return tostring(ok) .. ' ' .. e");
                }
                catch (Exception ex)
                {
                    // An exception that left the thread would end the process, so it is carried
                    // out and asserted after Join.
                    failure = ex;
                }
            },
            256 * 1024 * 1024);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)));
        Assert.Null(failure);
        Assert.Equal("false stack overflow", result);
    }

    /// <summary>
    /// The two rows nest differently: wrap raises a failure by itself, while resume returns false
    /// and the error, which error(e, 0) raises again. Level 0 adds no position, so the message
    /// arrives unchanged through every level.
    /// </summary>
    [Theory]
    [InlineData("local function f() return coroutine.wrap(f)() end return select(2, pcall(f))")]
    [InlineData("local function f() local ok, e = coroutine.resume(coroutine.create(f)) error(e, 0) end return select(2, pcall(f))")]
    public void CoroutineRecursion_PastTheNestingLimit_IsACleanError(string code)
    {
        using var lua = new LuaState();
        Assert.Equal("coroutines nested too deep (more than 10000 resumed inside each other)", lua.Eval<string>(code));
        // A coroutine must still start after the limit was hit, which shows that the nesting count
        // came down again while the error unwound.
        Assert.Equal(3, lua.Eval<int>("local ok, n = coroutine.resume(coroutine.create(function() return 3 end)) return n"));
    }

    [Fact]
    public void CoroutineWrap_Guarded_KeepsYieldsAndErrorValues()
    {
        using var lua = new LuaState();
        // gen(1) yields its argument 1, the next gen(1) makes b = 1 and yields 2, and gen()
        // returns 3. The raised table must come back as the same object, not as a copy or text,
        // and calling the finished coroutine again must fail, which gives the final "false".
        Assert.Equal("1,2,3|same|false", lua.Eval<string>("""
            local gen = coroutine.wrap(function(a) local b = coroutine.yield(a) coroutine.yield(b + 1) return 3 end)
            local seen = { gen(1), gen(1), gen() }
            local e = {}
            local ok, got = pcall(coroutine.wrap(function() error(e) end))
            local dead = coroutine.wrap(function() end)
            dead()
            return table.concat(seen, ',') .. '|' .. (got == e and 'same' or 'other') .. '|' .. tostring((pcall(dead)))
            """));
    }

    [Fact]
    public void GcFinalizer_RaisingWhileCompiledCodeAllocates_IsLoggedAndTheStateLivesOn()
    {
        var warnings = new List<string>();
        LogMessageHandler handler = (m, _, _) =>
        {
            // The lock covers messages logged from another thread while the list is being read or
            // extended.
            lock (warnings)
            {
                warnings.Add(m);
            }
        };
        var dataDir = Directory.CreateTempSubdirectory("orrery-lua-").FullName;
        var host = new Orrery.Engine.Hosting.HeadlessHost(new EngineOptions { DataPath = dataDir, PackagePath = dataDir });
        EngineLog.MessageLogged += handler;
        try
        {
            using var lua = new LuaState();
            // newproxy(true) gives each userdata a metatable of its own, so a __gc function can be
            // set on it. The loop is long enough to be compiled and makes garbage in each round,
            // so collection also starts in the middle of the loop and not only at the explicit
            // calls.
            var ran = lua.Eval<int>("""
                local ran = 0
                local keep = {}
                for i = 1, 200000 do
                    local p = newproxy(true)
                    getmetatable(p).__gc = function() ran = ran + 1 error({ finalizer = i }) end
                    keep[i % 64] = { i, i + 1 }
                end
                collectgarbage()
                collectgarbage()
                return ran
                """);
            Assert.True(ran > 0);
            // The sum is 6 only if all three ffi finalizers ran, so an error in one must not stop
            // the others.
            Assert.Equal(6, lua.Eval<int>("local ffi = require('ffi') local n = 0 for i = 1, 3 do ffi.gc(ffi.new('int[1]'), function() n = n + 1 error('ffi finalizer') end) end collectgarbage() collectgarbage() return n + 3"));
            lock (warnings)
            {
                Assert.Contains(warnings, w => w.StartsWith("error in a __gc finalizer: {finalizer = ", StringComparison.Ordinal));
                Assert.Contains(warnings, w => w.Contains("ffi finalizer", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The event is static: a handler left attached would keep collecting messages from
            // later tests.
            EngineLog.MessageLogged -= handler;
            host.Dispose();
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
