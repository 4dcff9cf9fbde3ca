/*
 * Checks that the classes scripts can reach match the listed script interface. The main test reads
 * the expected rows from a text file, asks a Lua function what the running engine has registered
 * for each class, and compares the two in both directions. Two further tests cover the additional
 * classes and the log line about missing classes. The two list files are read from the test's
 * output folder, so they must be copied there at build time.
 */
using Orrery.Lua;
using Orrery.Runtime.Tests.Lua;
using Xunit.Abstractions;

namespace Orrery.Runtime.Tests.ScriptApi;

/// <summary>
/// Walks the script-facing class table (bound-classes.txt) against a started script engine: every class must be
/// reachable under its script name with exactly the listed members, read-only where listed, except the classes
/// named in classes-to-come.txt, which must not exist yet (that list only shrinks).
/// </summary>
public class BoundClassesTests(ITestOutputHelper output)
{
    /// <summary>Entries of classes-to-come.txt when it was written; lower it as entries leave the list, never raise it.</summary>
    private const int ClassesToComeAtMost = 0;

    /// <summary>
    /// Returns a Lua function that turns a dotted class name into text such as
    /// "Foo=fn;Bar=ro;Baz=rw", or nil when the path leads to no table. Raw string keys of the class
    /// table count as fn. Properties are found through upvalues named sg and ss (static) and g and
    /// s (instance) in the metatable functions, so renaming those variables in the binding layer
    /// hides the properties from this test. Getters mark a name ro and setters then raise it to rw;
    /// a later getter does not lower it again.
    /// </summary>
    private const string Introspect = """
        return function(path)
            local cls = _G
            for part in path:gmatch("[^%.]+") do
                if type(cls) ~= "table" then return nil end
                cls = rawget(cls, part)
            end
            if type(cls) ~= "table" then return nil end
            local found = {}
            local function upvalues(f)
                local t, i = {}, 1
                while type(f) == "function" do
                    local n, v = debug.getupvalue(f, i)
                    if not n then break end
                    t[n], i = v, i + 1
                end
                return t
            end
            for k in pairs(cls) do if type(k) == "string" and k ~= "__type" then found[k] = "fn" end end
            local mt = getmetatable(cls)
            if mt then
                for k in pairs(upvalues(mt.__index).sg or {}) do found[k] = "ro" end
                for k in pairs(upvalues(mt.__newindex).ss or {}) do found[k] = "rw" end
            end
            for _, v in pairs(debug.getregistry()) do
                if type(v) == "table" and rawget(v, "__name") == path and type(rawget(v, "__index")) == "function" then
                    for k in pairs(upvalues(v.__index).g or {}) do if found[k] ~= "rw" then found[k] = "ro" end end
                    for k in pairs(upvalues(v.__newindex).s or {}) do found[k] = "rw" end
                end
            end
            local out = {}
            for k, kind in pairs(found) do out[#out + 1] = k .. "=" .. kind end
            return table.concat(out, ";")
        end
        """;

    [Fact]
    public void BoundClasses_EveryListedClassOfTheRuntime_IsRegisteredWithExactlyItsMembers()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        using var introspect = ScriptGame.State.Eval<LuaFunction>(Introspect)!;

        // Mismatches are collected rather than asserted one by one, so a single run reports them
        // all.
        var problems = new List<string>();
        var gap = new List<string>();
        var rows = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "ScriptApi", "bound-classes.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(Row.Parse)
            .ToList();
        // Pins the size of the table, so a truncated file or a row lost to the filter above cannot
        // pass unnoticed. Change the number together with bound-classes.txt.
        Assert.Equal(57, rows.Count);
        var toCome = ClassesToCome();
        // With the limit at 0, a single entry in the list fails here, before any class is
        // compared.
        Assert.True(toCome.Count <= ClassesToComeAtMost, $"classes-to-come.txt grew to {toCome.Count} entries; it may only shrink");
        problems.AddRange(toCome.Keys.Where(n => rows.All(r => r.ScriptName != n)).Select(n => $"{n}: listed as to come but not in the class table"));

