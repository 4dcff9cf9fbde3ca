using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Engine;

namespace Orrery.Lua.Binding;

/// <summary>
/// Reads and writes of plain instance fields and auto-properties of number and boolean type, called by the class
/// metatables through LuaJIT's FFI so that compiled Lua code calls them directly instead of leaving the trace
/// for a C function. Code called this way must never touch a Lua state, so only members whose accessors run no
/// code of their own qualify: fields, and auto-properties whose accessors cannot be overridden. Anything
/// unexpected (another kind of value, a destroyed or released object, an exception) reports failure, and the
/// metatable then takes the normal path, which raises the usual error. Main thread only.
/// </summary>
internal static unsafe class DirectMembers
{
    /// <summary>Status written by <see cref="Get"/>: no value (use the normal path).</summary>
    public const int Failed = 0;

    /// <summary>Status written by <see cref="Get"/>: the result is a number.</summary>
    public const int IsNumber = 1;

    /// <summary>Status written by <see cref="Get"/>: the result is a boolean (non-zero is true).</summary>
    public const int IsBoolean = 2;

    private static readonly Type[] NumberTypes =
        [typeof(int), typeof(long), typeof(double), typeof(float), typeof(short), typeof(byte), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong)];

    /// <summary>Calls that reached a member through the C entries, successful or not (for tests).</summary>
    internal static long Calls;

    private static readonly IdTable<Entry?> Entries = new();

    // The accesses do not depend on the state: compiled once per member for the whole process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo Member, bool Write), Delegate> Compiled = new();

    /// <summary>The C entry of writes: int set(void* userdata, int member, double value, int isBoolean); 0 on success.</summary>
    public static nint SetEntry => (nint)(delegate* unmanaged[Cdecl]<LuaState.ObjectUserdata*, int, double, int, int>)&Set;

    /// <summary>The C entry of reads: double get(void* userdata, int member, int* status).</summary>
    public static nint GetEntry => (nint)(delegate* unmanaged[Cdecl]<LuaState.ObjectUserdata*, int, int*, double>)&Get;

    /// <summary>True when <paramref name="member"/> can be read (or written) without running any code but the access itself.</summary>
    public static bool Qualifies(MemberInfo member, bool write)
    {
        if (member.DeclaringType is not { IsValueType: false } || !IsSupported(ValueType(member)))
        {
            return false;
        }

        return member switch
        {
            FieldInfo f => !f.IsStatic && !f.IsLiteral && (!write || !f.IsInitOnly),
            PropertyInfo p => (write ? p.SetMethod : p.GetMethod) is { IsStatic: false } accessor && IsPlainAccessor(accessor),
            _ => false,
        };
    }

    /// <summary>Gives <paramref name="member"/> of <paramref name="state"/> an id for the C entries; undone by <see cref="Remove"/>.</summary>
    public static int Add(LuaState state, MemberInfo member, bool write) =>
        Entries.Add(new Entry(state, member, write, ValueType(member) == typeof(bool)));

    public static void Remove(int id) => Entries.Remove(id);

    private static Type ValueType(MemberInfo member) => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    private static bool IsSupported(Type t) => t == typeof(bool) || Array.IndexOf(NumberTypes, t) >= 0;

    /// <summary>An accessor the compiler wrote for an auto-property, which no derived class can replace.</summary>
    private static bool IsPlainAccessor(MethodInfo accessor) =>
        accessor.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && (!accessor.IsVirtual || accessor.IsFinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(LuaState.ObjectUserdata* ud, int id, double value, int isBoolean)
    {
        Calls++;
        try
        {
            var entries = Entries.Items;
            return (uint)id < (uint)entries.Length && entries[id] is { Setter: { } set } e && e.IsBoolean == (isBoolean != 0) &&
                   TryGetTarget(e.State, ud, out var target) && set(target, value)
                ? 0
                : 1;
        }
        catch
        {
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Get(LuaState.ObjectUserdata* ud, int id, int* status)
    {
        Calls++;
        *status = Failed;
        try
        {
            var entries = Entries.Items;
            if ((uint)id < (uint)entries.Length && entries[id] is { Getter: { } get } e && TryGetTarget(e.State, ud, out var target) &&
                get(target, out var value))
            {
                *status = e.IsBoolean ? IsBoolean : IsNumber;
                return value;
            }
        }
        catch
        {
            *status = Failed;
        }

        return 0;
    }

    private static bool TryGetTarget(LuaState state, LuaState.ObjectUserdata* ud, out object target)
    {
        target = null!;
        if (ud == null || ud->Magic != LuaState.UserdataMagic || state.IsDisposed || state.Objects.Get(ud->Handle) is not { } o ||
            o is EngineObject { IsDestroyed: true })
        {
            return false;
        }

        target = o;
        return true;
    }

    /// <summary>(target, value) => target is T t and the write was done; numbers converted as the normal setters convert them.</summary>
    private static DirectSetter CompileSetter(MemberInfo member)
    {
        var value = Expression.Parameter(typeof(double), "value");
        var t = ValueType(member);
        Expression converted = t == typeof(bool)
            ? Expression.NotEqual(value, Expression.Constant(0.0))
            : LuaConvert.IsInteger(t)
                ? Expression.Convert(Expression.Convert(value, typeof(long)), t)
                : Expression.Convert(value, t);
        return OnTarget<DirectSetter>(member, value, access => Expression.Assign(access, converted));
    }

    /// <summary>(target, out value) => target is T t, value = the member as a double (booleans as 0 or 1).</summary>
    private static DirectGetter CompileGetter(MemberInfo member)
    {
        var value = Expression.Parameter(typeof(double).MakeByRefType(), "value");
        return OnTarget<DirectGetter>(member, value, access => Expression.Assign(
            value,
            access.Type == typeof(bool) ? Expression.Condition(access, Expression.Constant(1.0), Expression.Constant(0.0)) : Expression.Convert(access, typeof(double))));
    }

    /// <summary>(target, value) => false when target is no instance of the member's class, else <paramref name="use"/> of the member and true.</summary>
    private static TDelegate OnTarget<TDelegate>(MemberInfo member, ParameterExpression value, Func<Expression, Expression> use)
    {
        var owner = member.DeclaringType!;
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Variable(owner, "t");
        Expression access = member is PropertyInfo p ? Expression.Property(typed, p) : Expression.Field(typed, (FieldInfo)member);
        var body = Expression.Block(
            [typed],
            Expression.Assign(typed, Expression.TypeAs(target, owner)),
            Expression.Condition(
                Expression.ReferenceEqual(typed, Expression.Constant(null, owner)),
                Expression.Constant(false),
                Expression.Block(use(access), Expression.Constant(true))));
        return Expression.Lambda<TDelegate>(body, target, value).Compile();
    }

    private delegate bool DirectSetter(object target, double value);

    private delegate bool DirectGetter(object target, out double value);

    /// <summary>
    /// One member's access, compiled on its first call: a state binds hundreds of such members and scripts touch a
    /// few, so compiling them all at registration was a large part of the script engine's start.
    /// </summary>
    private sealed class Entry(LuaState state, MemberInfo member, bool write, bool isBoolean)
    {
        private DirectSetter? setter;
        private DirectGetter? getter;

        public LuaState State => state;

        public bool IsBoolean => isBoolean;

        public DirectSetter? Setter => write ? setter ??= (DirectSetter)Compiled.GetOrAdd((member, true), static k => CompileSetter(k.Member)) : null;

        public DirectGetter? Getter => write ? null : getter ??= (DirectGetter)Compiled.GetOrAdd((member, false), static k => CompileGetter(k.Member));
    }
}
