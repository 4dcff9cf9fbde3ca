/*
 * Compares two ways of calling bound C# members from Lua: generated glue and invokers built from
 * reflection. The theory runs whole scripts in two states that differ only in the GeneratedGlue
 * option and compares the printed outcome. The other tests go through EngineBindings.Classes
 * member by member, one comparing paired invokers and one checking which members have glue. A
 * headless host lives for the length of each test, since the scripts create engine objects.
 */
using System.Reflection;
using Orrery.Engine;
using Orrery.Engine.Hosting;
using Orrery.Lua.Binding;
using Orrery.Tests.Support;

namespace Orrery.Lua.Tests;

/// <summary>
/// The glue generated at build time behaves as the invokers compiled from reflection: the same members, the same
/// results, the same argument errors, for every class the engine registers.
/// </summary>
public sealed class ScriptGlueTests : IDisposable
{
    /// <summary>
    /// Lua source that defines show, which turns results into text. It has to come before any
    /// script that calls it.
    /// </summary>
    private const string Show = GlueComparison.Show;

    private readonly string folder = Directory.CreateTempSubdirectory("orrery-lua-glue-").FullName;
    private readonly HeadlessHost host;

    public ScriptGlueTests()
    {
        host = new HeadlessHost(new EngineOptions { DataPath = folder, PackagePath = folder });
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Each case is the body of a Lua function, and failing cases are as useful as working ones
    /// because the error text is compared too. Both runs of a case share one host, so a case must
    /// not read engine state that its own first run changed, unless it sets that state again first,
    /// as the TimeScale case does.
    /// </summary>
    public static TheoryData<string> Calls() =>
    [
        "return Orrery.Vector3.New(1, 2, 3)",
        "local v = Orrery.Vector3.New(1, 2, 3); v.X = 5; return v.X, v.Y, v.Z",
        "local v = Orrery.Vector3.New(1, 2, 3); v.X = 'five'",
        "local v = Orrery.Vector3.New(3, 4, 0); return v:Length(), Orrery.Vector3.Dot(v, v)",
        "return Orrery.Vector3.Dot(Orrery.Vector3.New(1, 0, 0))",
        "return Orrery.Vector3.Dot(1, 2)",
        "local c = Orrery.Color.New(0.5, 0.25, 1, 1); c.A = 0.5; return c.R, c.G, c.B, c.A, c",
        "local c = Orrery.Color32.New(1, 2, 3, 4); c.R = 300; return c.R, c",
        "local r = Orrery.Rect.New(1, 2, 10, 20); return r.Width, r.XMax, r:Contains(Orrery.Vector2.New(5, 5))",
        "local go = Orrery.SceneObject.New('a'); go.Name = 'b'; return go.Name, go.ActiveSelf, go.Transform ~= nil",
        "local go = Orrery.SceneObject.New('a'); go.Name = 12",
        "local go = Orrery.SceneObject.New('a'); go.Name = {}",
        "local go = Orrery.SceneObject.New('a'); Orrery.Object.DestroyImmediate(go); return go.Name",
        "local t = Orrery.SceneObject.New('a').Transform; t.LocalPosition = Orrery.Vector3.New(1, 2, 3); return t.LocalPosition, t.ChildCount",
        "local t = Orrery.SceneObject.New('a').Transform; t.LocalPosition = 3",
        "local t = Orrery.SceneObject.New('a').Transform; return t.GetChild(0)",
        "local t = Orrery.SceneObject.New('a').Transform; return t:GetChild('x')",
        "return Orrery.KeyCode and Orrery.KeyCode.Space, Orrery.Key.Space, Orrery.Ease.Linear",
        "return Orrery.Time.FrameCount, Orrery.Time.TimeScale",
        "local b = Orrery.SceneObject.New('a'):AddComponent(typeof(Orrery.AudioSource)); b.Enabled = nil; return b.Enabled",
        "local b = Orrery.SceneObject.New('a'):AddComponent(typeof(Orrery.AudioSource)); b.Enabled = 1",
        "Orrery.Time.TimeScale = 'fast'",
        "Orrery.Time.TimeScale = 0.5; return Orrery.Time.TimeScale",
        "return Orrery.Mathf and Orrery.Mathf.Clamp(5, 0, 1)",
        "return Orrery.Vector2.Lerp(Orrery.Vector2.New(0, 0), Orrery.Vector2.New(2, 2), 0.5)",
    ];

    [Theory]
    [MemberData(nameof(Calls))]
    public void Script_WithAndWithoutGeneratedGlue_GivesTheSameResultsAndErrors(string code)
    {
        // Each run makes its own Lua state, so no globals carry over from one to the other.
        Assert.Equal(Run(code, glue: false), Run(code, glue: true));
    }

    /// <summary>
    /// Every member of every registered class that has a generated invoker: static getters, the getters, setters
    /// and argument-free methods of structures (which have a value to call them on), read or called through both
    /// invokers side by side, with good and with wrong values.
    /// </summary>
    [Fact]
    public void GeneratedInvokers_OfEveryRegisteredClass_MatchTheCompiledOnes()
    {
        using var lua = new LuaState();
        EngineBindings.RegisterAll(lua.Registry);
        // Stores show in a global, so it stays reachable after this chunk has ended.
        lua.DoString(Show + "\nshowResult = show");
        var covered = 0;
        var differences = new List<string>();
        foreach (var declaration in EngineBindings.Classes)
        {
            var type = declaration.Type;
            var members = new ClassMembers(type, declaration);
            // One sample serves the whole class, so getters are compared before any setter has had
            // a chance to change it.
            var sample = Sample(type);
            // Static getters need no instance, so they are compared before classes without a
            // sample are skipped.
            foreach (var m in members.StaticGetters)
            {
                covered += GlueComparison.Compare(lua, differences, type, m, ScriptGlue.ForGetter(m), Invokers.FusedGetter(m, glue: false), [], LuaState.WrapKind.One);
            }

            if (sample is null)
            {
                continue;
            }

            foreach (var m in members.InstanceGetters)
            {
                covered += GlueComparison.Compare(lua, differences, type, m, ScriptGlue.ForGetter(m), Invokers.FusedGetter(m, glue: false), [sample], LuaState.WrapKind.One);
            }

            foreach (var m in members.InstanceSetters)
            {
                // A number, a string, nil and a boolean: for a numeric member the first fits and
                // the string must be refused, so both the success path and the error path are
                // compared.
                foreach (var value in new object?[] { 2.0, "x", null, true })
                {
                    // The arguments are object, member name and value, the order in which Lua
                    // calls a __newindex metamethod. Both invokers get the same "no match" text,
                    // so that it cannot cause a difference by itself.
                    covered += GlueComparison.Compare(lua, differences, type, m, ScriptGlue.ForSetter(m, "no match"), Invokers.FusedSetter(m, "no match", glue: false), [sample, m.Name, value], LuaState.WrapKind.Void);
                }
            }

            foreach (var (name, group) in members.InstanceMethods)
            {
                // Methods of a shared class instance could change it between the two calls: structures only.
                if (type.IsValueType && group is [MethodInfo method] && method.GetParameters().Length == 0)
                {
                    // The list pattern above accepts only a method with a single overload. A void
                    // method has no result to wrap, so it needs the other wrap kind.
                    var wrap = method.ReturnType == typeof(void) ? LuaState.WrapKind.Void : LuaState.WrapKind.One;
                    covered += GlueComparison.Compare(lua, differences, type, method, ScriptGlue.ForMethod(method, "no match"), Invokers.FusedMethod(method, "no match", glue: false), [sample], wrap);
                    // The same call with one surplus argument, which both invokers must treat
                    // alike.
                    covered += GlueComparison.Compare(lua, differences, type, method, ScriptGlue.ForMethod(method, "no match"), Invokers.FusedMethod(method, "no match", glue: false), [sample, 1.0], wrap);
                }
            }
        }

        // Mismatches are collected over all classes before failing, so one run reports them
        // together. The count below stops the test from passing when there was nothing to compare.
        Assert.Empty(differences);
        Assert.True(covered > 0, "no generated invoker was compared");
    }

    /// <summary>The glue covers only members the registry binds, with the same kind of access.</summary>
    [Fact]
    public void GeneratedInvokers_OfEveryRegisteredClass_BelongToBoundMembers()
    {
        var typed = 0;
        foreach (var declaration in EngineBindings.Classes)
        {
            var members = new ClassMembers(declaration.Type, declaration);
            typed += members.InstanceGetters.Concat(members.StaticGetters).Count(m => ScriptGlue.ForGetter(m) is not null);
            typed += members.InstanceSetters.Concat(members.StaticSetters).Count(m => ScriptGlue.ForSetter(m, string.Empty) is not null);
            // Glue for methods is looked up only where a name has a single overload.
            foreach (var group in members.InstanceMethods.Values.Concat(members.StaticMethods.Values).Where(g => g.Count == 1))
            {
                typed += ScriptGlue.ForMethod(group[0], string.Empty) is null ? 0 : 1;
            }

            // Read-only members stay read-only: no setter is generated for a getter-only property or field.
            foreach (var m in members.InstanceGetters.Concat(members.StaticGetters).Except(members.InstanceSetters.Concat(members.StaticSetters)))
            {
                // Judges by the C# member, not by the binding: a property needs a public setter,
                // and a field must be neither readonly nor const. For a property with only a
                // getter this is false, so any generated setter fails the assert. A member bound
                // read-only whose C# setter is public counts as settable here.
                var settable = m switch
                {
                    PropertyInfo p => p.SetMethod is { IsPublic: true },
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                    _ => false,
                };
                Assert.False(!settable && ScriptGlue.ForSetter(m, string.Empty) is not null, $"{declaration.Type.Name}.{m.Name} got a generated setter");
            }
        }

        // Pins one member known to have glue, so the loop cannot pass merely because every lookup
        // returned null.
        Assert.NotNull(ScriptGlue.ForGetter(typeof(Transform).GetProperty(nameof(Transform.LocalPosition))!));
        Assert.True(typed > 0);
    }

    /// <summary>A value to call instance members on: a default structure, or a plain data class made with no arguments.</summary>
    private static object? Sample(Type type)
    {
        if (type.IsValueType)
        {
            // Enums give null, which limits them to the static getter comparison.
            return type.IsEnum ? null : Activator.CreateInstance(type);
        }

        // Leaves out types that cannot be created without arguments, static classes among them
        // since they are abstract to reflection, and also engine objects and delegates.
        // GetConstructor finds only a public constructor.
        var plain = type is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && !typeof(EngineObject).IsAssignableFrom(type) &&
            !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;
        return plain ? Activator.CreateInstance(type) : null;
    }

    private string Run(string code, bool glue)
    {
        using var lua = new LuaState(new LuaStateOptions { GeneratedGlue = glue });
        EngineBindings.RegisterAll(lua.Registry);
        // pcall turns an error into false plus its message, and show prints either outcome, so
        // failures are compared as text instead of throwing. The wrapping function lets each case
        // use its own return statement.
        return lua.Eval<string>(Show + "\nreturn show(pcall(function() " + code + " end))")!;
    }
}
