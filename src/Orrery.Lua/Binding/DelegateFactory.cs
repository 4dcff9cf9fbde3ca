/*
 * Wraps Lua functions in .NET delegates through compiled expression trees. Create fetches or
 * builds the builder for the delegate type, gives it the function and records the pair in Origins.
 * Calling the delegate pushes its arguments, runs the function through its LuaState, reads the
 * first result if there is one and resets the stack top. Both tables are static, so lookups that
 * must stay within one state compare the function's State.Delegates with this factory.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Binding;

/// <summary>
/// Makes delegates of any type from Lua functions. The delegate body is compiled once per delegate type; each
/// delegate keeps its <see cref="LuaFunction"/>, which <see cref="LuaState.ReleaseDelegate"/> releases.
/// </summary>
internal sealed class DelegateFactory
{
    /// <summary>
    /// A builder takes the function as its argument, so states can share it. Racing callers may
    /// both run Build, but one result is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Builders = new();
    // Shared by every state: a delegate can be traced back to its function without knowing the state.
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Origins = new();

    /// <summary>
    /// Gives a new delegate on each call, even for the same function, so callers that need the same
    /// instance again must keep it.
    /// </summary>
    public Delegate Create(Type delegateType, LuaFunction function)
    {
        var d = Builders.GetOrAdd(delegateType, Build)(function);
        Origins.AddOrUpdate(d, function);
        return d;
    }

    public T Create<T>(LuaFunction function)
        where T : Delegate => (T)Create(typeof(T), function);

    public static bool TryGetOrigin(Delegate d, out LuaFunction function) => Origins.TryGetValue(d, out function!);

    /// <summary>
    /// Delegates made for another state give false, but function may then still be set; use it only
    /// on true.
    /// </summary>
    public bool TryGetFunction(Delegate d, out LuaFunction function) =>
        Origins.TryGetValue(d, out function!) && function.State.Delegates == this;

    /// <summary>
    /// Drops only the link back to the function. The delegate can still be called, and the
    /// LuaFunction is not released here.
    /// </summary>
    public void Forget(Delegate d)
    {
        if (TryGetFunction(d, out _))
        {
            Origins.Remove(d);
        }
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        // Arguments are only pushed, never written back, so by-reference parameters are refused.
        // The exception leaves nothing cached, and a later Create for the type throws again.
        if (parameters.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"delegates with ref or out parameters cannot be made from Lua functions: {delegateType}");
        }

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var s = Expression.Variable(typeof(LuaState), "s");
        var L = Expression.Variable(typeof(nint), "L");
        var top = Expression.Variable(typeof(int), "top");
        var handler = Expression.Variable(typeof(int), "handler");
        var hasResult = invoke.ReturnType != typeof(void);
        const System.Reflection.BindingFlags Internal = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;

        var body = new List<Expression>();
        // These pushes run in parameter order and after BeginRun, which the final block places
        // ahead of them.
        foreach (var a in args)
        {
            body.Add(LuaConvert.PushExpr(a.Type, s, L, a));
        }

        // Numbers and booleans convert without any call that can throw, and a failed Lua call restores the stack
        // itself: such delegates need no exception handler, outside of which the JIT inlines the native calls.
        var plain = parameters.All(p => LuaConvert.IsPlainType(p.ParameterType)) && (!hasResult || LuaConvert.IsPlainType(invoke.ReturnType));
        // The length of this list selects the Run overload: Action<double> passes handler, 1, 0
        // and top, while a delegate that is not plain leaves top out.
        List<Expression> runArgs = [handler, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)];
        if (plain)
        {
            runArgs.Add(top);
        }

        // Run is found by name, non-public visibility and exact parameter types, so changing its
        // signature breaks this at run time, not at compile time.
        body.Add(Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.Run), Internal, [.. runArgs.Select(a => a.Type)])!, runArgs));
        var result = Expression.Variable(hasResult ? invoke.ReturnType : typeof(int), "result");
        if (hasResult)
        {
            // The result must be read before settop drops its slot.
            var first = Expression.Call(typeof(LuaState).GetMethod(nameof(LuaState.FirstResult), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!, handler, top);
            body.Add(Expression.Assign(result, LuaConvert.ReadExpr(invoke.ReturnType, s, L, first)));
        }

        var settop = Expression.Call(typeof(Orrery.Lua.Native.LuaNative).GetMethod(nameof(lua_settop))!, L, top);
        // When a conversion can throw, the finally block restores the stack top on failure as
        // well. BeginRun stays outside it, since top has no value until that call returns.
        Expression run = plain ? Expression.Block([.. body, settop]) : Expression.TryFinally(Expression.Block(body), settop);
        var call = Expression.Block(
            invoke.ReturnType,
            [s, L, top, handler, result],
            Expression.Assign(s, Expression.Property(fn, nameof(LuaFunction.State))),
            Expression.Assign(handler, Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.BeginRun), Internal)!,
                Expression.Property(fn, typeof(LuaReference).GetProperty("Reference", Internal)!), top)),
            Expression.Assign(L, Expression.Property(s, nameof(LuaState.Handle))),
            run,
            hasResult ? result : Expression.Empty());
        // The inner lambda captures fn, so running the compiled outer one only creates a closure
        // and compiles nothing again.
        var inner = Expression.Lambda(delegateType, call, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
