// Stand-in until the real class lands; delete this file then.

/// <summary>Calls script global functions; without a bound script state every call does nothing.</summary>
public sealed class LuaFunManager : PureSingleton<LuaFunManager>
{
    public void CallLuaFunction(string function)
    {
    }
}
