/*
 * Turns reflected methods, constructors, properties and fields into delegates that read arguments
 * from the Lua stack, call the member and return how many results they pushed. FusedMethod,
 * FusedGetter and FusedSetter give one delegate per member, taken from ScriptGlue if it has one,
 * otherwise compiled from an expression tree. Overloaded members go through MethodGroup, which
 * tests each Overload with Accepts before running its LuaInvoker, because that invoker does not
 * check argument counts or types itself. Both routes share the body builders, the static parameter
 * expressions and process-wide caches, and compile on the first call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Orrery.Engine;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Binding;

/// <summary>A compiled call: reads its arguments from the Lua stack, calls the member, pushes the result; returns the result count.</summary>
internal delegate int LuaInvoker(LuaState s, nint L, int argc);

/// <summary>A compiled call that also checks its arguments (a member without overloads): the whole callback body.</summary>
internal delegate int FusedInvoker(LuaState s, nint L);

/// <summary>
/// Compiles members into <see cref="LuaInvoker"/>s with expression trees, once per member for the whole process,
/// so no reflection runs on the call path.
/// </summary>
internal static class Invokers
{
    private static readonly ConcurrentDictionary<(MemberInfo Member, int Kind), LuaInvoker> Cache = new();
    /// <summary>
    /// Kind is 0 for a method, 1 for a getter and 2 for a setter, so a property's two accessors do
    /// not collide. Error is in the key because the message is compiled into the delegate as a
    /// constant, and Glue because it decides which implementation is built.
    /// </summary>
    private static readonly ConcurrentDictionary<(MemberInfo Member, int Kind, string Error, bool Glue), FusedInvoker> FusedCache = new();
    private static readonly MethodInfo LuaType = typeof(Native.LuaNative).GetMethod(nameof(lua_type))!;
    private static readonly MethodInfo LuaGetTop = typeof(Native.LuaNative).GetMethod(nameof(lua_gettop))!;
    private static readonly MethodInfo PushErrorMethod = typeof(Callbacks).GetMethod(nameof(Callbacks.PushError))!;
    private static readonly MethodInfo MatchesMethod = typeof(ArgShape).GetMethod(nameof(ArgShape.Matches))!;
    /// <summary>
    /// Expression trees match parameters by reference, not by name. Bodies, checks and lambdas must
    /// therefore use these same three instances, or compiling fails with an undefined variable.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");
    /// <summary>
    /// A lambda parameter in CompileMethod, but a local variable of the block in Fuse, where the
    /// delegate has no such argument. It counts stack slots, self included.
    /// </summary>
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>The instance at slot 1, checked to be a live <typeparamref name="T"/>.</summary>
    public static T Self<T>(LuaState s, nint L)
        where T : class
    {
        if (s.TryGetObject(L, 1, out var o) && o is T t)
        {
            // The managed object can outlive its engine counterpart, so a slot of the right type
            // is still refused here before the member runs on it.
            if (o is EngineObject { IsDestroyed: true })
            {
                throw new InvalidOperationException($"attempt to use a destroyed {typeof(T).Name}");
            }

            return t;
        }

        throw new InvalidOperationException($"expected a {typeof(T).Name} as self (use the method-call syntax obj:Method())");
    }

    /// <summary>Self for types that can never be engine objects: no destroyed check.</summary>
    public static T PlainSelf<T>(LuaState s, nint L)
        where T : class =>
        s.TryGetObject(L, 1, out var o) && o is T t
            ? t
            : throw new InvalidOperationException($"expected a {typeof(T).Name} as self (use the method-call syntax obj:Method())");

    /// <summary>
    /// Returns the box itself, not a copy of the value. Instance unboxes it in place, so a field
    /// write or a mutating method on a struct changes the value the userdata holds.
    /// </summary>
    public static object SelfBox(LuaState s, nint L, Type t)
    {
        if (s.TryGetObject(L, 1, out var o) && t.IsInstanceOfType(o))
        {
            return o!;
        }

        throw new InvalidOperationException($"expected a {t.Name} as self (use the method-call syntax obj:Method())");
    }

    /// <summary>A method or constructor. Instance methods take self at slot 1 and their parameters from slot 2.</summary>
    public static LuaInvoker ForMethod(MethodBase method) => Cache.GetOrAdd((method, 0), static key => new LazyInvoker(() => CompileMethod((MethodBase)key.Member)).Invoke);


    /// <summary>
    /// A method without overloads, compiled with its argument checks: a count or type mismatch pushes the error
    /// marker with <paramref name="noMatch"/>.
    /// </summary>
    public static FusedInvoker FusedMethod(MethodBase method, string noMatch, bool glue = true) =>
        FusedCache.GetOrAdd((method, 0, noMatch, glue), static key => new LazyFused(() =>
            (key.Glue ? ScriptGlue.ForMethod((MethodBase)key.Member, key.Error) : null) ?? CompileFusedMethod((MethodBase)key.Member, key.Error)).Invoke);

    /// <summary>
    /// Takes no error text because a getter has no arguments to check; a wrong self is reported by
    /// the exception from the self helpers instead.
    /// </summary>
    public static FusedInvoker FusedGetter(MemberInfo member, bool glue = true) =>
        FusedCache.GetOrAdd((member, 1, string.Empty, glue), static key => new LazyFused(() =>
            (key.Glue ? ScriptGlue.ForGetter(key.Member) : null) ?? Fuse(CompileGetterBody(key.Member), null)).Invoke);

    /// <summary>Setters read the new value from slot 3 (the Lua side calls them as f(self, key, value)).</summary>
    public static FusedInvoker FusedSetter(MemberInfo member, string noMatch, bool glue = true) =>
        FusedCache.GetOrAdd((member, 2, noMatch, glue), static key => new LazyFused(() =>
        {
            // A null from ScriptGlue means it has nothing for this member, and the expression tree
            // below is used.
            if (key.Glue && ScriptGlue.ForSetter(key.Member, key.Error) is { } generated)
            {
                return generated;
            }

            var type = key.Member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)key.Member).FieldType;
            // Only the value in slot 3 is checked here. Self in slot 1 is checked when the body
            // runs, by the helper that Instance picks.
            var check = CheckExpr(ArgShape.For(type), Expression.Constant(3));
            return Fuse(CompileSetterBody(key.Member), Expression.Condition(check, Expression.Constant(true), Expression.Constant(false)), key.Error);
        }).Invoke);

    /// <summary>
    /// An invoker compiled on its first call. Registration binds thousands of members of which a session calls a few
    /// hundred; compiling each expression tree up front was most of the script engine's start.
    /// </summary>
    private sealed class LazyFused(Func<FusedInvoker> compile)
    {
        /// <summary>
        /// Stays null if compile throws, so the next call tries again. An unsupported member
        /// therefore fails when it is first called, not when it is bound.
        /// </summary>
        private FusedInvoker? compiled;

        public int Invoke(LuaState s, nint L) => (compiled ??= compile())(s, L);
    }

    /// <summary>
    /// The cache keeps the delegate to this object's Invoke, so all overloads built for the same
    /// method share one compiled result.
    /// </summary>
    private sealed class LazyInvoker(Func<LuaInvoker> compile)
    {
        private LuaInvoker? compiled;

        public int Invoke(LuaState s, nint L, int argc) => (compiled ??= compile())(s, L, argc);
    }

    /// <summary>
    /// Builds the count and type checks as one condition and hands it to Fuse with the body. For an
    /// instance method (int a, int b = 7), first is 2, min is 2 and max is 3: one argument slot
    /// fails, two pass with b left to its default, three pass if slot 3 also matches.
    /// </summary>
    private static FusedInvoker CompileFusedMethod(MethodBase method, string noMatch)
    {
        var parameters = method.GetParameters();
        // Constructors are not static either, so the MethodInfo test is what keeps their
        // parameters starting at slot 1.
        var first = !method.IsStatic && method is MethodInfo ? 2 : 1;
        // Counts the leading required parameters and adds one for self if there is one. Counting
        // stops at the first optional parameter.
        var min = parameters.TakeWhile(p => !(p.IsOptional || p.HasDefaultValue)).Count() + first - 1;
        var max = parameters.Length + first - 1;
        // The count test comes first, and AndAlso stops at the first failure, so slots are
        // examined only once the count is known to fit.
        Expression ok = Expression.AndAlso(Expression.GreaterThanOrEqual(Argc, Expression.Constant(min)), Expression.LessThanOrEqual(Argc, Expression.Constant(max)));
        for (var i = 0; i < parameters.Length; i++)
        {
            var idx = first + i;
            var check = CheckExpr(ArgShape.For(parameters[i].ParameterType), Expression.Constant(idx));
            // Slots up to min are present once the count test has passed. Later ones may be
            // missing, so an absent optional argument passes without a type check.
            ok = Expression.AndAlso(ok, idx <= min ? check : Expression.OrElse(Expression.LessThan(Argc, Expression.Constant(idx)), check));
        }

        return Fuse(CompileMethodBody(method), ok, noMatch);
    }

    /// <summary>The cheapest test of one argument: a type tag compare for numbers and booleans, the full check otherwise.</summary>
    private static Expression CheckExpr(ArgShape shape, Expression idx)
    {
        // This only builds the call node. It costs nothing at run time in the cases below that
        // leave it out, such as ArgKind.Any.
        var type = Expression.Call(LuaType, L, idx);
        // The number case compares the tag alone, so a numeric string like "5" is refused. The
        // boolean case uses less-or-equal because the tags for none (-1) and nil (0) lie below
        // boolean (1), which lets a missing or nil value through to be read as false.
        return shape.Kind switch
        {
            ArgKind.Integer or ArgKind.Number when !shape.AcceptsNil => Expression.Equal(type, Expression.Constant(LUA_TNUMBER)),
            ArgKind.Boolean when !shape.AcceptsNil => Expression.LessThanOrEqual(type, Expression.Constant(LUA_TBOOLEAN)),
            ArgKind.Any => Expression.Constant(true),
            _ => Expression.Call(Expression.Constant(shape), MatchesMethod, S, L, idx, Expression.Constant(false)),
        };
    }

    /// <summary>
    /// Joins check and body into one delegate. Both branches of the condition yield an int, the
    /// result count, so the body must end in one, as Finish ensures.
    /// </summary>
    private static FusedInvoker Fuse(Expression body, Expression? ok, string noMatch = "")
    {
        Expression guarded = ok is null
            ? body
            : Expression.Condition(ok, body, Expression.Call(PushErrorMethod, L, Expression.Constant(noMatch)));
        // Accessors never look at the argument count; only methods pay for reading it.
        var block = !UsesArgc(guarded)
            ? Expression.Block([Argc], Expression.Assign(Argc, Expression.Constant(3)), guarded)
            : Expression.Block([Argc], Expression.Assign(Argc, Expression.Call(LuaGetTop, L)), guarded);
        return Expression.Lambda<FusedInvoker>(block, S, L).Compile();
    }

    /// <summary>
    /// Looks at the finished tree, because Argc can occur in the checks as well as in the reading
    /// of optional arguments.
    /// </summary>
    private static bool UsesArgc(Expression body)
    {
        var finder = new ArgcFinder();
        finder.Visit(body);
        return finder.Found;
    }

    private sealed class ArgcFinder : ExpressionVisitor
    {
        public bool Found { get; private set; }

        protected override Expression VisitParameter(ParameterExpression node)
        {
            // The or-assignment keeps an earlier hit when a later parameter node is S or L.
            Found |= node == Argc;
            return node;
        }
    }

    /// <summary>
    /// Builds the expression for self. Value types go through SelfBox and an in-place unbox;
    /// classes and interfaces use a generic helper, with the destroyed check only where it can
    /// matter.
    /// </summary>
    private static Expression Instance(Type t) =>
        t.IsValueType
            ? Expression.Unbox(Expression.Call(typeof(Invokers).GetMethod(nameof(SelfBox))!, S, L, Expression.Constant(t)), t)
            : Expression.Call(typeof(Invokers).GetMethod(CanBeEngineObject(t) ? nameof(Self) : nameof(PlainSelf))!.MakeGenericMethod(t), S, L);

    /// <summary>
    /// The second test covers base types and interfaces of EngineObject: a member declared on
    /// object, for instance, can be called on a destroyed engine object.
    /// </summary>
    private static bool CanBeEngineObject(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(EngineObject));

    private static LuaInvoker CompileMethod(MethodBase method) => Expression.Lambda<LuaInvoker>(CompileMethodBody(method), S, L, Argc).Compile();

    /// <summary>
    /// Reads each parameter from its slot, makes the call and lets Finish push the result. It is
    /// used with and without fused checks, so it adds none for the parameters.
    /// </summary>
    private static Expression CompileMethodBody(MethodBase method)
    {
        var parameters = method.GetParameters();
        var isInstance = !method.IsStatic && method is MethodInfo;
        var first = isInstance ? 2 : 1;
        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var idx = Expression.Constant(first + i);
            var read = LuaConvert.ReadExpr(p.ParameterType, S, L, idx);
            // Default is used only when the slot lies beyond the argument count. An explicit nil
            // counts as given and is read like any other value.
            args[i] = p.IsOptional || p.HasDefaultValue
                ? Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(first + i)), read, DefaultOf(p))
                : read;
        }

        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Instance(m.DeclaringType!), m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        return Finish(call);
    }

    /// <summary>
    /// Both branches of the condition in CompileMethodBody must have the parameter's exact type, so
    /// the default is brought to that type here, while compiling.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        // A struct parameter with "= default" reports null, and an optional one without a stored
        // default has no value at all; both become default(T).
        if (value is null || value is DBNull || value is Missing)
        {
            return Expression.Default(t);
        }

        var target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum)
        {
            // Accepts the enum value as well as its underlying integer, whichever reflection
            // reports.
            value = Enum.ToObject(target, value);
        }
        else if (value.GetType() != target && value is IConvertible)
        {
            value = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }

        // For a nullable parameter the constant is built as the underlying type and then lifted:
        // "int? x = 5" becomes an int 5 converted to int?.
        return Expression.Convert(Expression.Constant(value, target), t);
    }

    private static Expression CompileGetterBody(MemberInfo member)
    {
        // The literal case must come before the general field case, since a constant has no
        // storage to read. Its raw value is an enum's underlying integer, hence the conversion to
        // the field type.
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(p.GetMethod!.IsStatic ? null : Instance(p.DeclaringType!), p),
            FieldInfo { IsLiteral: true } f => Expression.Convert(Expression.Constant(f.GetRawConstantValue()), f.FieldType),
            FieldInfo f => Expression.Field(f.IsStatic ? null : Instance(f.DeclaringType!), f),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return Finish(value);
    }

    private static Expression CompileSetterBody(MemberInfo member)
    {
        var type = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        var value = LuaConvert.ReadExpr(type, S, L, Expression.Constant(3));
        // Calling the set method gives a void expression, so Finish reports no results. Assigning
        // a field is an expression with the field's type, so Finish pushes the stored value and
        // reports one.
        Expression assign = member switch
        {
            PropertyInfo p => Expression.Call(p.SetMethod!.IsStatic ? null : Instance(p.DeclaringType!), p.SetMethod!, value),
            FieldInfo f => Expression.Assign(Expression.Field(f.IsStatic ? null : Instance(f.DeclaringType!), f), value),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return Finish(assign);
    }

    /// <summary>
    /// Ends a body with its result count. The last expression of a block is its value, so the
    /// delegate returns 0 for a void call and 1 after pushing a result.
    /// </summary>
    private static Expression Finish(Expression call) =>
        call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(LuaConvert.PushExpr(call.Type, S, L, call), Expression.Constant(1));
}

/// <summary>One overload of a bound method: its parameter shapes and its compiled invoker.</summary>
internal sealed class Overload
{
    public Overload(MethodBase method, bool asInstance)
    {
        var parameters = method.GetParameters();
        Args = parameters.Select(p => ArgShape.For(p.ParameterType)).ToArray();
        // Self is kept apart from Args, so Min and Max below count declared parameters only,
        // unlike min and max in CompileFusedMethod.
        Self = asInstance ? ArgShape.SelfOf(method.DeclaringType!) : null;
        Max = parameters.Length;
        Min = parameters.TakeWhile(p => !(p.IsOptional || p.HasDefaultValue)).Count();
        Invoker = Invokers.ForMethod(method);
        Returns = method is MethodInfo mi && mi.ReturnType != typeof(void) || method is ConstructorInfo;
        Rank = Args.Sum(a => a.Rank);
    }

    public ArgShape[] Args { get; }

    public ArgShape? Self { get; }

    public int Min { get; }

    public int Max { get; }

    public int Rank { get; }

    public bool Returns { get; }

    public LuaInvoker Invoker { get; }

    /// <summary>
    /// Tests the stack against this overload without changing it. For obj:f(5) the count is 2; self
    /// is matched at slot 1, the count drops to 1 and is compared with Min and Max, and Args[0] is
    /// matched at slot 2.
    /// </summary>
    public bool Accepts(LuaState s, nint L, int argc, bool strict)
    {
        var first = 1;
        if (Self is not null)
        {
            if (argc < 1 || !Self.Matches(s, L, 1, strict))
            {
                return false;
            }

            // Changes only the local copy. MethodGroup passes the full count on to the invoker,
            // which compares it with slot numbers that include self.
            argc--;
            first = 2;
        }

        if (argc < Min || argc > Max)
        {
            return false;
        }

        var args = Args;
        // Runs over the arguments given, not over all parameters; the invoker fills in the omitted
        // optional ones.
        for (var i = 0; i < argc; i++)
        {
            if (!args[i].Matches(s, L, first + i, strict))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>All overloads bound under one name; chosen by argument count, then argument types.</summary>
internal sealed class MethodGroup
{
    private readonly LuaState state;
    private readonly Overload[] overloads;
    private readonly string noMatch;

    public MethodGroup(LuaState state, string scriptName, string member, IEnumerable<Overload> overloads)
    {
        this.state = state;
        // The first overload that accepts wins, so this order settles ties. With f(int) and f(int,
        // int = 0), a single argument goes to f(int), whose Max is 1. For equal Max the higher
        // Rank is tried first, and full ties keep the order they were given in.
        this.overloads = overloads.OrderBy(o => o.Max).ThenByDescending(o => o.Rank).ToArray();
        noMatch = "invalid arguments to method: " + scriptName + "." + member;
    }

    public bool Returns => overloads.Any(o => o.Returns);

    /// <summary>
    /// Returns the chosen invoker's result count, or pushes the error marker if no overload accepts
    /// the arguments.
    /// </summary>
    public int Invoke(nint L)
    {
        var argc = lua_gettop(L);
        var s = state;
        var list = overloads;
        // With nothing to choose between, the strict pass would only cost time, so the loose test
        // decides alone.
        if (list.Length == 1)
        {
            var only = list[0];
            return only.Accepts(s, L, argc, strict: false) ? only.Invoker(s, L, argc) : Callbacks.PushError(L, noMatch);
        }

        // A strict pass over the whole list comes first, so that a loose match early in the list
        // cannot win over an exact match further on.
        foreach (var o in list)
        {
            if (o.Accepts(s, L, argc, strict: true))
            {
                return o.Invoker(s, L, argc);
            }
        }

        foreach (var o in list)
        {
            if (o.Accepts(s, L, argc, strict: false))
            {
                return o.Invoker(s, L, argc);
            }
        }

        return Callbacks.PushError(L, noMatch);
    }
}
