using Orrery.Lua.Binding;
using Orrery.Lua.Native;

namespace Orrery.Lua;

/// <summary>Writes the arguments of one call made by <see cref="LuaFunction.CallEach"/>, in order.</summary>
public readonly ref struct LuaArguments
{
    private readonly LuaState state;
    private readonly nint L;

    internal LuaArguments(LuaState state, nint L)
    {
        this.state = state;
        this.L = L;
    }

    public void PushNumber(double value) => LuaNative.lua_pushnumber(L, value);

    public void PushBoolean(bool value) => LuaNative.lua_pushboolean(L, value ? 1 : 0);

    public void PushNil() => LuaNative.lua_pushnil(L);

    public void PushString(string? value) => LuaNative.PushString(L, value);

    /// <summary>A Lua string holding exactly <paramref name="bytes"/> (zero bytes included), copied once.</summary>
    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(L, bytes);

    /// <summary>Any value, converted as for a bound method's argument.</summary>
    public void Push<T>(T value) => LuaConvert.Push(state, L, value);
}

/// <summary>
/// The argument lists for <see cref="LuaFunction.CallEach"/>: each call of <see cref="WriteNext"/> writes the
/// arguments of one call, or returns false when there are no more.
/// </summary>
public interface ILuaArgumentSource
{
    bool WriteNext(in LuaArguments arguments);
}
