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

/// <summary>Finds the generated invoker of one member of a class of its assembly, or null.</summary>
internal delegate Func<string, FusedInvoker>? GlueFinder(Type declaring, string name, GlueKind kind, int parameters);

/// <summary>
/// The fused invokers written at build time (by Orrery.Lua.Generators) for the members of the registered classes
/// whose types it can convert directly: typed code in place of a compiled expression tree, so the first call of a
/// member compiles nothing. The engine's classes are generated here; an assembly that registers classes of its own
/// (the runtime) generates its glue with the same generator and adds its finder (<see cref="AddFinder"/>). A member
/// without glue (overloaded, optional or params parameters, delegates, collections, nullable values) gets the
/// compiled invoker as before.
/// </summary>
internal static partial class ScriptGlue
{
    private static readonly object FindersGate = new();
    private static GlueFinder[] finders = [];

    /// <summary>Adds the generated finder of another assembly; adding the same one again does nothing. Any thread.</summary>
    public static void AddFinder(GlueFinder finder)
    {
        ArgumentNullException.ThrowIfNull(finder);
        lock (FindersGate)
        {
            if (!finders.Contains(finder))
            {
                Volatile.Write(ref finders, [.. finders, finder]);
            }
        }
    }

    /// <summary>The invoker of a method without overloads, or null when none was generated.</summary>
    public static FusedInvoker? ForMethod(MethodBase method, string noMatch) =>
        method is MethodInfo { DeclaringType: { } t } m ? FindAny(t, m.Name, m.IsStatic ? GlueKind.StaticMethod : GlueKind.InstanceMethod, m.GetParameters().Length)?.Invoke(noMatch) : null;

    public static FusedInvoker? ForGetter(MemberInfo member) =>
        member.DeclaringType is { } t && member is PropertyInfo or FieldInfo ? FindAny(t, member.Name, GlueKind.Getter, 0)?.Invoke(string.Empty) : null;

    public static FusedInvoker? ForSetter(MemberInfo member, string noMatch) =>
        member.DeclaringType is { } t && member is PropertyInfo or FieldInfo ? FindAny(t, member.Name, GlueKind.Setter, 0)?.Invoke(noMatch) : null;

    private static Func<string, FusedInvoker>? FindAny(Type declaring, string name, GlueKind kind, int parameters)
    {
        if (Find(declaring, name, kind, parameters) is { } found)
        {
            return found;
        }

        foreach (var finder in Volatile.Read(ref finders))
        {
            if (finder(declaring, name, kind, parameters) is { } other)
            {
                return other;
            }
        }

        return null;
    }

    private static partial Func<string, FusedInvoker>? Find(Type declaring, string name, GlueKind kind, int parameters);
}
