using System.Reflection;
using Orrery.Lua;
using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Tests.Support;

/// <summary>
/// Calls a generated invoker and the compiled one of the same member side by side through a Lua state and tells
/// where their results or errors differ. The state must have run <see cref="Show"/> as "showResult = show".
/// </summary>
internal static class GlueComparison
{
    /// <summary>A Lua function "show" that prints pcall's results as "ok type:value ...".</summary>
    public const string Show = """
        local function show(ok, ...)
          local t = { tostring(ok) }
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            t[#t + 1] = type(v) .. ':' .. tostring(v)
          end
          return table.concat(t, ' ')
        end
        """;

    /// <summary>1 when a generated invoker was compared (a difference is added to <paramref name="differences"/>), 0 when there is none.</summary>
    public static int Compare(LuaState lua, List<string> differences, Type type, MemberInfo m, FusedInvoker? generated, FusedInvoker compiled, object?[] args, LuaState.WrapKind wrap)
    {
        if (generated is null)
        {
            return 0;
        }

        var a = Call(lua, generated, args, wrap);
        var b = Call(lua, compiled, args, wrap);
        var again = Call(lua, generated, args, wrap);
        // A value that changes between two reads (a clock, a counter) is compared by its type only.
        if (a != again ? Kinds(a) != Kinds(b) : a != b)
        {
            differences.Add($"{type.Name}.{m.Name}({string.Join(", ", args)}): generated {a}, compiled {b}");
        }

        return 1;
    }

    private static string Kinds(string shown) => string.Join(' ', shown.Split(' ').Select(p => p.Split(':')[0]));

    private static string Call(LuaState lua, FusedInvoker invoker, object?[] args, LuaState.WrapKind wrap)
    {
        var L = lua.Handle;
        var top = lua_gettop(L);
        try
        {
            lua_getfield(L, LUA_GLOBALSINDEX, "showResult");
            lua_getfield(L, LUA_GLOBALSINDEX, "pcall");
            lua.PushFunction(L, invoker, wrap);
            foreach (var arg in args)
            {
                switch (arg)
                {
                    case null:
                        lua_pushnil(L);
                        break;
                    case double d:
                        lua_pushnumber(L, d);
                        break;
                    case bool flag:
                        lua_pushboolean(L, flag ? 1 : 0);
                        break;
                    case string s:
                        PushString(L, s);
                        break;
                    default:
                        // A fresh box each call: a write through one invoker must not show in the other's value.
                        lua.PushObject(L, arg.GetType().IsValueType ? System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(arg)! : arg);
                        break;
                }
            }

            if (lua_pcall(L, args.Length + 1, LUA_MULTRET, 0) != LUA_OK || lua_pcall(L, lua_gettop(L) - top - 1, 1, 0) != LUA_OK)
            {
                return "lua error " + ToStringValue(L, -1);
            }

            return ToStringValue(L, -1) ?? "nil";
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
