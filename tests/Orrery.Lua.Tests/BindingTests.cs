/*
 * Runs small Lua scripts against C# types registered with a LuaState and checks what crosses the
 * border: arguments and overloads, bytes, object identity, enums, delegates, events and errors.
 * Each test gets a new state from the constructor, which registers the fixture types, and Dispose
 * closes it. Tests that need a narrower member list build a second state, because the shared one
 * already binds those types in full. Expected errors are mostly caught with pcall inside the
 * script and returned as a string, so C# can compare the text.
 */
namespace Orrery.Lua.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState lua = new();

    public BindingTests()
    {
        // Only Calculator gets a short script name. The types below are registered without one,
        // and scripts reach them by their full .NET name, such as Orrery.Lua.Tests.Gadget.
        lua.Registry.Register(typeof(Calculator), "Calc");
        lua.Registry.Register<Gadget>();
        lua.Registry.Register<FancyGadget>();
        lua.Registry.Register<Shade>();
        lua.Registry.Register<Notify>();
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Lua has a single number type here, so 3 and 2.5 are told apart by value: the whole number
    /// goes to the int overload, the fraction to the double one. The result text starts with the
    /// overload that ran, which makes a wrong choice visible.
    /// </summary>
    [Theory]
    [InlineData("Calc.Describe(3)", "int 3")]
    [InlineData("Calc.Describe(2.5)", "double 2.5")]
    [InlineData("Calc.Describe('x')", "string x")]
    [InlineData("Calc.Describe(true)", "bool True")]
    [InlineData("Calc.Describe(Orrery.Lua.Tests.Shade.Light)", "shade Light")]
    [InlineData("Calc.Describe(Orrery.Lua.Tests.Gadget.New('g'))", "gadget g")]
    [InlineData("Calc.Describe(1, 2)", "two ints 3")]
    [InlineData("Calc.Describe({'a', 'b'})", "array a|b")]
    [InlineData("Calc.Describe(function(x) return x + 1 end)", "func 21")]
    public void Describe_OverloadTable_PicksOverload(string expr, string expected)
    {
        Assert.Equal(expected, lua.Eval<string>("return " + expr));
    }

    /// <summary>
    /// Each row supplies one argument more than the row before, so the expected text shows which
    /// positions still fall back to 3, '!' and Dark.
    /// </summary>
    [Theory]
    [InlineData("Calc.Defaults('n')", "n:3!Dark")]
    [InlineData("Calc.Defaults('n', 5)", "n:5!Dark")]
    [InlineData("Calc.Defaults('n', 5, '?')", "n:5?Dark")]
    [InlineData("Calc.Defaults('n', 5, '?', Orrery.Lua.Tests.Shade.Light)", "n:5?Light")]
    public void Defaults_TrailingArgumentsLeftOut_UseDeclaredDefaults(string expr, string expected)
    {
        Assert.Equal(expected, lua.Eval<string>("return " + expr));
    }

    /// <summary>
    /// Covers too many, too few and wrongly typed arguments. Twice(1, nil, 3) fails because its nil
    /// is followed by a value and so is not a trailing one. Gadget.Grow(1) uses a dot instead of a
    /// colon, which puts the number 1 where the object belongs. The member is named by its script
    /// name, so Calculator shows up as Calc.
    /// </summary>
    [Theory]
    [InlineData("Calc.Describe(1, 2, 3)", "Calc.Describe")]
    [InlineData("Calc.Defaults()", "Calc.Defaults")]
    [InlineData("Calc.Twice('x')", "Calc.Twice")]
    [InlineData("Calc.Twice()", "Calc.Twice")]
    [InlineData("Calc.Twice(1, 2)", "Calc.Twice")]
    [InlineData("Calc.Twice(1, nil, 3)", "Calc.Twice")]
    [InlineData("Orrery.Lua.Tests.Gadget.New():Grow(1, 2)", "Orrery.Lua.Tests.Gadget.Grow")]
    [InlineData("Orrery.Lua.Tests.Gadget.Grow(1)", "Orrery.Lua.Tests.Gadget.Grow")]
    [InlineData("Orrery.Lua.Tests.Gadget.New(1, 2)", "Orrery.Lua.Tests.Gadget.New")]
    [InlineData("Orrery.Lua.Tests.Gadget.New():Grow('a')", "Orrery.Lua.Tests.Gadget.Grow")]
    public void Call_NoMatchingOverload_RaisesExactText(string expr, string member)
    {
        // If the call succeeded, e would be its return value and the comparison would fail.
        // EndsWith is used because Lua may put the chunk name and line before the message when a
        // Lua function made the call.
        var message = lua.Eval<string>($"local ok, e = pcall(function() return {expr} end) return e");
        Assert.EndsWith("invalid arguments to method: " + member, message);
    }

    /// <summary>
    /// Runs with the base registered first and then last, since the link between the two classes
    /// must not depend on registration order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Instance_DerivedClassBoundWithOwnMembers_ReachesTheBoundBaseMembers(bool baseFirst)
    {
        using var state = new LuaState();
        // Neither list names Grow, and the derived list holds just its own Fancy. Label, Size and
        // Name can therefore reach a FancyGadget only through the bound base class.
        LuaClass[] classes = [LuaClass.Of<FancyGadget>(null, "Fancy"), LuaClass.Of<Gadget>(null, "Label", "Size", "Name")];
        state.Registry.RegisterAll(baseFirst ? classes.Reverse() : classes);

        // Reading the unlisted Grow gives nil, hence the final part of the text, while writing to
        // it below raises an error.
        Assert.Equal(
            "fancy f/gadget f/3/nil",
            state.Eval<string>("local g = Orrery.Lua.Tests.FancyGadget.New() g.Label = 'f' g.Size = 3 return g:Fancy() .. '/' .. g:Name() .. '/' .. g.Size .. '/' .. tostring(g.Grow)"));
        Assert.EndsWith("has no member Grow to set", state.Eval<string>("local ok, e = pcall(function() Orrery.Lua.Tests.FancyGadget.New().Grow = 1 end) return e"));
    }

    /// <summary>
    /// Trailing nils count as arguments left out, so Twice(4, nil) still gives 8, whereas a surplus
    /// argument with a value is refused.
    /// </summary>
    [Fact]
    public void Call_SingleSignatureWithTrailingNils_TakesThemAsAbsent()
    {
        Assert.Equal(8, lua.Eval<int>("return Calc.Twice(4, nil)"));
        Assert.Equal(5, lua.Eval<int>("local g = Orrery.Lua.Tests.Gadget.New() return g:Grow(5, nil, nil)"));
    }

    [Fact]
    public void Call_NoMatchThroughPcall_MessageIsExactlyTheText()
    {
        // pcall calls the bound function directly, with no Lua function in between to supply a
        // chunk name and line, so the message can be compared whole.
        Assert.Equal("invalid arguments to method: Calc.Twice", lua.Eval<string>("local ok, e = pcall(Calc.Twice, 'x') return e"));
    }

    [Fact]
    public void Bytes_WithZeros_CrossBothWaysIntact()
    {
        // The doubled backslash leaves the escape for Lua to read, giving the five bytes a, 0, b,
        // 0, c. Code that stopped at the first zero would report a length of 1.
        Assert.Equal(5, lua.Eval<int>("return Calc.Length('a\\0b\\0c')"));
        Assert.Equal(5, lua.Eval<int>("return #Calc.Zeros()"));
        Assert.Equal("0,1,0,2,0", lua.Eval<string>("local s = Calc.Zeros() local t = {} for i = 1, #s do t[i] = s:byte(i) end return table.concat(t, ',')"));
        // Byte 255 never occurs in valid UTF-8, so this string survives only if its bytes are
        // passed on without being decoded as text.
        Assert.True(lua.Eval<bool>("local s = '\\0\\255\\0' return Calc.Echo(s) == s"));
        lua.DoString("data = Calc.Echo('x\\0y')");
        Assert.Equal(new byte[] { (byte)'x', 0, (byte)'y' }, lua.GetGlobal<byte[]>("data"));
    }

    [Fact]
    public void Userdata_SameObject_SameUserdataAndEquality()
    {
        var g = new Gadget("one");
        lua.SetGlobal("a", g);
        lua.SetGlobal("b", g);
        // rawequal bypasses any equality metamethod, so it holds only if both globals and the
        // object share one userdata. The plain comparison then covers the object returned by Self.
        Assert.True(lua.Eval<bool>("return rawequal(a, b) and a == b and a:Self() == a"));
        // A second gadget with the same name must differ, which shows that equality follows the
        // object and not its contents.
        Assert.True(lua.Eval<bool>("return a ~= Orrery.Lua.Tests.Gadget.New('one')"));
        Assert.Equal(g.ToString(), lua.Eval<string>("return tostring(a)"));
        Assert.Same(g, lua.GetGlobal<Gadget>("a"));
    }

    [Fact]
    public void Userdata_Collected_ReleasesCSharpObject()
    {
        var before = lua.HeldObjectCount;
        lua.DoString("for i = 1, 100 do local g = Orrery.Lua.Tests.Gadget.New('t' .. i) end");
        // The collector may run during the loop and free some of the gadgets, so no exact count
        // can be expected until the full collection below.
        Assert.True(lua.HeldObjectCount >= before);
        lua.CollectGarbage();
        Assert.Equal(before, lua.HeldObjectCount);
    }

    [Fact]
    public void Members_FieldsPropertiesAndStatics_ReadAndWrite()
    {
        lua.DoString("""
            local g = Orrery.Lua.Tests.Gadget.New()
            g.Label = 'named'
            g.Size = 4
            g:Grow(3)
            Orrery.Lua.Tests.Gadget.Count = 9
            result = g.Label .. ':' .. g.Size .. ':' .. g.Fixed .. ':' .. Orrery.Lua.Tests.Gadget.Count
            """);
        // The first 7 is Size, set to 4 and grown by 3. The second 7 is the value of Fixed, and 9
        // is the static Count.
        Assert.Equal("named:7:7:9", lua.GetGlobal<string>("result"));
        var message = lua.Eval<string>("local ok, e = pcall(function() Orrery.Lua.Tests.Gadget.New().Fixed = 1 end) return e");
        Assert.Contains("Fixed is read-only", message);
    }

    [Theory]
    [InlineData("g.Fixed = 1", "set.lua:2: Orrery.Lua.Tests.Gadget.Fixed is read-only")]
    [InlineData("g.Nothing = 1", "set.lua:2: Orrery.Lua.Tests.Gadget has no member Nothing to set")]
    [InlineData("g.Size = 'text'", "set.lua:2:")]
    public void Members_BadWrite_RaisesAtTheAssignment(string write, string expected)
    {
        // The leading @ tells Lua to treat the chunk name as a file name, which gives messages the
        // plain set.lua prefix.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("local g = Orrery.Lua.Tests.Gadget.New()\n" + write, "@set.lua"));
        Assert.StartsWith(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Inheritance_DerivedObject_HasBaseMembers()
    {
        Assert.Equal("fancy f/gadget f", lua.Eval<string>("local g = Orrery.Lua.Tests.FancyGadget.New() g.Label = 'f' return g:Fancy() .. '/' .. g:Name()"));
    }

    [Fact]
    public void Enum_PushCheckTypeIntToEnum_WorkAndMembersAreReadOnly()
    {
        // Light is 1 and Dark is 2. CheckType(1) must be false because a bare number is not an
        // enum value until Push or IntToEnum converts it.
        Assert.True(lua.Eval<bool>("local S = Orrery.Lua.Tests.Shade return S.IntToEnum(2) == S.Dark and S.CheckType(S.Light) and not S.CheckType(1) and S.Push(1) == S.Light"));
        Assert.Equal(2, lua.Eval<int>("return Orrery.Lua.Tests.Shade.Dark:ToInt()"));
        Assert.Equal("Dark", lua.Eval<string>("return tostring(Orrery.Lua.Tests.Shade.Dark)"));
        Assert.Contains("read-only", lua.Eval<string>("local ok, e = pcall(function() Orrery.Lua.Tests.Shade.Dark = 5 end) return e"));
    }

    [Fact]
    public void Delegates_FromLuaFunctions_CallBackIntoLua()
    {
        Assert.Equal(11, lua.Eval<int>("return Calc.Apply(function(v) return v + 1 end, 10)"));
        lua.DoString("""
            g = Orrery.Lua.Tests.Gadget.New()
            g.Size = 3
            g.OnNotify = function(what, count) heard = what .. count end
            g:Fire('ping')
            """);
        Assert.Equal("ping3", lua.GetGlobal<string>("heard"));
        // Calling the bound delegate type with a Lua function yields a delegate that the script
        // can call itself. The function takes one parameter, so the second argument is dropped, as
        // usual in Lua.
        Assert.True(lua.Eval<bool>("local d = Orrery.Lua.Tests.Notify(function(w) heard2 = w end) d('x', 1) return heard2 == 'x'"));
    }

    [Fact]
    public void Delegates_CalledFromInsideCoroutine_RunOnMainStateSafely()
    {
        // Here C# calls back into Lua while a coroutine is running. With x = 5, Apply gives 10,
        // which is yielded as first; the second resume returns Twice(10) = 20, and 10 + 20 + 12 =
        // 42. The yield after the callback shows that the coroutine can still be suspended and
        // resumed.
        Assert.Equal(42, lua.Eval<int>("""
            local co = coroutine.create(function(x)
                local y = Calc.Apply(function(v) return v * 2 end, x)
                coroutine.yield(y)
                return Calc.Twice(y)
            end)
            local _, first = coroutine.resume(co, 5)
            local _, second = coroutine.resume(co)
            return first + second + 12
            """));
    }

    [Fact]
    public void Events_AddAndRemove_AttachLuaHandlers()
    {
        // The same function value h goes to Add and Remove, so the second Raise finds no handler.
        // Total stays 5; it would be 12 if the removal had not matched.
        lua.DoString("""
            g = Orrery.Lua.Tests.Gadget.New()
            total = 0
            local function h(v) total = total + v end
            g.Changed:Add(h)
            g:Raise(5)
            g.Changed:Remove(h)
            g:Raise(7)
            """);
        Assert.Equal(5, lua.GetGlobal<int>("total"));
    }

    [Fact]
    public void Errors_CSharpExceptionInBoundMethod_BecomesLuaErrorWithMessage()
    {
        Assert.EndsWith("bad thing", lua.Eval<string>("local ok, e = pcall(Calc.Fail, 'bad thing') return e"));
        // The state must still run scripts after an exception has passed through it.
        Assert.True(lua.Eval<bool>("return true"));
    }

    [Fact]
    public void Errors_LuaErrorInsideCallback_BecomesCSharpExceptionWithTraceback()
    {
        // The chunk name and the one-line body are what make cb.lua:1 appear in the traceback
        // checked below.
        lua.DoString("function Bad(v) error('inner failure') end", "@cb.lua");
        var f = lua.GetFunction("Bad")!;
        var d = (Transform2)lua.Delegates.Create(typeof(Transform2), f);
        var ex = Assert.Throws<LuaScriptException>(() => d(1));
        Assert.Contains("inner failure", ex.Message);
        Assert.Contains("cb.lua:1", ex.LuaTraceback);
        // The failed calls leave the stack as they found it: only the resident message handler stays.
        Assert.Throws<LuaScriptException>(() => f.Invoke<int, int>(1));
        Assert.Throws<LuaScriptException>(() => f.Invoke<string, string>("x"));
        // Checked after three failed calls, by delegate and by Invoke, so a value leaked by any of
        // them would raise the count above 1.
        Assert.Equal(1, Native.LuaNative.lua_gettop(lua.Handle));
        // Through a bound method: the Lua error travels back out as a Lua error.
        Assert.Contains("inner failure", lua.Eval<string>("local ok, e = pcall(Calc.Apply, Bad, 1) return e"));
    }

    [Fact]
    public void Tables_ToListsAndMaps_Convert()
    {
        // A table with string keys goes to the map overload, while the list-like table in the
        // overload test goes to the array one.
        Assert.Equal("map a=1|b=2", lua.Eval<string>("return Calc.Describe({a = 1, b = 2})"));
        Assert.Equal(4, lua.Eval<int>("local l = Calc.Numbers({1, 2}) return l.Count + l[0]"));
    }

    [Fact]
    public void MemberList_RestrictsAndMarksReadOnly()
    {
        // A fresh state is needed because the shared one has already registered Gadget with all
        // its members.
        using var other = new LuaState();
        other.Registry.Register(new LuaClass(typeof(Gadget)) { ScriptName = "G", Members = ["Label", "ReadOnlyByList (read-only)", "Grow"] });
        other.SetGlobal("g", new Gadget("x"));
        Assert.Equal("x5", other.Eval<string>("return g.Label .. g.ReadOnlyByList"));
        // Members left off the list read as nil and do not raise an error.
        Assert.True(other.Eval<bool>("return g.Name == nil and g.Size == nil"));
        Assert.Contains("read-only", other.Eval<string>("local ok, e = pcall(function() g.ReadOnlyByList = 1 end) return e"));
        // An unknown name is refused at registration, before any script could run into it.
        Assert.Throws<ArgumentException>(() => other.Registry.Register(new LuaClass(typeof(Gadget)) { ScriptName = "H", Members = ["Nope"] }));
    }
}
