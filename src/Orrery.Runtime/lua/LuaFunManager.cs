/// <summary>
/// Calls the scripts' global functions. Until the script engine attaches a Lua state, there are no scripts
/// running and every call does nothing, as callers expect. Main thread only.
/// </summary>
public sealed partial class LuaFunManager : PureSingleton<LuaFunManager>
{
    /// <summary>Calls the global function <paramref name="function"/> without arguments, if scripts are running.</summary>
    public void CallLuaFunction(string function)
    {
        CallLuaFunctionCore(function);
    }

    partial void CallLuaFunctionCore(string function);
}
