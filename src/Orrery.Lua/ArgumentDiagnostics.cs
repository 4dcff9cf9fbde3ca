using System.Reflection;
using System.Text;
using Orrery.Engine;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// For development builds: when a call from Lua matches no signature of a bound member, the script error keeps its
/// exact text ("invalid arguments to method: Class.Member") and this adds a log line naming the signatures the member
/// takes and the types it was given. The line is written when that error reaches the runtime; one that the script
/// catches itself (pcall) logs nothing. Off unless <see cref="Enabled"/> says so; it costs nothing on calls that match.
/// </summary>
public static class ArgumentDiagnostics
{
    public const string Prefix = "invalid arguments to method: ";

    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private static readonly Dictionary<string, Type> ByScriptName = new(StringComparer.Ordinal);
    private static readonly List<WeakReference<LuaState>> States = new();
    private static (string Message, string Given)? pending;

    /// <summary>Asked at each failed call; the player answers whether the running package is a development build.</summary>
    public static Func<bool>? Enabled { get; set; }

    /// <summary>"expected ...; given ..." for a failed call whose arguments are on the stack of <paramref name="L"/>.</summary>
    public static string Describe(nint L, string message) => Describe(message, GivenTypes(L));

    private static string Describe(string message, string given)
    {
        ArgumentNullException.ThrowIfNull(message);
        var name = message.StartsWith(Prefix, StringComparison.Ordinal) ? message[Prefix.Length..] : message;
        var dot = name.LastIndexOf('.');
        Type? type = null;
        lock (ByScriptName)
        {
            if (dot > 0)
            {
                ByScriptName.TryGetValue(name[..dot], out type);
            }
        }

        var expected = type is null ? [] : Expected(type, name[(dot + 1)..]);
        return $"{name}: expected {(expected.Count == 0 ? "(unknown)" : string.Join(" or ", expected))}; given ({given})";
    }

    private static string GivenTypes(nint L)
    {
        var given = new StringBuilder();
        var top = lua_gettop(L);
        for (var i = 1; i <= top; i++)
        {
            given.Append(i > 1 ? ", " : string.Empty).Append(Given(L, i));
        }

        return given.ToString();
    }

    internal static void AddClass(string scriptName, Type type)
    {
        lock (ByScriptName)
        {
            ByScriptName[scriptName] = type;
        }
    }

    internal static void AddState(LuaState state)
    {
        lock (States)
        {
            States.RemoveAll(w => !w.TryGetTarget(out var s) || s.IsDisposed);
            States.Add(new WeakReference<LuaState>(state));
        }
    }

    /// <summary>Called where a no-match error is raised, with the arguments still on the stack: remembers them.</summary>
    internal static void Report(nint L, string message)
    {
        if (!message.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            pending = Enabled?.Invoke() == true ? (message, GivenTypes(L)) : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A diagnostic must never replace the script error it explains.
            pending = null;
        }
    }

    /// <summary>A script error reached the runtime: the remembered call it comes from, if any, is logged.</summary>
    internal static void Flush(string errorMessage)
    {
        if (pending is not { } last)
        {
            return;
        }

        pending = null;
        if (errorMessage.Contains(last.Message, StringComparison.Ordinal))
        {
            try
            {
                EngineLog.Warning(Describe(last.Message, last.Given));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // As above: the error itself is what matters.
            }
        }
    }

    private static List<string> Expected(Type type, string member)
    {
        static string Name(Type t) => Nullable.GetUnderlyingType(t) is { } inner ? Name(inner) + "?" : t.Name;
        string Self(bool isStatic) => isStatic ? string.Empty : "self: " + type.Name;
        string List(bool isStatic, IEnumerable<ParameterInfo> parameters) =>
            "(" + string.Join(", ", new[] { Self(isStatic) }.Where(s => s.Length > 0).Concat(parameters.Select(p => Name(p.ParameterType) + (p.HasDefaultValue ? " = " + (p.DefaultValue ?? "nil") : string.Empty)))) + ")";

        if (member == "New")
        {
            return type.GetConstructors().Select(c => List(true, c.GetParameters())).ToList();
        }

        var found = type.GetMethods(Members).Where(m => m.Name == member && !m.IsSpecialName).Select(m => List(m.IsStatic, m.GetParameters())).ToList();
        foreach (var p in type.GetProperties(Members).Where(p => p.Name == member && p.SetMethod is { IsPublic: true }))
        {
            found.Add("(" + string.Join(", ", new[] { Self(p.SetMethod!.IsStatic), Name(p.PropertyType) }.Where(s => s.Length > 0)) + ") to set it");
        }

        foreach (var f in type.GetFields(Members).Where(f => f.Name == member))
        {
            found.Add("(" + string.Join(", ", new[] { Self(f.IsStatic), Name(f.FieldType) }.Where(s => s.Length > 0)) + ") to set it");
        }

        return found;
    }

    private static string Given(nint L, int idx)
    {
        var kind = lua_type(L, idx);
        if (kind == LUA_TUSERDATA)
        {
            lock (States)
            {
                foreach (var weak in States)
                {
                    if (weak.TryGetTarget(out var s) && !s.IsDisposed && s.TryGetObject(L, idx, out var o) && o is not null)
                    {
                        return o.GetType().Name;
                    }
                }
            }
        }

        return kind switch
        {
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => "boolean",
            LUA_TNUMBER => "number",
            LUA_TSTRING => "string",
            LUA_TTABLE => "table",
            LUA_TFUNCTION => "function",
            LUA_TUSERDATA => "userdata",
            LUA_TLIGHTUSERDATA => "light userdata",
            LUA_TTHREAD => "coroutine",
            _ => "none",
        };
    }
}
