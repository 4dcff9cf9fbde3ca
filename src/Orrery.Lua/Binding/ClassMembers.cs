using System.Reflection;

namespace Orrery.Lua.Binding;

/// <summary>The members of a type that a <see cref="LuaClass"/> binds, sorted into the tables the class is built from.</summary>
internal sealed class ClassMembers
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
    private static readonly HashSet<string> ObjectMethods = ["GetType", "Equals", "GetHashCode", "ToString", "ReferenceEquals", "MemberwiseClone", "Finalize", "Deconstruct", "<Clone>$", "PrintMembers"];

    public ClassMembers(Type type, LuaClass declaration)
    {
        var selection = new Selection(declaration);
        if (type.IsEnum)
        {
            BindEnum(type, selection.Wants, selection.Found);
        }

        AddMethods(type, selection);
        AddProperties(type, selection);
        if (!type.IsEnum)
        {
            AddFields(type, selection);
        }

        AddEvents(type, selection);
        AddNestedTypes(type, selection);
        AddConstructors(type, declaration, selection);
        selection.ThrowIfAnyMissing(type);
        Callable = typeof(Delegate).IsAssignableFrom(type) && InstanceMethods.ContainsKey("Invoke");
        DirectReads = InstanceGetters.Where(m => DirectMembers.Qualifies(m, write: false)).ToList();
        DirectWrites = InstanceSetters.Where(m => DirectMembers.Qualifies(m, write: true)).ToList();
        foreach (var m in InstanceMethods.Values.Concat(StaticMethods.Values).Concat(StaticAsInstance.Values).Append(Constructors).Where(g => g.Count == 1).Select(g => g[0]))
        {
            var parameters = m.GetParameters();
            Signatures[m] = new Signature(parameters.Length, parameters.Any(p => p.IsOptional || p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute), false)));
        }

        // The overloads of the groups that pick one by argument shape (built where the tables are sorted, off the main thread when prepared).
        foreach (var group in InstanceMethods.Values.Where(g => g.Count > 1))
        {
            AddOverloads(group, asInstance: true);
        }

        foreach (var group in StaticMethods.Values.Concat(StaticAsInstance.Values).Append(Constructors).Where(g => g.Count > 1 || (g.Count == 1 && !g[0].IsStatic && g[0] is MethodInfo)))
        {
            AddOverloads(group, asInstance: false);
        }

        AddOverloads(IndexGetters, asInstance: true);
        AddOverloads(IndexSetters, asInstance: true);
    }

    /// <summary>The overloads of a group bound as one callback, by the group's list and side.</summary>
    public Dictionary<(List<MethodBase> Group, bool AsInstance), Overload[]> Overloads { get; } = new();

    private void AddOverloads(List<MethodBase> group, bool asInstance)
    {
        if (group.Count > 0)
        {
            Overloads[(group, asInstance)] = group.Select(m => new Overload(m, asInstance && !m.IsStatic)).ToArray();
        }
    }

    /// <summary>The parameter count of a method bound without overloads, and whether any parameter is optional or params.</summary>
    public readonly record struct Signature(int Count, bool HasOptional);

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

    /// <summary>The instance getters and setters that the metatable may reach through the FFI (see <see cref="DirectMembers"/>).</summary>
    public List<MemberInfo> DirectReads { get; }

    public List<MemberInfo> DirectWrites { get; }

    /// <summary>The signature of every method and constructor bound without overloads.</summary>
    public Dictionary<MethodBase, Signature> Signatures { get; } = new();

    private void AddMethods(Type type, Selection selection)
    {
        // Names first: a short member list of a large type (System.Type) then looks at no parameters of the others.
        foreach (var group in type.GetMethods(All).Where(m => selection.Wants(m.Name)).Where(Bindable).GroupBy(m => (m.Name, m.IsStatic)))
        {
            // An enumeration's static side is its values and the helpers BindEnum gives it.
            if (type.IsEnum && group.Key.IsStatic)
            {
                continue;
            }

            selection.Found.Add(group.Key.Name);
            var methods = MostDerived(group).ToList<MethodBase>();
            (group.Key.IsStatic ? StaticMethods : InstanceMethods)[group.Key.Name] = methods;
        }
    }

    private void AddProperties(Type type, Selection selection)
    {
        foreach (var p in type.GetProperties(All).GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType!)).First()))
        {
            var indexParams = p.GetIndexParameters();
            if (indexParams.Length == 1 && p.Name == "Item")
            {
                AddIndexer(p, selection);
                continue;
            }

            if (indexParams.Length > 0 || !selection.Wants(p.Name) || p.PropertyType.IsByRef || p.PropertyType.IsPointer || p.PropertyType.IsByRefLike)
            {
                continue;
            }

            selection.Found.Add(p.Name);
            var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is { IsPublic: true })
            {
                (isStatic ? StaticGetters : InstanceGetters).Add(p);
            }

            if (p.SetMethod is { IsPublic: true } && !selection.IsReadOnly(p.Name) && !(type.IsValueType && !isStatic && IsInitOnly(p)))
            {
                (isStatic ? StaticSetters : InstanceSetters).Add(p);
            }
        }
    }

    /// <summary>A one-parameter indexer becomes the class's index getter and setter.</summary>
    private void AddIndexer(PropertyInfo p, Selection selection)
    {
        if (!selection.Wants("Item"))
        {
            return;
        }

        selection.Found.Add("Item");
        if (p.GetMethod is { IsPublic: true } g)
        {
            IndexGetters.Add(g);
        }

        if (p.SetMethod is { IsPublic: true } st && !selection.IsReadOnly("Item"))
        {
            IndexSetters.Add(st);
        }
    }

    private void AddFields(Type type, Selection selection)
    {
        foreach (var f in type.GetFields(All).GroupBy(f => f.Name).Select(g => g.OrderByDescending(f => Depth(f.DeclaringType!)).First()))
        {
            if (!selection.Wants(f.Name) || f.FieldType.IsPointer || f.FieldType.IsByRefLike)
            {
                continue;
            }

            selection.Found.Add(f.Name);
            (f.IsStatic ? StaticGetters : InstanceGetters).Add(f);
            if (!f.IsInitOnly && !f.IsLiteral && !selection.IsReadOnly(f.Name))
            {
                (f.IsStatic ? StaticSetters : InstanceSetters).Add(f);
            }
        }
    }

    private void AddEvents(Type type, Selection selection)
    {
        foreach (var e in type.GetEvents(All))
        {
            if (selection.Wants(e.Name) && e.AddMethod is not null)
            {
                selection.Found.Add(e.Name);
                Events.Add(e);
            }
        }
    }

    /// <summary>Nested types the member list names; without a list, the nested enumerations and delegates.</summary>
    private void AddNestedTypes(Type type, Selection selection)
    {
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            var bound = selection.Lists(nested.Name) || (selection.TakesAll && (nested.IsEnum || typeof(Delegate).IsAssignableFrom(nested)));
            if (nested.IsGenericTypeDefinition || !bound)
            {
                continue;
            }

            selection.Found.Add(nested.Name);
            NestedTypes.Add(nested);
        }
    }

    /// <summary>Constructors when the declaration asks for them (or lists "New"); a delegate gets its own New elsewhere.</summary>
    private void AddConstructors(Type type, LuaClass declaration, Selection selection)
    {
        if ((declaration.Constructors || selection.Lists("New")) && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            Constructors.AddRange(type.GetConstructors().Where(c => c.GetParameters().All(BindableParameter)));
            if (Constructors.Count > 0)
            {
                selection.Found.Add("New");
            }
        }
    }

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

    /// <summary>
    /// The declaration's member list (none: every public member), its read-only names, and the names found so far,
    /// so that a listed name the type lacks fails the registration.
    /// </summary>
    private sealed class Selection
    {
        private readonly HashSet<string>? listed;
        private readonly HashSet<string> readOnly;

        public Selection(LuaClass declaration)
        {
            listed = declaration.Members?.Select(Strip).ToHashSet(StringComparer.Ordinal);
            readOnly = new HashSet<string>(declaration.ReadOnly ?? [], StringComparer.Ordinal);
            foreach (var m in declaration.Members ?? [])
            {
                if (m.EndsWith(LuaClass.ReadOnlySuffix, StringComparison.Ordinal))
                {
                    readOnly.Add(Strip(m));
                }
            }
        }

        public HashSet<string> Found { get; } = new(StringComparer.Ordinal);

        /// <summary>True when the declaration gives no member list.</summary>
        public bool TakesAll => listed is null;

        public bool Wants(string name) => listed is null || listed.Contains(name);

        /// <summary>True only when the member list names <paramref name="name"/>.</summary>
        public bool Lists(string name) => listed?.Contains(name) == true;

        public bool IsReadOnly(string name) => readOnly.Contains(name);

        public void ThrowIfAnyMissing(Type type)
        {
            var missing = listed?.Where(n => !Found.Contains(n)).ToList();
            if (missing is { Count: > 0 })
            {
                throw new ArgumentException($"{type.FullName} has no bindable public member(s) {string.Join(", ", missing)}");
            }
        }
    }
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
