using System.Reflection;

namespace Orrery.Lua.Binding;

/// <summary>Which side of a member a generated invoker serves.</summary>
internal enum GlueKind
{
    InstanceMethod,
    StaticMethod,
    Getter,
    Setter,
}

/// <summary>
/// The fused invokers written at build time (by Orrery.Lua.Generators) for the members of the engine's registered
/// classes whose types it can convert directly: typed code in place of a compiled expression tree, so the first call
/// of a member compiles nothing. A member it does not have (overloaded, optional or params parameters, delegates,
/// collections, nullable values, the runtime's own classes) gets the compiled invoker as before.
/// </summary>
internal static partial class ScriptGlue
{
    /// <summary>The invoker of a method without overloads, or null when none was generated.</summary>
    public static FusedInvoker? ForMethod(MethodBase method, string noMatch) =>
        method is MethodInfo { DeclaringType: { } t } m ? Find(t, m.Name, m.IsStatic ? GlueKind.StaticMethod : GlueKind.InstanceMethod, m.GetParameters().Length)?.Invoke(noMatch) : null;

    public static FusedInvoker? ForGetter(MemberInfo member) =>
        member.DeclaringType is { } t && member is PropertyInfo or FieldInfo ? Find(t, member.Name, GlueKind.Getter, 0)?.Invoke(string.Empty) : null;

    public static FusedInvoker? ForSetter(MemberInfo member, string noMatch) =>
        member.DeclaringType is { } t && member is PropertyInfo or FieldInfo ? Find(t, member.Name, GlueKind.Setter, 0)?.Invoke(noMatch) : null;

    private static partial Func<string, FusedInvoker>? Find(Type declaring, string name, GlueKind kind, int parameters);
}
