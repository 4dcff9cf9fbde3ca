using System.Reflection;

namespace Orrery.Lua.Binding;

/// <summary>The members of a type that a <see cref="LuaClass"/> binds, sorted into the tables the class is built from.</summary>
internal sealed class ClassMembers
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private static readonly HashSet<string> ObjectMethods = ["GetType", "Equals", "GetHashCode", "ToString", "ReferenceEquals", "MemberwiseClone", "Finalize", "Deconstruct", "<Clone>$", "PrintMembers"];

    public ClassMembers(Type type, LuaClass declaration)
    {
        var wanted = declaration.Members?.Select(Strip).ToHashSet(StringComparer.Ordinal);
        var readOnly = new HashSet<string>(declaration.ReadOnly ?? [], StringComparer.Ordinal);
        foreach (var m in declaration.Members ?? [])
        {
            if (m.EndsWith(LuaClass.ReadOnlySuffix, StringComparison.Ordinal))
            {
                readOnly.Add(Strip(m));
            }
        }

        bool Wanted(string name) => wanted is null || wanted.Contains(name);
        var found = new HashSet<string>(StringComparer.Ordinal);

        if (type.IsEnum)
        {
            BindEnum(type, Wanted, found);
        }

        foreach (var group in type.GetMethods(All).Where(Bindable).GroupBy(m => (m.Name, m.IsStatic)))
        {
            if (!Wanted(group.Key.Name) || (type.IsEnum && group.Key.IsStatic))
            {
                continue;
            }

            found.Add(group.Key.Name);
            var methods = MostDerived(group).ToList<MethodBase>();
            (group.Key.IsStatic ? StaticMethods : InstanceMethods)[group.Key.Name] = methods;
        }

        foreach (var p in type.GetProperties(All).GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType!)).First()))
        {
            var indexParams = p.GetIndexParameters();
            if (indexParams.Length == 1 && p.Name == "Item")
            {
                if (wanted is null || wanted.Contains("Item"))
                {
                    found.Add("Item");
                    if (p.GetMethod is { IsPublic: true } g)
                    {
                        IndexGetters.Add(g);
                    }

                    if (p.SetMethod is { IsPublic: true } st && !readOnly.Contains("Item"))
                    {
                        IndexSetters.Add(st);
                    }
                }

                continue;
            }

            if (indexParams.Length > 0 || !Wanted(p.Name) || p.PropertyType.IsByRef || p.PropertyType.IsPointer || p.PropertyType.IsByRefLike)
            {
                continue;
            }

            found.Add(p.Name);
            var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is { IsPublic: true })
            {
                (isStatic ? StaticGetters : InstanceGetters).Add(p);
            }

            if (p.SetMethod is { IsPublic: true } && !readOnly.Contains(p.Name) && !(type.IsValueType && !isStatic && IsInitOnly(p)))
            {
                (isStatic ? StaticSetters : InstanceSetters).Add(p);
            }
        }

        if (!type.IsEnum)
        {
            foreach (var f in type.GetFields(All).GroupBy(f => f.Name).Select(g => g.OrderByDescending(f => Depth(f.DeclaringType!)).First()))
            {
                if (!Wanted(f.Name) || f.FieldType.IsPointer || f.FieldType.IsByRefLike)
                {
                    continue;
                }

                found.Add(f.Name);
                (f.IsStatic ? StaticGetters : InstanceGetters).Add(f);
                if (!f.IsInitOnly && !f.IsLiteral && !readOnly.Contains(f.Name))
                {
                    (f.IsStatic ? StaticSetters : InstanceSetters).Add(f);
                }
            }
        }

        foreach (var e in type.GetEvents(All))
        {
            if (Wanted(e.Name) && e.AddMethod is not null)
            {
                found.Add(e.Name);
                Events.Add(e);
            }
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            var listed = wanted?.Contains(nested.Name) == true;
            if (nested.IsGenericTypeDefinition || !(listed || (wanted is null && (nested.IsEnum || typeof(Delegate).IsAssignableFrom(nested)))))
            {
                continue;
            }

            found.Add(nested.Name);
            NestedTypes.Add(nested);
        }

        if ((declaration.Constructors || wanted?.Contains("New") == true) && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            Constructors.AddRange(type.GetConstructors().Where(c => c.GetParameters().All(BindableParameter)));
            if (Constructors.Count > 0)
            {
                found.Add("New");
            }
        }

        if (wanted is not null)
        {
            var missing = wanted.Where(n => !found.Contains(n)).ToList();
            if (missing.Count > 0)
            {
                throw new ArgumentException($"{type.FullName} has no bindable public member(s) {string.Join(", ", missing)}");
            }
        }

        Callable = typeof(Delegate).IsAssignableFrom(type) && InstanceMethods.ContainsKey("Invoke");
    }

    public Dictionary<string, List<MethodBase>> InstanceMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<MethodBase>> StaticMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>Static helpers called with the method-call syntax (self is their first argument).</summary>
    public Dictionary<string, List<MethodBase>> StaticAsInstance { get; } = new(StringComparer.Ordinal);

    public List<MemberInfo> InstanceGetters { get; } = new();

    public List<MemberInfo> InstanceSetters { get; } = new();

    public List<MemberInfo> StaticGetters { get; } = new();

    public List<MemberInfo> StaticSetters { get; } = new();

    public List<MethodBase> IndexGetters { get; } = new();

    public List<MethodBase> IndexSetters { get; } = new();

    public List<EventInfo> Events { get; } = new();

    public List<Type> NestedTypes { get; } = new();

    public List<MethodBase> Constructors { get; } = new();

    public bool Callable { get; }

    private void BindEnum(Type type, Func<string, bool> wanted, HashSet<string> found)
    {
        var helper = typeof(EnumHelpers<>).MakeGenericType(type);
        foreach (var name in new[] { "Push", "CheckType", "IntToEnum" })
        {
            if (wanted(name))
            {
                StaticMethods[name] = [helper.GetMethod(name)!];
                found.Add(name);
            }
        }

        StaticAsInstance["ToInt"] = [helper.GetMethod("ToInt")!];
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (wanted(f.Name))
            {
                StaticGetters.Add(f);
                found.Add(f.Name);
            }
        }
    }

    private static string Strip(string name) =>
        name.EndsWith(LuaClass.ReadOnlySuffix, StringComparison.Ordinal) ? name[..^LuaClass.ReadOnlySuffix.Length] : name;

    private static bool IsInitOnly(PropertyInfo p) =>
        p.SetMethod!.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    private static int Depth(Type t)
    {
        var d = 0;
        for (var b = t; b is not null; b = b.BaseType)
        {
            d++;
        }

        return d;
    }

    private static bool Bindable(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && !ObjectMethods.Contains(m.Name) && m.DeclaringType != typeof(object) &&
        !m.ReturnType.IsByRef && !m.ReturnType.IsPointer && !m.ReturnType.IsByRefLike && m.GetParameters().All(BindableParameter);

    private static bool BindableParameter(ParameterInfo p) =>
        !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike && !p.ParameterType.ContainsGenericParameters;

    /// <summary>Drops base-class methods hidden by a derived method with the same parameter types.</summary>
    private static IEnumerable<MethodInfo> MostDerived(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType!)).First());
}

/// <summary>The functions every bound enumeration offers.</summary>
public static class EnumHelpers<T>
    where T : struct, Enum
{
    /// <summary>The value for a number or an enumeration value.</summary>
    public static T Push(T value) => value;

    /// <summary>True when <paramref name="value"/> is a value of this enumeration.</summary>
    public static bool CheckType(object? value) => value is T;

    public static T IntToEnum(int value) => EnumValues<T>.FromInt64(value);

    public static long ToInt(T value) => EnumValues<T>.ToInt64(value);
}
