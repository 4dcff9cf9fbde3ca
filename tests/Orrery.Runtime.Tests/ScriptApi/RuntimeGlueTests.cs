/*
 * Compares two ways of calling bound C# members from Lua: glue generated at build time and
 * invokers compiled through reflection. One test runs short scripts in two separate Lua states,
 * with the glue on and off, and compares the printed outcome. The other goes through the declared
 * classes and hands both invokers of each getter and setter to GlueComparison. Error texts count
 * as results in both, so a differently worded error is a failure.
 */
using System.Reflection;
using Orrery.Engine;
using Orrery.Lua;
using Orrery.Lua.Binding;
using Orrery.Tests.Support;

namespace Orrery.Runtime.Tests.ScriptApi;

/// <summary>
/// The call glue generated at build time for the runtime's script classes behaves as the invokers compiled from
/// reflection: the same results and the same argument errors, for the bound members it covers.
/// </summary>
public sealed class RuntimeGlueTests : IDisposable
{
    /// <summary>
    /// Lua source put in front of other code; both uses rely on it defining show, which turns
    /// results into comparable text.
    /// </summary>
    private const string Show = GlueComparison.Show;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each script in Calls gets a
    /// fresh host.
    /// </summary>
    private readonly RuntimeHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Some scripts are wrong on purpose, such as isEmpty(3) or logLevel = 'loud', so that argument
    /// errors are compared as well as results. Each text is placed inside a Lua function on one
    /// line, so it must not end in a line comment.
    /// </summary>
    public static TheoryData<string> Calls() =>
    [
        "return PathRule.VersionsName, PathRule.ManifestMap, PathRule.LuaOutFile",
        "return CS.StringUtil.isEmpty(''), CS.StringUtil.isEmpty('x')",
        "return CS.StringUtil.isEmpty(3)",
        "return CS.StringUtil.GetFileName('a/b/c.txt'), CS.StringUtil.GetFolderName('a/b/c.txt')",
        "return CS.TimeUtil.toTimeString(3725), CS.TimeUtil.toTimeString('x')",
        "return FileHelper.GetExtend('a/b.png'), FileHelper.ReplaceExtend('a/b.png', '.jpg')",
        "local go = Orrery.SceneObject.New('p'); return CSFindHelper.FindText(go.Transform, 'none')",
        "return Logger.logLevel",
        "Logger.logLevel = 'loud'",
        "return Quelt.Updated.UITool.ToLower('ABC'), Quelt.Updated.UITool.StringLen('abc')",
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void Script_WithAndWithoutGeneratedGlue_GivesTheSameResultsAndErrors(string code)
    {
        Assert.Equal(Run(code, glue: false), Run(code, glue: true));
    }

    /// <summary>The bound classes' static getters, and the getters and setters of the plain data classes, read and written through both invokers.</summary>
    [Fact]
    public void GeneratedInvokers_OfTheBoundClasses_MatchTheCompiledOnesAndCoverTheirMembers()
    {
        using var lua = new LuaState();
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);
        // Stores show in a global, since a local would be gone once this chunk ends.
        lua.DoString(Show + "\nshowResult = show");
        var covered = 0;
        var differences = new List<string>();
        foreach (var declaration in global::ScriptApi.Prepared())
        {
            var type = declaration.Type;
            var members = new ClassMembers(type, declaration);
            foreach (var m in members.StaticGetters)
            {
                covered += GlueComparison.Compare(lua, differences, type, m, ScriptGlue.ForGetter(m), Invokers.FusedGetter(m, glue: false), [], LuaState.WrapKind.One);
            }

            // Instance members need an object to work on; for a type that Sample cannot create,
            // the static getters are the part compared.
            if (Sample(type) is not { } sample)
            {
                continue;
            }

            foreach (var m in members.InstanceGetters)
            {
                covered += GlueComparison.Compare(lua, differences, type, m, ScriptGlue.ForGetter(m), Invokers.FusedGetter(m, glue: false), [sample], LuaState.WrapKind.One);
            }

            foreach (var m in members.InstanceSetters)
            {
                // A number, a string, nil and a boolean, so a setter meets values it accepts as
                // well as values it must refuse. Both invokers get the same "no match" text, which
                // keeps their error messages comparable. The setters come after the getters
                // because they change the shared sample.
                foreach (var value in new object?[] { 2.0, "x", null, true })
                {
                    covered += GlueComparison.Compare(lua, differences, type, m, ScriptGlue.ForSetter(m, "no match"), Invokers.FusedSetter(m, "no match", glue: false), [sample, m.Name, value], LuaState.WrapKind.Void);
                }
            }
        }

        Assert.Empty(differences);
        // Without this the test would also pass if no generated invoker existed, as there would be
        // no differences to report.
        Assert.True(covered > 0, "no generated invoker was compared");
        // Members the login screen's first frame calls are typed at build time.
        Assert.NotNull(ScriptGlue.ForGetter(typeof(PathRule).GetProperty(nameof(PathRule.AppCachePath))!));
        Assert.NotNull(ScriptGlue.ForMethod(typeof(Pellow.Loader.AssetsLoader).GetMethod(nameof(Pellow.Loader.AssetsLoader.IsLoad))!, string.Empty));
    }

    /// <summary>
    /// Creates an instance of a concrete, non-generic class with a public parameterless
    /// constructor. Engine objects, delegates and value types give null.
    /// </summary>
    private static object? Sample(Type type) =>
        type is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && !typeof(EngineObject).IsAssignableFrom(type) &&
        !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type)
            : null;

    private static string Run(string code, bool glue)
    {
        using var lua = new LuaState(new LuaStateOptions { GeneratedGlue = glue });
        EngineBindings.RegisterAll(lua.Registry);
        global::ScriptApi.RegisterAll(lua.Registry);
        // The pcall turns a raised error into false plus its message, so a failing script still
        // returns text that can be compared.
        return lua.Eval<string>(Show + "\nreturn show(pcall(function() " + code + " end))")!;
    }
}
