namespace Orrery.Lua.Scripting;

internal sealed class LuaCoroutines : IDisposable
{
    public void Dispose()
    {
    }
}
