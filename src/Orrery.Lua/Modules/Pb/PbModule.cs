namespace Orrery.Lua.Modules.Pb;

internal static class PbModule
{
    public static void Open(LuaState state) => state.RegisterModule("pb", []);
}
