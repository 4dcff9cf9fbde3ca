using Orrery.Lua.Binding;

namespace Orrery.Lua.Loading;

/// <summary>
/// Where Lua sources come from. <c>require "a.b"</c> asks the current loader for "a/b" and compiles the bytes as
/// chunk "@a/b"; <see cref="LuaState.DoFile"/> passes its name unchanged. Constructing a loader makes it the
/// current one. The base class serves the binding layer's own modules embedded in this assembly.
/// Main thread only. A failed read throws; the binding layer turns that into a script error at the require.
/// </summary>
public class LuaSourceLoader
{
    private static LuaSourceLoader? current;

    public LuaSourceLoader() => current = this;

    /// <summary>The loader every state asks; a base loader is created on first use when none was constructed.</summary>
    public static LuaSourceLoader Current => current ?? new LuaSourceLoader();

    /// <summary>The bytes of one source; throws <see cref="FileNotFoundException"/> when there is none.</summary>
    public virtual byte[] ReadFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return EmbeddedSources.ReadModule(name) ?? throw new FileNotFoundException("lua file not found: " + name, name);
    }
}
