namespace Orrery.Lua.Modules;

internal static class StructModule
{
    public static void Open(LuaState state) => _ = state;
}
