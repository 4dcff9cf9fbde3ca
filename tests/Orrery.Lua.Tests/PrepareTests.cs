/*
 * Checks that a LuaClass passed through LuaRegistry.Prepare can then be registered in a LuaState
 * with the declared members and access. Each test awaits Prepare first, with a time limit so a
 * stuck worker fails the test, and only then registers.
 */
namespace Orrery.Lua.Tests;

/// <summary>Declarations sorted ahead on a worker thread register as if they had not been.</summary>
public sealed class PrepareTests
{
#pragma warning disable CA1051, CA1822 // The members are the fixture.
    public sealed class Counter
    {
        public int Step = 2;

        public int Total { get; set; }

        public int Add(int n) => Total += n * Step;

        public static string Twice(string s) => s + s;
    }
#pragma warning restore CA1051, CA1822

    [Fact]
    public async Task Register_PreparedDeclaration_BindsTheSameMembersInEveryState()
    {
        var declaration = new LuaClass(typeof(Counter)) { ScriptName = "Prepared.Counter", Members = ["Step", "Total (read-only)", "Add", "Twice", "New"] };
        await LuaRegistry.Prepare([declaration]).WaitAsync(TimeSpan.FromSeconds(30));

        // The second round registers the same declaration in a fresh state, so the prepared work
        // must survive its first use.
        foreach (var _ in new[] { 1, 2 })
        {
            using var lua = new LuaState();
            lua.Registry.Register(declaration);
            lua.DoString("""
                local c = Prepared.Counter.New()
                c.Step = 3
                c:Add(2)
                total = c.Total
                twice = Prepared.Counter.Twice('ab')
                ok, err = pcall(function() c.Total = 1 end)
                """);

            // Add(2) with Step set to 3 gives 6; a lost write to Step would leave the default 2
            // and give 4.
            Assert.Equal(6, lua.GetGlobal<int>("total"));
            Assert.Equal("abab", lua.GetGlobal<string>("twice"));
            // Total has a public C# setter, so only the "(read-only)" mark can make this
            // assignment fail.
            Assert.False(lua.GetGlobal<bool>("ok"));
        }
    }

    [Fact]
    public async Task Register_PreparedDeclarationNamingAMissingMember_ThrowsAtRegistration()
    {
        var declaration = new LuaClass(typeof(Counter)) { ScriptName = "Prepared.Broken", Members = ["Add", "Nope"] };
        // Completes without throwing; the unknown name is reported only by Register below.
        await LuaRegistry.Prepare([declaration]).WaitAsync(TimeSpan.FromSeconds(30));
        using var lua = new LuaState();

        var ex = Assert.Throws<ArgumentException>(() => lua.Registry.Register(declaration));

        Assert.Contains("Nope", ex.Message, StringComparison.Ordinal);
    }
}
