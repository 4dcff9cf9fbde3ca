/*
 * Checks LuaFunction.CallEach, which calls one Lua function for each argument list that a C#
 * source writes. Lists is the source: it pushes an index and three bytes per call and counts in
 * Taken how far it got. WithRecorder supplies the Lua side, whose record function appends a line
 * to the global seen, or fails at the index held in failAt. Comparing Taken with seen shows which
 * lists were consumed and which calls completed.
 */
namespace Orrery.Lua.Tests;

public sealed class CallEachTests
{
    /// <summary>Writes (index, bytes with a zero in the middle) for each index below its count; can throw at one index.</summary>
    private sealed class Lists(int count, int throwAt = -1) : ILuaArgumentSource
    {
        public int Taken { get; private set; }

        public int Count { get; set; } = count;

        public bool WriteNext(in LuaArguments arguments)
        {
            // Returning false without pushing anything ends the run, so a count of 0 leads to no
            // calls at all.
            if (Taken >= Count)
            {
                return false;
            }

            if (Taken == throwAt)
            {
                // The failing list counts as taken, so a later run with this source would go on
                // after it.
                Taken++;
                throw new InvalidOperationException("source broke at " + throwAt);
            }

            arguments.PushNumber(Taken);
            // The zero in the middle would cut the string short if it were handled as
            // zero-terminated. For index 11 the bytes are a, 0 and the digit 1.
            arguments.PushBytes([(byte)'a', 0, (byte)('0' + Taken % 10)]);
            Taken++;
            return true;
        }
    }

    private static LuaState WithRecorder()
    {
        var lua = new LuaState();
        // Each entry reads index:length:second byte:third character, so index 0 gives 0:3:0:0. The
        // check at the top rejects a missing body or leftover values from an earlier call.
        lua.DoString("""
            seen = {}
            function record(i, body, extra)
                if body == nil or extra ~= nil then error("wrong arguments") end
                if i == failAt then error("failed at " .. i) end
                seen[#seen + 1] = i .. ":" .. #body .. ":" .. body:byte(2) .. ":" .. body:sub(3)
            end
            """);
        return lua;
    }

    [Fact]
    public void CallEach_CallsOncePerListInOrder_BytesIntact()
    {
        using var lua = WithRecorder();
        using var record = lua.GetFunction("record")!;
        var lists = new Lists(12);
        record.CallEach(lists);
        Assert.Equal(12, lua.Eval<int>("return #seen"));
        Assert.Equal("0:3:0:0", lua.Eval<string>("return seen[1]"));
        Assert.Equal("11:3:0:1", lua.Eval<string>("return seen[12]"));
        record.CallEach(new Lists(0));
        Assert.Equal(12, lua.Eval<int>("return #seen"));
    }

    [Fact]
    public void CallEach_LuaErrorStopsAfterFailingList_RestStayWithSource()
    {
        using var lua = WithRecorder();
        using var record = lua.GetFunction("record")!;
        lua.DoString("failAt = 2");
        var lists = new Lists(5);
        var ex = Assert.Throws<LuaScriptException>(() => record.CallEach(lists));
        Assert.Contains("failed at 2", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
        // Lists 0, 1 and 2 were taken, but the call for 2 failed before recording, so seen holds
        // two entries.
        Assert.Equal(3, lists.Taken);
        Assert.Equal(2, lua.Eval<int>("return #seen"));

        lua.DoString("failAt = nil");
        // The same source carries on at 3. The entries are then 0, 1, 3 and 4, which makes seen[4]
        // the one for index 4.
        record.CallEach(lists);
        Assert.Equal(5, lists.Taken);
        Assert.Equal("4:3:0:4", lua.Eval<string>("return seen[4]"));
    }

    [Fact]
    public void CallEach_SourceThrows_BecomesScriptErrorWithItsMessage()
    {
        using var lua = WithRecorder();
        using var record = lua.GetFunction("record")!;
        var ex = Assert.Throws<LuaScriptException>(() => record.CallEach(new Lists(5, throwAt: 1)));
        Assert.Contains("source broke at 1", ex.Message);
        Assert.Equal(1, lua.Eval<int>("return #seen"));
    }

    [Fact]
    public void CallEach_FromInsideACallback_NestsAndRestoresTheOuterSource()
    {
        using var lua = WithRecorder();
        using var record = lua.GetFunction("record")!;
        var inner = new Lists(2);
        lua.RegisterFunction("nested", _ =>
        {
            // Starts a second run while the outer one is in the middle of a call.
            record.CallEach(inner);
            return 0;
        });
        lua.DoString("""
            local original = record
            function outer(i, body)
                original(i, body)
                if i == 0 then nested() end
            end
            """);
        using var outer = lua.GetFunction("outer")!;
        outer.CallEach(new Lists(3));
        // The outer 0 is followed by the inner 0 and 1, and then the outer source resumes with its
        // own 1 and 2.
        Assert.Equal("0:3:0:0|0:3:0:0|1:3:0:1|1:3:0:1|2:3:0:2", lua.Eval<string>("return table.concat(seen, '|')"));
    }

    [Fact]
    public void TryGetFromDelegate_FindsTheFunctionOfLuaMadeDelegatesOnly()
    {
        using var lua = WithRecorder();
        var d = lua.GetGlobal<Action<int, byte[]>>("record")!;
        Assert.True(LuaFunction.TryGetFromDelegate(d, out var fn));
        fn.CallEach(new Lists(1));
        Assert.Equal(1, lua.Eval<int>("return #seen"));
        Assert.False(LuaFunction.TryGetFromDelegate(new Action<int, byte[]>((_, _) => { }), out _));
        Assert.False(LuaFunction.TryGetFromDelegate(null, out _));
        // Releasing the delegate cuts its tie to the Lua function, so the lookup that succeeded
        // above now fails.
        Assert.True(lua.ReleaseDelegate(d));
        Assert.False(LuaFunction.TryGetFromDelegate(d, out _));
    }
}
