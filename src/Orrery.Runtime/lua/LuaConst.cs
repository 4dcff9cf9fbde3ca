/// <summary>
/// Search settings of the script host, set by <see cref="LuaEngine.Initialize"/>. Sources are always read through
/// the script source loader; these folders only describe where a writable copy would live. Main thread only.
/// </summary>
public static class LuaConst
{
    private static readonly SessionLocal<bool> openLuaSocketSlot = new();

    /// <summary>The socket modules stay closed; the runtime has its own game-server link.</summary>
    public static bool openLuaSocket { get => openLuaSocketSlot.Value; set => openLuaSocketSlot.Value = value; }

    private static readonly SessionLocal<string> luaDirSlot = new(() => string.Empty);
    public static string luaDir { get => luaDirSlot.Value; set => luaDirSlot.Value = value; }

    private static readonly SessionLocal<string> bindingLuaDirSlot = new(() => string.Empty);
    public static string bindingLuaDir { get => bindingLuaDirSlot.Value; set => bindingLuaDirSlot.Value = value; }

    private static readonly SessionLocal<string> luaResDirSlot = new(() => string.Empty);
    public static string luaResDir { get => luaResDirSlot.Value; set => luaResDirSlot.Value = value; }
}
