/*
 * Sorts .NET parameter types into kinds and tests whether a Lua stack slot fits one, without
 * converting the value. For picks the kind of a parameter type, while SelfOf makes the shape of a
 * receiver. Matches then checks the slot's Lua type or, for userdata, the object the state finds
 * behind it. Rank puts int (3) ahead of double (1), so 2.5 fails the strict integer test and can
 * still reach the number overload. The tests leave the Lua stack as they found it.
 */
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Binding;

internal enum ArgKind
{
    Any,
    Integer,
    Number,
    Boolean,
    String,
    Bytes,
    Enum,
    Delegate,
    Function,
    Table,
    Collection,
    TypeValue,
    Object,
    Struct,
    Self,
}

/// <summary>What a parameter accepts from Lua; used to tell overloads apart before any conversion runs.</summary>
internal sealed class ArgShape
{
    private ArgShape(ArgKind kind, Type type)
    {
        Kind = kind;
        Type = type;
    }

    public ArgKind Kind { get; }

    public Type Type { get; }

    public bool AcceptsNil { get; private init; }

    /// <summary>Higher is more specific; overloads with more specific parameters are tried first.</summary>
    public int Rank => Kind switch
    {
        ArgKind.Any => 0,
        ArgKind.Number => 1,
        ArgKind.Object when Type == typeof(object) => 0,
        ArgKind.Integer or ArgKind.Object or ArgKind.Struct or ArgKind.Enum or ArgKind.Delegate or ArgKind.Collection or ArgKind.Self => 3,
        _ => 2,
    };

    /// <summary>
    /// A receiver takes no nil: AcceptsNil stays false, and Matches refuses nil for this kind in
    /// lenient mode too.
    /// </summary>
    public static ArgShape SelfOf(Type t) => new(ArgKind.Self, t);

