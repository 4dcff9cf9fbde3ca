/// <summary>
/// Search settings of the script host, set by <see cref="LuaEngine.Initialize"/>. Sources are always read through
/// the script source loader; these folders only describe where a writable copy would live. Main thread only.
/// </summary>
public static class LuaConst
{
    /// <summary>The socket modules stay closed; the runtime has its own game-server link.</summary>
    public static bool openLuaSocket;

    public static string luaDir = string.Empty;

    public static string bindingLuaDir = string.Empty;

    public static string luaResDir = string.Empty;
}
