/*
 * Moves values between Lua stack slots and C# by two routes that share the same helpers. ReadExpr
 * and PushExpr choose a helper for a static type and return a call to it, which the compiled
 * invokers embed. Read and Push handle primitives inline for generic callers and send other types
 * to ReadOther and PushOther, which use delegates compiled from those same expressions and cached
 * per type. Readers that push temporary values pop them again, while a pusher leaves its value on
 * top. EnumValues supplies the enum conversions and shared boxes.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Binding;

/// <summary>
/// Conversions between Lua stack slots and C# values. The expression builders pick a conversion per type once,
/// at registration; the compiled invokers then call these helpers directly.
/// </summary>
internal static class LuaConvert
{
    /// <summary>
    /// Each value is a Func from LuaState, nint and int to the key type. ReadOther casts to exactly
    /// that type, so BuildReader must create no other.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Delegate> Readers = new();
    /// <summary>
    /// Holds an Action of LuaState, nint and the key type, which PushOther casts back to.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Delegate> Pushers = new();

    // ---- reading -------------------------------------------------------------------------------------------

    public static long ToInteger(nint L, int idx) => (long)lua_tonumber(L, idx);

    /// <summary>
    /// Looks redundant, but Call finds helpers by reflection on this class, so the native function
    /// needs a public method here. ToStr, PushNumber and PushStr serve the same purpose.
    /// </summary>
    public static double ToNumber(nint L, int idx) => lua_tonumber(L, idx);

    /// <summary>
    /// Follows Lua's truth rule: only nil and false are false, so 0 and an empty string read as
    /// true.
    /// </summary>
    public static bool ToBoolean(nint L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ToStr(nint L, int idx) => ToStringValue(L, idx);

    /// <summary>
    /// Userdata is taken as a C# byte array and returned as that same object. Other slots go
    /// through ToBytes, which covers Lua strings.
    /// </summary>
    public static byte[]? ToByteArray(LuaState s, nint L, int idx) =>
        lua_type(L, idx) == LUA_TUSERDATA ? ToObject<byte[]>(s, L, idx) : ToBytes(L, idx);

    /// <remarks>A struct value read as an interface or as object is a copy: its userdata's box is used again.</remarks>
    public static T? ToObject<T>(LuaState s, nint L, int idx)
        where T : class => s.TryGetObject(L, idx, out var o) && o is T t ? (o.GetType().IsValueType ? (T)s.Objects.Detach(o) : t) : null;

    /// <summary>
    /// A slot that does not hold a T gives default(T), not an error. Unboxing copies the value, so
    /// the caller cannot change the userdata through it.
    /// </summary>
    public static T ToStruct<T>(LuaState s, nint L, int idx)
        where T : struct => s.TryGetObject(L, idx, out var o) && o is T t ? t : default;

    /// <summary>
    /// Less-or-equal also covers the tag for a missing argument (-1), not just nil (0). A value of
    /// the wrong kind does not become null: a table read as int? gives 0.
    /// </summary>
    public static T? ToNullable<T>(LuaState s, nint L, int idx)
        where T : struct => lua_type(L, idx) <= LUA_TNIL ? null : Read<T>(s, L, idx);

    /// <summary>
    /// Accepts a plain number or an enum userdata. Fractions are cut off, so 2.9 selects the member
    /// with value 2, and anything else gives default(T).
    /// </summary>
    public static T ToEnum<T>(LuaState s, nint L, int idx)
        where T : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            return EnumValues<T>.FromInt64((long)lua_tonumber(L, idx));
        }

        return s.TryGetObject(L, idx, out var o) && o is T t ? t : default;
    }

    public static T? ToDelegate<T>(LuaState s, nint L, int idx)
        where T : Delegate
    {
        var t = lua_type(L, idx);
        // A Lua function is wrapped in a new LuaFunction and handed to the state's Delegates to
        // get a delegate of type T. Userdata already holds a C# delegate and is returned as it is.
        if (t == LUA_TFUNCTION)
        {
            return (T)s.Delegates.Create(typeof(T), ToFunction(s, L, idx)!);
        }

        return t == LUA_TUSERDATA ? ToObject<T>(s, L, idx) : null;
    }

    public static LuaFunction? ToFunction(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION)
        {
            return null;
        }

        // luaL_ref pops the value it stores, so a copy is pushed first to leave the caller's slot
        // and the stack height alone. The registry entry keeps the function from being collected
        // while C# holds it.
        lua_pushvalue(L, idx);
        return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? ToTable(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            return null;
        }

        // Works as in ToFunction: the copy is consumed by luaL_ref. The result refers to the same
        // Lua table, so changes made through it are visible to scripts.
        lua_pushvalue(L, idx);
        return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Accepts a Type userdata or a table that carries one in its "__type" field. A table without
    /// that field gives null.
    /// </summary>
    public static Type? ToType(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TTABLE)
        {
            // A negative index counts from the top and would point elsewhere once the key is
            // pushed, so it is made absolute first.
            idx = AbsIndex(L, idx);
            PushString(L, "__type");
            lua_rawget(L, idx);
            var t = ToObject<Type>(s, L, -1);
            // Setting the top to -2 drops one value, here the field that lua_rawget left in place
            // of the key.
            lua_settop(L, -2);
            return t;
        }

        return ToObject<Type>(s, L, idx);
    }

    /// <summary>
    /// With no target type to go by, the Lua type decides. Numbers come out as double even when
    /// whole, tables and functions as references, and nil, a missing slot or a coroutine as null.
    /// Userdata is detached, so a struct result does not change when its box is used again.
    /// </summary>
    public static object? ToAny(LuaState s, nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0,
        LUA_TNUMBER => lua_tonumber(L, idx),
        LUA_TSTRING => ToStringValue(L, idx),
        LUA_TTABLE => ToTable(s, L, idx),
        LUA_TFUNCTION => ToFunction(s, L, idx),
        LUA_TUSERDATA => s.TryGetObject(L, idx, out var o) ? s.Objects.Detach(o!) : null,
        _ => null,
    };

    /// <summary>
    /// Copies a table's sequence part into a new array, or returns the array a userdata holds.
    /// Other slots give null, which callers can tell from the empty array of an empty table.
    /// </summary>
    public static T?[]? ToArray<T>(LuaState s, nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            return ToObject<T?[]>(s, L, idx);
        }

        if (t != LUA_TTABLE)
        {
            return null;
        }

        idx = AbsIndex(L, idx);
        // The length covers only the sequence part, so string keys are ignored. If the table has
        // holes, Lua may report any border as its length.
        var n = (int)lua_objlen(L, idx);
        if (n == 0)
        {
            // An empty table is often an empty argument list ("params" of a call made every frame).
            return [];
        }

        var result = new T?[n];
        for (var i = 0; i < n; i++)
        {
            // Lua counts from 1: for {10, 20}, n is 2 and t[1] lands in result[0]. An element of
            // the wrong kind becomes what Read gives for it, such as 0 for an int.
            lua_rawgeti(L, idx, i + 1);
            result[i] = Read<T>(s, L, -1);
            // Drops the element before the next round, so the stack grows by one slot however long
            // the table is.
            lua_settop(L, -2);
        }

        return result;
    }

    public static List<T?>? ToList<T>(LuaState s, nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            return ToObject<List<T?>>(s, L, idx);
        }

        // A table is read by ToArray and then copied into a list that can grow. Adding to that
        // list does not change the Lua table.
        var array = ToArray<T>(s, L, idx);
        return array is null ? null : new List<T?>(array);
    }

    /// <summary>A table with string keys (other keys are converted to text) into a map.</summary>
    public static Dictionary<string, T>? ToMap<T>(LuaState s, nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            return ToObject<Dictionary<string, T>>(s, L, idx);
        }

        if (t != LUA_TTABLE)
        {
            return null;
        }

        // The loop pushes keys and values, so a relative index would no longer refer to the table.
        idx = AbsIndex(L, idx);
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        // A nil key tells lua_next to start from the beginning.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Converting the key in place would confuse lua_next: convert a copy.
            lua_pushvalue(L, -2);
            // The stack now ends in key, value, key copy, so the copy is at -1 and the value at
            // -2.
            var key = KeyText(L, -1);
            var value = Read<T>(s, L, -2);
            // Removes the copy and the value but leaves the original key on top, which lua_next
            // needs to find the next pair and pops itself.
            lua_settop(L, -3);
            // Pairs whose key has no text form or whose value reads as null are left out. Keys
            // with the same text, such as 1 and "1", share an entry; the one visited last stays,
            // and Lua does not define the order.
            if (key is not null && value is not null)
            {
                result[key] = value;
            }
        }

        return result;
    }

    /// <summary>
    /// Lua's own string conversion covers strings and numbers but not booleans, so those are
    /// spelled out here.
    /// </summary>
    private static string? KeyText(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
        _ => ToStringValue(L, idx),
    };

    /// <summary>True for the types that <see cref="Push{T}"/> and <see cref="Read{T}"/> convert without any call that can throw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPlain<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(bool);

    /// <summary>The run-time form of <see cref="IsPlain{T}"/>.</summary>
    public static bool IsPlainType(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(float) || t == typeof(bool);

    /// <summary>Reads any supported type; primitives without allocation (and inlined into the caller).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Read<T>(LuaState s, nint L, int idx)
    {
        // For a value type the JIT knows these comparisons in advance and keeps only the matching
        // branch. Unsafe.As then relabels the local without boxing, which is valid only because T
        // has just been shown to be that very type.
        if (typeof(T) == typeof(int))
        {
            // Goes through long, which cuts the fraction towards zero: 2.9 gives 2 and -2.9 gives
            // -2.
            var v = (int)ToInteger(L, idx);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = ToInteger(L, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(double))
        {
            var v = lua_tonumber(L, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = (float)lua_tonumber(L, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        return ReadOther<T>(s, L, idx);
    }

    /// <summary>
    /// Kept out of Read so that the code inlined into callers stays small. Strings and object need
    /// no compiled delegate; every other type pays for one compilation and a lookup per call.
    /// </summary>
    private static T? ReadOther<T>(LuaState s, nint L, int idx)
    {
        if (typeof(T) == typeof(string))
        {
            return (T?)(object?)ToStringValue(L, idx);
        }

        if (typeof(T) == typeof(object))
        {
            return (T?)ToAny(s, L, idx);
        }

        return ((Func<LuaState, nint, int, T>)Readers.GetOrAdd(typeof(T), BuildReader))(s, L, idx);
    }

    /// <summary>
    /// Wraps the ReadExpr tree in a lambda, so a type read through Read converts exactly as it does
    /// as a parameter of a bound member.
    /// </summary>
    private static Delegate BuildReader(Type t)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var type = typeof(Func<,,,>).MakeGenericType(typeof(LuaState), typeof(nint), typeof(int), t);
        return Expression.Lambda(type, ReadExpr(t, s, L, idx), s, L, idx).Compile();
    }

    /// <summary>The expression reading slot <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static Expression ReadExpr(Type t, Expression s, Expression L, Expression idx)
    {
        if (t == typeof(bool))
        {
            return Call(nameof(ToBoolean), L, idx);
        }

        // Must precede the value type test further down, which would send enums to ToStruct and
        // lose the reading of plain numbers.
        if (t.IsEnum)
        {
            return CallGeneric(nameof(ToEnum), t, s, L, idx);
        }

        if (IsInteger(t))
        {
            // The conversion from long is unchecked, so a value out of range wraps: 300 read as a
            // byte gives 44.
            return Expression.Convert(Call(nameof(ToInteger), L, idx), t);
        }

        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            // Converting to decimal can throw an OverflowException for NaN or a number beyond
            // decimal's range; converting to float or double does not throw.
            return Expression.Convert(Call(nameof(ToNumber), L, idx), t);
        }

        if (t == typeof(string))
        {
            return Call(nameof(ToStr), L, idx);
        }

        if (t == typeof(byte[]))
        {
            return Call(nameof(ToByteArray), s, L, idx);
        }

        if (t == typeof(object))
        {
            return Call(nameof(ToAny), s, L, idx);
        }

        if (t == typeof(LuaFunction))
        {
            return Call(nameof(ToFunction), s, L, idx);
        }

        if (t == typeof(LuaTable))
        {
            return Call(nameof(ToTable), s, L, idx);
        }

        // Has to come before the general object case, because only ToType understands a table with
        // a "__type" field.
        if (t == typeof(Type))
        {
            return Call(nameof(ToType), s, L, idx);
        }

        // The two abstract base types have no signature to build a wrapper for, so they fall
        // through to ToObject and accept only existing delegates.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return CallGeneric(nameof(ToDelegate), t, s, L, idx);
        }

        // Nullable types are value types too, but they do not meet the struct constraint of
        // ToStruct, so they must be caught before that case.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return CallGeneric(nameof(ToNullable), inner, s, L, idx);
        }

        if (CollectionShape(t) is { } shape)
        {
            var (method, element) = shape;
            // The helper returns an array, a list or a dictionary; the conversion gives the
            // expression the declared type, for example an array as IReadOnlyList.
            return Expression.Convert(CallGeneric(method, element, s, L, idx), t);
        }

        if (t.IsValueType)
        {
            return CallGeneric(nameof(ToStruct), t, s, L, idx);
        }

        return CallGeneric(nameof(ToObject), t, s, L, idx);
    }

    /// <summary>Arrays, lists and string maps that a Lua table converts to: the reading helper and element type.</summary>
    public static (string Method, Type Element)? CollectionShape(Type t)
    {
        // Only one-dimensional arrays have a table form here. Byte arrays are left out because
        // they correspond to Lua strings.
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[]))
        {
            return (nameof(ToArray), t.GetElementType()!);
        }

        if (!t.IsGenericType)
        {
            return null;
        }

        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
        {
            // Interfaces that allow adding get a real List, since an array would throw on Add. The
            // read-only ones take the array directly and save a copy.
            return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) ? (nameof(ToList), args[0]) : (nameof(ToArray), args[0]);
        }

        // A map with another key type gives null here, so ReadExpr treats it as an ordinary object
        // that must arrive as userdata.
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
        {
            return (nameof(ToMap), args[1]);
        }

        return null;
    }

    /// <summary>
    /// Compares exact types, so enums do not count even though they are stored as integers. Char
    /// does count and crosses to Lua as its code number.
    /// </summary>
    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(char);

    // ---- pushing -------------------------------------------------------------------------------------------

    public static void PushInteger(nint L, long v) => lua_pushnumber(L, v);

    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);

    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushStr(nint L, string? v) => PushString(L, v);

    /// <summary>
    /// Null becomes nil, so scripts can tell it from an empty array, which goes to PushBytes.
    /// </summary>
    public static void PushByteArray(nint L, byte[]? v)
    {
        if (v is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushBytes(L, v);
        }
    }

    /// <summary>
    /// Gives Lua back its own value where there is one, so a table or function that went to C#
    /// returns as itself and not as a userdata around its wrapper.
    /// </summary>
    public static void PushObject(LuaState s, nint L, object? v)
    {
        switch (v)
        {
            case null:
                lua_pushnil(L);
                return;
            // A registry reference means something only in the state that made it, and only until
            // it is released. Others fall through to the default case.
            case LuaReference r when r.State == s && r.IsAlive:
                r.Push(L);
                return;
            // Finds delegates made from a Lua function, so a callback compares equal to the
            // function the script passed in. Ordinary C# delegates go on as objects.
            case Delegate d when s.Delegates.TryGetFunction(d, out var fn) && fn.IsAlive:
                fn.Push(L);
                return;
            default:
                s.PushObject(L, v);
                return;
        }
    }

    /// <summary>
    /// An enum reaches Lua as an object, not as a number. Using the shared box means equal values
    /// are pushed as the same C# object.
    /// </summary>
    public static void PushEnum<T>(LuaState s, nint L, T v)
        where T : struct, Enum => s.PushObject(L, EnumValues<T>.Box(v));

    public static void PushStruct<T>(LuaState s, nint L, T v)
        where T : struct => s.PushValue(L, v);

    public static void PushNullable<T>(LuaState s, nint L, T? v)
        where T : struct
    {
        // Unwraps the value and lets Push choose the form, so an int? holding 5 arrives as a plain
        // number.
        if (v is { } value)
        {
            Push(s, L, value);
        }
        else
        {
            lua_pushnil(L);
        }
    }

    /// <summary>Pushes any value; primitives without allocation (and inlined into the caller).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, nint L, T v)
    {
        if (typeof(T) == typeof(int))
        {
            lua_pushnumber(L, Unsafe.As<T, int>(ref v));
        }
        else if (typeof(T) == typeof(long))
        {
            // Lua numbers are doubles, which hold whole numbers exactly up to 2 to the power of
            // 53. Beyond that they may round: 9007199254740993 arrives as 9007199254740992.
            lua_pushnumber(L, Unsafe.As<T, long>(ref v));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        }
        else
        {
            PushOther(s, L, v);
        }
    }

    /// <summary>
    /// The counterpart of ReadOther: strings and object are handled directly, other types by a
    /// pusher compiled once per type.
    /// </summary>
    private static void PushOther<T>(LuaState s, nint L, T v)
    {
        if (typeof(T) == typeof(string))
        {
            PushString(L, Unsafe.As<T, string?>(ref v));
        }
        else if (typeof(T) == typeof(object))
        {
            PushAny(s, L, v);
        }
        else
        {
            ((Action<LuaState, nint, T>)Pushers.GetOrAdd(typeof(T), BuildPusher))(s, L, v);
        }
    }

    /// <summary>Pushes a value whose static type is unknown, choosing by its run-time type.</summary>
    public static void PushAny(LuaState s, nint L, object? v)
    {
        // A boxed nullable arrives as null or as its plain value, so it needs no case of its own.
        // Number types become Lua numbers, and byte arrays become Lua strings.
        switch (v)
        {
            case null:
                lua_pushnil(L);
                break;
            case int i:
                lua_pushnumber(L, i);
                break;
            case long l:
                lua_pushnumber(L, l);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case string str:
                PushString(L, str);
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            // These types are rarer, so they share one conversion through IConvertible instead of
            // a case each.
            case short or byte or sbyte or ushort or uint or ulong or decimal:
                lua_pushnumber(L, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // Lua references, delegates, enums, structs and other objects end up here, and
            // PushObject sorts out the ones that have a Lua value.
            default:
                PushObject(s, L, v);
                break;
        }
    }

    /// <summary>
    /// The parameter v has the exact type t, so value types are passed to the pusher without
    /// boxing.
    /// </summary>
    private static Delegate BuildPusher(Type t)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var v = Expression.Parameter(t, "v");
        var type = typeof(Action<,,>).MakeGenericType(typeof(LuaState), typeof(nint), t);
        return Expression.Lambda(type, PushExpr(t, s, L, v), s, L, v).Compile();
    }

    /// <summary>The expression pushing <paramref name="value"/> of static type <paramref name="t"/>.</summary>
    public static Expression PushExpr(Type t, Expression s, Expression L, Expression value)
    {
        if (t == typeof(bool))
        {
            return Call(nameof(PushBoolean), L, value);
        }

        if (t.IsEnum)
        {
            return CallGeneric(nameof(PushEnum), t, s, L, value);
        }

        if (IsInteger(t))
        {
            return Call(nameof(PushInteger), L, Expression.Convert(value, typeof(long)));
        }

        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            return Call(nameof(PushNumber), L, Expression.Convert(value, typeof(double)));
        }

        if (t == typeof(string))
        {
            return Call(nameof(PushStr), L, value);
        }

        if (t == typeof(byte[]))
        {
            return Call(nameof(PushByteArray), L, value);
        }

        if (t == typeof(object))
        {
            return Call(nameof(PushAny), s, L, value);
        }

        // Tested before the value type case, as PushStruct cannot take a nullable type.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return CallGeneric(nameof(PushNullable), inner, s, L, value);
        }

        if (t.IsValueType)
        {
            return CallGeneric(nameof(PushStruct), t, s, L, value);
        }

        // Value types have been dealt with above, so this conversion is a plain upcast and boxes
        // nothing.
        return Call(nameof(PushObject), s, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Looks helpers up by name alone. They must stay public, static and without overloads, or the
    /// lookup finds nothing or throws for ambiguity.
    /// </summary>
    private static MethodCallExpression Call(string name, params Expression[] args) =>
        Expression.Call(typeof(LuaConvert).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!, args);

    /// <summary>
    /// MakeGenericMethod throws if t breaks the helper's constraint, so callers must pair a struct,
    /// enum or class type with a helper that allows it.
    /// </summary>
    private static MethodCallExpression CallGeneric(string name, Type t, params Expression[] args) =>
        Expression.Call(typeof(LuaConvert).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(t), args);
}

/// <summary>Enum conversions without boxing, and one cached box per value so that enum userdata keep identity.</summary>
internal static class EnumValues<T>
    where T : struct, Enum
{
    /// <summary>
    /// A static field of a generic class exists once per T, so each enum type has its own
    /// dictionary. Entries are not removed and grow only with the distinct values seen.
    /// </summary>
    private static readonly Dictionary<T, object> Boxes = new();

    public static T FromInt64(long v)
    {
        // Picks an integer as wide as the enum's storage and reinterprets its bits. Signed and
        // unsigned enums can share a case because only the bits matter. Higher bits are dropped:
        // 257 for a one-byte enum gives 1.
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                {
                    var b = (byte)v;
                    return Unsafe.As<byte, T>(ref b);
                }

            case 2:
                {
                    var b = (short)v;
                    return Unsafe.As<short, T>(ref b);
                }

            case 4:
                {
                    var b = (int)v;
                    return Unsafe.As<int, T>(ref b);
                }

            default:
                return Unsafe.As<long, T>(ref v);
        }
    }

    /// <summary>
    /// Widens by size alone: one-byte values are read as unsigned, two- and four-byte values as
    /// signed. An sbyte enum of -1 thus gives 255, which FromInt64 turns back into the same member.
    /// </summary>
    public static long ToInt64(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        4 => Unsafe.As<T, int>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    public static object Box(T v)
    {
        // Dictionary does not allow concurrent writes, and the lock also ensures that two threads
        // cannot create different boxes for one value.
        lock (Boxes)
        {
            if (!Boxes.TryGetValue(v, out var box))
            {
                // Assigning to an object variable does the boxing. This one box is then handed out
                // for each later request, so nobody may change its contents.
                box = v;
                Boxes[v] = box;
            }

            return box;
        }
    }
}
