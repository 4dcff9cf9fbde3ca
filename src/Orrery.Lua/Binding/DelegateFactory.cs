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
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Builders = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> origins = new();

    public Delegate Create(Type delegateType, LuaFunction function)
    {
        var d = Builders.GetOrAdd(delegateType, Build)(function);
        origins.AddOrUpdate(d, function);
        return d;
    }

    public T Create<T>(LuaFunction function)
        where T : Delegate => (T)Create(typeof(T), function);

    public bool TryGetFunction(Delegate d, out LuaFunction function) => origins.TryGetValue(d, out function!);

    public void Forget(Delegate d) => origins.Remove(d);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
        {
            throw new NotSupportedException($"delegates with ref or out parameters cannot be made from Lua functions: {delegateType}");
        }

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var s = Expression.Variable(typeof(LuaState), "s");
        var L = Expression.Variable(typeof(nint), "L");
        var top = Expression.Variable(typeof(int), "top");
        var hasResult = invoke.ReturnType != typeof(void);

        var body = new List<Expression>();
        foreach (var a in args)
        {
            body.Add(LuaConvert.PushExpr(a.Type, s, L, a));
        }

        body.Add(Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.Execute), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!,
            top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
        {
            body.Add(LuaConvert.ReadExpr(invoke.ReturnType, s, L, Expression.Add(top, Expression.Constant(2))));
        }

        var settop = Expression.Call(typeof(Orrery.Lua.Native.LuaNative).GetMethod(nameof(lua_settop))!, L, top);
        var call = Expression.Block(
            [s, L, top],
            Expression.Assign(s, Expression.Property(fn, nameof(LuaFunction.State))),
            Expression.Assign(L, Expression.Property(s, nameof(LuaState.Handle))),
            Expression.Assign(top, Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.BeginCall), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!,
                Expression.Property(fn, typeof(LuaReference).GetProperty("Reference", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!))),
            Expression.TryFinally(Expression.Block(invoke.ReturnType, body), settop));
        var inner = Expression.Lambda(delegateType, call, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
