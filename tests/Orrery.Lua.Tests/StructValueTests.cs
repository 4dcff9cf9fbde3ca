namespace Orrery.Lua.Tests;

/// <summary>
/// Struct values crossing into Lua sit in boxes the binding uses again once Lua has collected their userdata: a value
/// still held, in Lua or by C#, must keep its own contents while others come and go.
/// </summary>
public sealed class StructValueTests : IDisposable
{
    private readonly LuaState lua = new();

    public StructValueTests()
    {
        lua.Registry.Register(typeof(PairKeeper), "Keeper");
        lua.Registry.Register<Pair>();
        PairKeeper.Kept = null;
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Values_HeldInLuaWhileOthersAreCollected_KeepTheirContents()
    {
        var ok = lua.Eval<bool>("""
            local held = {}
            for i = 1, 100 do held[i] = Keeper.Make(i, -i) end
            for round = 1, 3 do
                for i = 1, 500 do local t = Keeper.Make(0, 0) end
                collectgarbage()
            end
            for i = 1, 100 do
                if held[i].A ~= i or held[i].B ~= -i or Keeper.SumOf(held[i]) ~= 0 then return false end
            end
            return true
            """);

        Assert.True(ok);
    }

    [Theory]
    [InlineData("Keeper.Keep(Keeper.Make(1, 2))")]
    [InlineData("Keeper.KeepAll({ Keeper.Make(1, 2) })")]
    public void Value_PassedAsObject_IsACopyThatOutlivesItsUserdata(string keep)
    {
        lua.Eval<bool>(keep + """

            for round = 1, 3 do
                for i = 1, 500 do local t = Keeper.Make(-i, -i) end
                collectgarbage()
            end
            return true
            """);

        Assert.Equal(new Pair { A = 1, B = 2 }, PairKeeper.Kept);
    }
}

public struct Pair
{
    public double A;
    public double B;
}

public static class PairKeeper
{
    public static object? Kept { get; set; }

    public static Pair Make(double a, double b) => new() { A = a, B = b };

    public static double SumOf(Pair p) => p.A + p.B;

    public static void Keep(object value) => Kept = value;

    public static void KeepAll(object[] values) => Kept = values[0];
}
