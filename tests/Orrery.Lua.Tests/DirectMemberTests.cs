/*
 * Checks that number and boolean members behave the same when a JIT-compiled Lua loop reaches them
 * directly as they do on the normal path. Run hands a C# object to a script that repeats an access
 * Hot times, and DirectMembers.Calls shows whether the direct route was taken. The tests compare
 * compiled with interpreted results, then cover bad values, overridden properties, destroyed
 * engine objects and two states used in turn.
 */
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Lua.Binding;

namespace Orrery.Lua.Tests;

public class Meter
{
    private int guarded;

    public int Count;

    public long Big;

    public byte Small;

    public double Level { get; set; }

    public float Ratio { get; set; }

    public bool On { get; set; }

    public int Guarded
    {
        get => guarded;
        // The throw comes before the assignment, so a rejected value leaves the old one in place.
        set => guarded = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    public virtual int Tuned { get; set; }
}

public sealed class LoudMeter : Meter
{
    public override int Tuned
    {
        get => base.Tuned;
        // Doubling makes the override visible: a write that went straight to the base property
        // would store 5 where the test expects 10.
        set => base.Tuned = value * 2;
    }
}

public sealed class Dial : Behaviour
{
    public int Turns { get; set; }
}

/// <summary>
/// Plain number and boolean members read and written from compiled Lua loops, where the metatables reach them
/// through the FFI: the same values and the same errors as the normal path.
/// </summary>
public sealed class DirectMemberTests : IDisposable
{
    /// <summary>
    /// Must be high enough for the JIT to compile the loop, and above 200, where the bad-write rows
    /// turn from good values to bad ones.
    /// </summary>
    private const int Hot = 300;
    private readonly LuaState lua = new();

    public DirectMemberTests()
    {
        lua.Registry.Register<Meter>();
        lua.Registry.Register<LoudMeter>();
        lua.Registry.Register<Dial>();
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Holds fractions, values outside the member's range and nil. No results are listed, because
    /// the interpreted run supplies them.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "Count", "3.7" },
        { "Count", "-3.7" },
        { "Count", "2^31 + 5" },
        { "Big", "2^40 + 1" },
        { "Small", "300" },
        { "Level", "1.25" },
        { "Ratio", "1/3" },
        { "On", "true" },
        { "On", "false" },
        { "On", "nil" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void HotLoop_WriteThenRead_SameAsTheNormalPath(string member, string value)
    {
        var script = $"local v for i = 1, {Hot} do m.{member} = {value} v = m.{member} end return tostring(v)";
        var compiled = new Meter();
        // The counter keeps running across calls, so only the difference around a run counts.
        var before = DirectMembers.Calls;
        var readCompiled = Run(script, compiled);
        var direct = DirectMembers.Calls - before;

        // With the JIT off, the same script has to take the normal path, which the unchanged
        // counter confirms.
        lua.DoString("jit.off()");
        var interpreted = new Meter();
        before = DirectMembers.Calls;
        var readInterpreted = Run(script, interpreted);
        Assert.Equal(0, DirectMembers.Calls - before);
        lua.DoString("jit.on()");

        Assert.Equal(readInterpreted, readCompiled);
        Assert.Equivalent(interpreted, compiled);
        if (value != "nil")
        {
            // A full run makes 600 accesses, a write and a read in each of 300 rounds. The first
            // rounds run before the loop is compiled, so only half of them are required to be
            // direct. The nil row is exempt.
            Assert.True(direct >= Hot, $"only {direct} direct calls");
        }
    }

    [Theory]
    [InlineData("m.Big = i < 200 and i or 'x'", "direct.lua:1: invalid arguments to method: Orrery.Lua.Tests.Meter.Big")]
    [InlineData("m.On = i < 200 or 1", "direct.lua:1: invalid arguments to method: Orrery.Lua.Tests.Meter.On")]
    [InlineData("m.Guarded = i < 200 and i or -1", "must not be negative")]
    public void HotLoop_BadWrite_RaisesTheNormalErrorAfterTheGoodOnes(string write, string error)
    {
        var m = new Meter();
        var ex = Assert.Throws<LuaScriptException>(() => Run($"for i = 1, {Hot} do {write} m.Count = i end", m));
        Assert.Contains(error, ex.Message, StringComparison.Ordinal);
        // The write fails at i = 200, before Count is set in that round, so Count still holds 199.
        Assert.Equal(199, m.Count);
    }

    [Fact]
    public void HotLoop_OverriddenAutoProperty_RunsTheOverride()
    {
        var loud = new LoudMeter();
        Assert.Equal("10", Run($"for i = 1, {Hot} do m.Tuned = 5 end return tostring(m.Tuned)", loud));
        Assert.Equal(10, loud.Tuned);
    }

    [Fact]
    public void HotLoop_DestroyedEngineObject_RaisesAndIsNotWritten()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var dial = new SceneObject("dial").AddComponent<Dial>();
        lua.SetGlobal("dial", dial);
        lua.DoString($"for i = 1, {Hot} do dial.Turns = i end");
        Assert.Equal(Hot, dial.Turns);

        EngineObject.DestroyImmediate(dial.SceneObject);
        // The negated values would show up in Turns if a write got through, but it must stay at
        // 300.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString($"for i = 1, {Hot} do dial.Turns = -i end"));
        Assert.Contains("destroyed", ex.Message, StringComparison.Ordinal);
        Assert.Equal(Hot, dial.Turns);
        ex = Assert.Throws<LuaScriptException>(() => lua.DoString($"local t for i = 1, {Hot} do t = dial.Turns end"));
        Assert.Contains("destroyed", ex.Message, StringComparison.Ordinal);
        lua.DoString("dial = nil");
    }

    [Fact]
    public void TwoStates_SameClass_EachReachesItsOwnObjects()
    {
        var first = new Meter();
        var second = new Meter();
        // The inner state closes at the end of this block, and the loop after it shows that the
        // outer state's direct access still works.
        using (var other = new LuaState())
        {
            other.Registry.Register<Meter>();
            other.SetGlobal("m", second);
            lua.SetGlobal("m", first);
            lua.DoString($"for i = 1, {Hot} do m.Count = i end");
            other.DoString($"for i = 1, {Hot} do m.Count = -i end");
            // Opposite signs reveal a write that landed on the other state's object.
            Assert.Equal((Hot, -Hot), (first.Count, second.Count));
            other.DoString("m = nil");
        }

        lua.DoString($"for i = 1, {Hot} do m.Level = m.Count + 0.5 end m = nil");
        Assert.Equal(Hot + 0.5, first.Level);
    }

    /// <summary>Runs <paramref name="script"/> with the meter as its local m.</summary>
    private string? Run(string script, Meter m)
    {
        lua.SetGlobal("meter", m);
        try
        {
            // The local is joined to the script on one line, so errors are reported at
            // direct.lua:1.
            return lua.Eval<string>("local m = meter " + script, "@direct.lua");
        }
        finally
        {
            // Clears the global even when the script throws, so the state does not keep the meter
            // reachable through it.
            lua.DoString("meter = nil");
        }
    }
}