    public static ArgShape For(Type t)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            // Type becomes the underlying type because a nullable is boxed as its plain value:
            // int? gives Kind Integer with Type int.
            return new ArgShape(For(nullable).Kind, nullable) { AcceptsNil = true };
        }

        if (t == typeof(bool))
        {
            return new ArgShape(ArgKind.Boolean, t);
        }

        if (t.IsEnum)
        {
            return new ArgShape(ArgKind.Enum, t);
        }

        if (LuaConvert.IsInteger(t))
        {
            return new ArgShape(ArgKind.Integer, t);
        }

        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
        {
            return new ArgShape(ArgKind.Number, t);
        }

        if (t == typeof(string))
        {
            return new ArgShape(ArgKind.String, t) { AcceptsNil = true };
        }

        // Exact types are tested ahead of the wider checks below, so byte[] becomes Bytes whatever
        // CollectionShape makes of arrays.
        if (t == typeof(byte[]))
        {
            return new ArgShape(ArgKind.Bytes, t) { AcceptsNil = true };
        }

        if (t == typeof(object))
        {
            return new ArgShape(ArgKind.Any, t) { AcceptsNil = true };
        }

        if (t == typeof(LuaFunction))
        {
            return new ArgShape(ArgKind.Function, t) { AcceptsNil = true };
        }

        if (t == typeof(LuaTable))
        {
            return new ArgShape(ArgKind.Table, t) { AcceptsNil = true };
        }

        // Type needs its own kind because Matches lets a table stand for it; as Object, only
        // userdata or nil would fit.
        if (t == typeof(Type))
        {
            return new ArgShape(ArgKind.TypeValue, t) { AcceptsNil = true };
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return new ArgShape(ArgKind.Delegate, t) { AcceptsNil = true };
        }

        if (LuaConvert.CollectionShape(t) is not null)
        {
            return new ArgShape(ArgKind.Collection, t) { AcceptsNil = true };
        }

        return t.IsValueType ? new ArgShape(ArgKind.Struct, t) : new ArgShape(ArgKind.Object, t) { AcceptsNil = true };
    }

    /// <summary>
    /// True when slot <paramref name="idx"/> fits. Strict matching asks integers to be integral and takes no
    /// implicit nil or number-to-text conversions; lenient matching (tried second) does.
    /// </summary>
    public bool Matches(LuaState s, nint L, int idx, bool strict)
    {
        var lt = lua_type(L, idx);
        // A missing argument has a type code below LUA_TNIL, so it counts as nil here. The kinds
        // excluded go on to their own case, where Struct takes nil only in lenient mode.
        if (lt <= LUA_TNIL && (AcceptsNil || !strict) && Kind != ArgKind.Self && Kind != ArgKind.Struct && Kind != ArgKind.Integer && Kind != ArgKind.Number && Kind != ArgKind.Enum)
        {
            return true;
        }

        switch (Kind)
        {
            case ArgKind.Any:
                return true;
            case ArgKind.Integer:
                // The type is tested first because lua_tonumber would also convert the string
                // "12"; numeric strings are refused in both modes.
                if (lt != LUA_TNUMBER)
                {
                    return false;
                }

                if (strict)
                {
                    // Only the fraction is examined, not the range of the target type: 3.0 passes,
                    // while 3.5 and NaN do not.
                    var d = lua_tonumber(L, idx);
                    return d == Math.Floor(d);
                }

                return true;
            case ArgKind.Number:
                return lt == LUA_TNUMBER;
            case ArgKind.Boolean:
                return lt == LUA_TBOOLEAN;
            case ArgKind.String:
                return lt == LUA_TSTRING || (!strict && lt == LUA_TNUMBER);
            case ArgKind.Bytes:
                return lt == LUA_TSTRING || IsUserdataOf(s, L, idx);
            case ArgKind.Enum:
                if (lt == LUA_TNUMBER)
                {
                    var d = lua_tonumber(L, idx);
                    return !strict || d == Math.Floor(d);
                }

                return IsUserdataOf(s, L, idx);
            case ArgKind.Delegate:
                return lt == LUA_TFUNCTION || IsUserdataOf(s, L, idx);
            case ArgKind.Function:
                return lt == LUA_TFUNCTION;
            case ArgKind.Table:
                return lt == LUA_TTABLE;
            case ArgKind.Collection:
                // Lenient mode takes any table, whatever its keys. Userdata must already hold an
                // instance of the collection type.
                return lt == LUA_TTABLE ? !strict || FitsShape(L, idx) : IsUserdataOf(s, L, idx);
            case ArgKind.TypeValue:
                return lt == LUA_TTABLE || IsUserdataOf(s, L, idx);
            case ArgKind.Object:
            case ArgKind.Struct:
            case ArgKind.Self:
                return IsUserdataOf(s, L, idx) || (Kind == ArgKind.Struct && !strict && lt <= LUA_TNIL);
            default:
                return false;
        }
    }

    /// <summary>Strict matching tells array tables from tables with named keys.</summary>
    private bool FitsShape(nint L, int idx)
    {
        var isMap = LuaConvert.CollectionShape(Type)?.Method == nameof(LuaConvert.ToMap);
        // A non-zero length means an array part, which settles it without a walk: {1, 2} fits a
        // list but not a map, and so does {1, x = 2}.
        if (lua_objlen(L, idx) > 0)
        {
            return !isMap;
        }

        // The nil key starts the walk at the first entry. It also shifts negative indices, so idx
        // must count from the bottom of the stack.
        lua_pushnil(L);
        // An empty table fits lists and maps alike. lua_next has popped the key and pushed
        // nothing, so there is nothing to clean up.
        if (lua_next(L, idx) == 0)
        {
            return true;
        }

        // Pops the key and value lua_next pushed. A table such as {x = 1} arrives here and fits
        // only a map.
        lua_settop(L, -3);
        return isMap;
    }

    /// <summary>
    /// Instances of derived classes and implementers of an interface fit too; a null object does
    /// not.
    /// </summary>
    private bool IsUserdataOf(LuaState s, nint L, int idx) => s.TryGetObject(L, idx, out var o) && Type.IsInstanceOfType(o);
}
