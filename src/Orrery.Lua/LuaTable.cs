/*
 * Gives C# raw access to one Lua table through the Lua stack. An operation takes the state pointer
 * from State.Enter, pushes the referenced table, then reads or writes relative to it and drops
 * what it pushed. The indexers forward to Get and Set with object as the type, and LuaConvert
 * translates values in both directions. Since other code may have values on the same stack, each
 * method must leave it at the height it found.
 */
using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>A Lua table held by C#. Reads and writes are raw (no metamethods). Main thread only; Dispose releases it.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference, "table")
    {
    }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State.Enter();
            Push(L);
            var n = (int)lua_objlen(L, -1);
            // Index -2 becomes the new top, which pops just the table pushed above.
            lua_settop(L, -2);
            return n;
        }
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(string key)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            PushString(L, key);
            // The raw read replaces the key with its value, so the result is at -1; an absent key
            // gives nil.
            lua_rawget(L, -2);
            return LuaConvert.Read<T>(State, L, -1);
        }
        finally
        {
            // Runs even when the conversion throws, so a failed read leaves nothing behind on the
            // stack.
            lua_settop(L, top);
        }
    }

    public T? Get<T>(int index)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            lua_rawgeti(L, -1, index);
            return LuaConvert.Read<T>(State, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(string key, T value)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            PushString(L, key);
            LuaConvert.Push(State, L, value);
            // The stack is table, key, value, hence -3 for the table. A value pushed as nil
            // removes the key.
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(int index, T value)
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            LuaConvert.Push(State, L, value);
            // The index is passed as an argument instead of being pushed, so the table is at -2
            // here, not -3.
            lua_rawseti(L, -2, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The array part in order, each element converted to <typeparamref name="T"/>.</summary>
    public T?[] ToArray<T>()
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            return LuaConvert.ToArray<T>(State, L, top + 1) ?? [];
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Every key and value as text (values that have no text form are skipped).</summary>
    public Dictionary<string, string> ToStringMap()
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        try
        {
            Push(L);
            return LuaConvert.ToMap<string>(State, L, top + 1) ?? new Dictionary<string, string>();
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Every key and value pair (numbers as double, nested tables and functions as new references).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = State.Enter();
        var top = lua_gettop(L);
        var result = new List<KeyValuePair<object, object?>>();
        try
        {
            Push(L);
            // A nil key asks lua_next for the first pair.
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                var key = LuaConvert.ToAny(State, L, -2);
                var value = LuaConvert.ToAny(State, L, -1);
                // A key that converts to null is left out, because the pair's key type is not
                // nullable.
                if (key is not null)
                {
                    result.Add(new KeyValuePair<object, object?>(key, value));
                }

                // Pops the value but keeps the key, which lua_next needs to find the following
                // pair.
                lua_settop(L, -2);
            }

            return result;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