        foreach (var row in rows)
        {
            var type = RuntimeType(row.ScriptName);
            if (toCome.TryGetValue(row.ScriptName, out var subsystem))
            {
                if (type is not null)
                {
                    problems.Add($"{row.ScriptName}: built now; remove it from classes-to-come.txt ({subsystem})");
                }
                else if (SameSimpleName(row.ScriptName) is { } elsewhere)
                {
                    problems.Add($"{row.ScriptName}: built as {elsewhere.FullName}, which scripts cannot reach under the table's name");
                }
                else
                {
                    gap.Add(row.ScriptName);
                }

                continue;
            }

            if (type is null)
            {
                problems.Add($"{row.ScriptName}: neither built nor listed in classes-to-come.txt");
                continue;
            }

            // Nil from Lua arrives as null and means the type exists in the runtime but no table
            // stands under its script name.
            var text = introspect.Invoke<string, string>(row.ScriptName);
            if (text is null)
            {
                problems.Add($"{row.ScriptName}: not registered");
                continue;
            }

            // "Foo=fn;Bar=ro" becomes Foo to fn and Bar to ro. Empty pieces are dropped because a
            // class without members gives an empty text, which has no kind to read at index 1.
            var found = text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
            foreach (var (name, readOnly) in row.Members)
            {
                if (!found.TryGetValue(name, out var kind))
                {
                    problems.Add($"{row.ScriptName}.{name}: missing");
                }
                else if (readOnly && kind == "rw")
                {
                    problems.Add($"{row.ScriptName}.{name}: writable but listed read-only");
                }
            }

            // The reverse check: a member that is bound but absent from the row is a problem too,
            // so a new script member needs an entry in the table.
            var listed = row.Members.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
            // Constructors ("New") and an enumeration value's "ToInt" come with every class of the binding layer.
            foreach (var extra in found.Keys.Where(k => !listed.Contains(k) && k != "New" && k != "ToInt"))
            {
                problems.Add($"{row.ScriptName}.{extra}: bound but not listed");
            }
        }

        // Written before the assertion, so the summary appears in the test output whether the test
        // passes or fails.
        output.WriteLine($"Not in the runtime yet ({gap.Count} of {rows.Count}): {string.Join(", ", gap)}");
        foreach (var p in problems)
        {
            output.WriteLine(p);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n(gap: {string.Join(", ", gap)})");
    }

