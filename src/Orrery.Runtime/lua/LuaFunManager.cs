using Orrery.Engine;
using Orrery.Lua;

/// <summary>
/// Calls the scripts' global functions. Until the script engine binds a Lua state there are no scripts running and
/// every call does nothing (<see cref="GetLuaLanguageText"/> returns the id). Main thread only: a call from another
/// thread is logged and skipped. A script error is logged with its Lua traceback through <see cref="Logger"/> and
/// then rethrown, so the runtime step that made the call goes no further; the engine's frame barrier keeps the game running.
/// </summary>
public sealed partial class LuaFunManager : PureSingleton<LuaFunManager>
{
    /// <summary>The bound Lua state; null before the script engine binds and after it closes.</summary>
    public LuaState? luaState;

    /// <summary>The scripts' rich-label rules; empty until fetched, then kept.</summary>
    public string[] richLabelRule = [];

    /// <summary>Calls the global function <paramref name="function"/> without arguments, if scripts are running.</summary>
    public void CallLuaFunction(string function)
    {
        var state = Live(function);
        if (state is not null)
        {
            Guarded(function, () => state.CallGlobal(function));
        }
    }

    /// <summary>Tells the scripts the app went to the background (false, 0) or came back (true, seconds away); skipped when they do not listen.</summary>
    public void CS_OnApplicationPause(bool isActive, int backgroundTime)
    {
        var state = Live("CS_OnApplicationPause");
        if (state is null)
        {
            return;
        }

        using var f = state.GetFunction("CS_OnApplicationPause");
        if (f is not null)
        {
            Guarded("CS_OnApplicationPause", () => f.Call(isActive, backgroundTime));
        }
    }

    /// <summary>The scripts' text for <paramref name="id"/>; the id itself while no scripts run or when they give no text.</summary>
    public string GetLuaLanguageText(string id)
    {
        var state = Live("CS_GetLanguageText");
        if (state is null)
        {
            return id;
        }

        string? text = null;
        Guarded("CS_GetLanguageText", () => text = state.CallGlobalForResult<string, string>("CS_GetLanguageText", id));
        return text ?? id;
    }

    /// <summary>The scripts' rich-label rules, asked for until the scripts return a non-empty list.</summary>
    public string[] GetRichLabelRule()
    {
        if (richLabelRule.Length == 0 && Live("CS_Get_RichLabelRule") is { } state)
        {
            LuaTable? table = null;
            Guarded("CS_Get_RichLabelRule", () => table = state.CallGlobalForResult<LuaTable>("CS_Get_RichLabelRule"));
            if (table is not null)
            {
                using (table)
                {
                    richLabelRule = LuaTypeUtil.ToArray<string>(table).Select(s => s ?? string.Empty).ToArray();
                }
            }
        }

        return richLabelRule;
    }

    private LuaState? Live(string function)
    {
        if (luaState is null)
        {
            return null;
        }

        if (!OrreryEngine.IsMainThread)
        {
            Logger.LogError("Lua函数只能在主线程调用：" + function);
            return null;
        }

        return luaState;
    }

    private static void Guarded(string function, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException ex)
        {
            Logger.LogError("Lua函数调用错误：" + function + "\n" + ex);
            throw;
        }
    }
}