    /// <summary>
    /// Compares names alone: the kind after "=" is cut from the Lua side and the read-only suffix
    /// from the declared side. Both are sorted because pairs gives no fixed order.
    /// </summary>
    [Fact]
    public void AdditionalClasses_LanguageHelper_IsBoundWithExactlyItsMembersAndGivesTheRuntimeTexts()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);
        using var introspect = ScriptGame.State.Eval<LuaFunction>(Introspect)!;

        foreach (var bound in global::ScriptApi.AdditionalClasses)
        {
            var found = introspect.Invoke<string, string>(bound.ScriptName)!.Split(';').Select(p => p.Split('=')[0]).Where(k => k != "New");
            Assert.Equal(bound.Members.Select(m => m.Replace(LuaClass.ReadOnlySuffix, string.Empty, StringComparison.Ordinal)).Order(), found.Order());
        }

        // The same text key and language id are read once from C# and once from Lua, which shows
        // that the script calls reach the same instance and give the same result.
        Assert.Equal(
            LanguageCfgHelper.Instance.GetText("ui_missing") + "/" + LanguageCfgHelper.GetCurrentLanguageId(),
            ScriptGame.State.Eval<string>("return LanguageCfgHelper.Instance:GetText('ui_missing', {}) .. '/' .. LanguageCfgHelper.GetCurrentLanguageId()"));
    }

    [Fact]
    public void ScriptEngineStart_ClassesTheRuntimeLacks_NamedOnceInOneReleaseLine()
    {
        using var host = ScriptGame.Host();
        ScriptGame.Start(host);

        var lines = host.LogLines.Where(l => l.Contains("脚本接口缺少类", StringComparison.Ordinal)).ToList();
        var missing = global::ScriptApi.Missing();
        // Ties the runtime's own list of missing classes to classes-to-come.txt, so the two have
        // to change together.
        Assert.Equal(ClassesToCome().Keys.Order(StringComparer.Ordinal), missing.Order(StringComparer.Ordinal));
        if (missing.Count == 0)
        {
            // Every class of the table is built: the start says nothing about missing classes.
            Assert.Empty(lines);
            return;
        }

        var line = Assert.Single(lines);
        // The count stands in full-width brackets inside the message; two missing classes would
        // give "脚本接口缺少类（2）：" followed by the names.
        Assert.Contains("脚本接口缺少类（" + missing.Count + "）：", line, StringComparison.Ordinal);
        Assert.All(missing, name => Assert.Contains(name, line, StringComparison.Ordinal));
    }

    /// <summary>classes-to-come.txt: script name to the subsystem heading it stands under.</summary>
    private static Dictionary<string, string> ClassesToCome()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var subsystem = string.Empty;
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "ScriptApi", "classes-to-come.txt")).Select(l => l.Trim()))
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                // "[Net]" gives the subsystem "Net", which applies to the entries below it until
                // the next heading.
                subsystem = line[1..^1];
                continue;
            }

            // An entry before the first heading, or one that occurs twice, fails the calling test
            // at once and names the offending line.
            Assert.False(string.IsNullOrEmpty(subsystem), line + " stands under no subsystem heading");
            Assert.True(result.TryAdd(line, subsystem), line + " is listed twice");
        }

        return result;
    }

    /// <summary>A runtime type whose own name is the script name's last part but which lives under another name.</summary>
    private static Type? SameSimpleName(string scriptName)
    {
        // "A.B.C" gives "C". Without a dot LastIndexOf returns -1, so the slice starts at 0 and
        // keeps the whole name.
        var simple = scriptName[(scriptName.LastIndexOf('.') + 1)..];
        return typeof(LuaEngine).Assembly.GetTypes().FirstOrDefault(t => t.Name == simple && !t.IsNested);
    }

    /// <summary>The runtime type a script name stands for: the same dotted name, or a flattened singleton instance.</summary>
    private static Type? RuntimeType(string scriptName)
    {
        var assembly = typeof(LuaEngine).Assembly;
        const string singleton = "PureSingleton_";
        if (scriptName.StartsWith(singleton, StringComparison.Ordinal))
        {
            var flat = scriptName[singleton.Length..];
            // The dots of a type's full name are flattened to underscores for the comparison:
            // "PureSingleton_A_B" finds the type A.B and yields PureSingleton<A.B>. The search
            // goes from types to text because an underscore in the script name could be either a
            // dot or part of a name.
            var argument = assembly.GetTypes().FirstOrDefault(t => t.FullName!.Replace('.', '_') == flat);
            return argument is null ? null : typeof(PureSingleton<>).MakeGenericType(argument);
        }

        // Gives null for an unknown name instead of throwing; the main test relies on that to tell
        // built classes from absent ones.
        return assembly.GetType(scriptName);
    }

    /// <summary>
    /// One line of bound-classes.txt. Cells are separated by "|": the first is the script name, the
    /// others hold members separated by a comma and a space, or "-" for none. "A.B | Foo, Bar | -"
    /// gives A.B with Foo and Bar, both writable because neither ends in the read-only suffix.
    /// </summary>
    private sealed record Row(string ScriptName, List<(string Name, bool ReadOnly)> Members)
    {
        public static Row Parse(string line)
        {
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            var members = cells[1..].Where(c => c != "-")
                .SelectMany(c => c.Split(", "))
                .Select(m => m.EndsWith(LuaClass.ReadOnlySuffix, StringComparison.Ordinal) ? (m[..^LuaClass.ReadOnlySuffix.Length], true) : (m, false))
                .ToList();
            return new Row(cells[0], members);
        }
    }
}
