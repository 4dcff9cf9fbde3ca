using System.Collections.Concurrent;
using System.Reflection;
using Orrery.Engine;
using Orrery.Engine.Serialization;
using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// Registers C# types as Lua class tables of one state. Main thread only. A member list naming something the
/// type does not have throws <see cref="ArgumentException"/> at registration.
/// </summary>
public sealed class LuaRegistry
{
    private readonly LuaState state;
    private readonly Dictionary<Type, ClassInfo> classes = new();
    private readonly Dictionary<(object? Target, EventInfo Event), List<(LuaFunction Function, Delegate Handler)>> handlers = new();
    private int eqRef;
    private int toStringRef;

    // Member tables sorted ahead of time by Prepare, shared by every state of the process (they only read them).
    private static readonly ConcurrentDictionary<LuaClass, Lazy<ClassMembers>> Prepared = new();

    internal LuaRegistry(LuaState state) => this.state = state;

    /// <summary>
    /// Sorts the members of <paramref name="declarations"/> on a worker thread, so that a later <see cref="Register(LuaClass)"/>
    /// of the same declaration finds its tables ready instead of reflecting over the type on the main thread. A
    /// registration that arrives while its declaration is still being sorted waits for it; a declaration that fails
    /// to sort fails again, with the same error, when it is registered.
    /// </summary>
    public static Task Prepare(IEnumerable<LuaClass> declarations)
    {
        ArgumentNullException.ThrowIfNull(declarations);
        var list = Builtins.Concat(declarations).ToArray();
        foreach (var declaration in list)
        {
            Prepared.TryAdd(declaration, new Lazy<ClassMembers>(() => new ClassMembers(declaration.Type, declaration), LazyThreadSafetyMode.ExecutionAndPublication));
        }

        return Task.Run(() =>
        {
            foreach (var declaration in list)
            {
                try
                {
                    _ = Prepared[declaration].Value;
                }
                catch (ArgumentException)
                {
                    // Raised again by the registration, on the main thread, where it is reported.
                }
            }

            StartWarmup.Run();
        });
    }

    /// <summary>Registers <typeparamref name="T"/> with every public member, or with exactly <paramref name="members"/>.</summary>
    public void Register<T>(string? scriptName = null, params string[] members) => Register(LuaClass.Of<T>(scriptName, members));

    public void Register(Type type, string? scriptName = null) => Register(new LuaClass(type) { ScriptName = scriptName });

    public void RegisterAll(IEnumerable<LuaClass> declarations)
    {
        foreach (var declaration in declarations)
        {
            Register(declaration);
        }
    }

    public void Register(LuaClass declaration)
    {
        ArgumentNullException.ThrowIfNull(declaration);
        var L = state.Enter();
        var top = lua_gettop(L);
        try
        {
            Build(L, declaration);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public bool IsRegistered(Type type) => classes.TryGetValue(type, out var c) && c.Type == type;

    /// <summary>The script name a type gets when none is given: its (published) namespace path, nested types below their outer class, closed generics flattened.</summary>
    public static string DefaultScriptName(Type t)
    {
        if (t.IsNested && !t.IsGenericType)
        {
            return DefaultScriptName(t.DeclaringType!) + "." + t.Name;
        }

        var published = PublishedNames.NamespaceOf(t);
        var ns = string.IsNullOrEmpty(published) ? string.Empty : published + ".";
        return ns + FlatName(t);
    }

    private static string FlatName(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.IsArray ? FlatName(t.GetElementType()!) + "Array" : t.Name;
        }

        var name = t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)];
        return name + "_" + string.Join("_", t.GetGenericArguments().Select(a => (PublishedNames.NamespaceOf(a) is { Length: > 0 } n && !a.IsGenericType ? n.Replace('.', '_') + "_" : string.Empty) + FlatName(a)));
    }

    internal ClassInfo ClassFor(Type t)
    {
        if (classes.TryGetValue(t, out var info))
        {
            return info;
        }

        for (var b = t.BaseType; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
        {
            if (classes.TryGetValue(b, out info) && (b.IsPublic || b.IsNestedPublic))
            {
                classes[t] = info;
                return info;
            }
        }

        if (!(t.IsPublic || t.IsNestedPublic) && t.BaseType is { } pb && pb != typeof(object) && classes.TryGetValue(pb, out info))
        {
            return info;
        }

        var L = state.Handle;
        var top = lua_gettop(L);
        try
        {
            return Build(L, new LuaClass(t));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal List<(LuaFunction Function, Delegate Handler)> Handlers(object? target, EventInfo info)
    {
        if (!handlers.TryGetValue((target, info), out var list))
        {
            list = new();
            handlers[(target, info)] = list;
        }

        return list;
    }

    /// <summary>The classes every state has.</summary>
    private static readonly LuaClass[] Builtins =
    [
        new LuaClass(typeof(Type)) { ScriptName = "System.Type", Members = ["Name", "FullName"], Constructors = false },
        new LuaClass(typeof(LuaEvent)) { ScriptName = "Orrery.LuaEvent", Constructors = false },
    ];

    internal void RegisterBuiltins()
    {
        var L = state.Handle;
        state.PushFunction(L, Equal, LuaState.WrapKind.One);
        eqRef = luaL_ref(L, LUA_REGISTRYINDEX);
        state.PushFunction(L, ToText, LuaState.WrapKind.One);
        toStringRef = luaL_ref(L, LUA_REGISTRYINDEX);
        foreach (var builtin in Builtins)
        {
            Register(builtin);
        }
    }

    private int Equal(nint L)
    {
        state.TryGetObject(L, 1, out var a);
        state.TryGetObject(L, 2, out var b);
        var same = (a, b) switch
        {
            (EngineObject x, EngineObject y) => x == y,
            (null, null) => true,
            (null, EngineObject y) => !y,
            (EngineObject x, null) => !x,
            _ => Equals(a, b),
        };
        lua_pushboolean(L, same ? 1 : 0);
        return 1;
    }

    private int ToText(nint L)
    {
        PushString(L, state.TryGetObject(L, 1, out var o) ? o!.ToString() ?? string.Empty : "null");
        return 1;
    }

    /// <summary>
    /// Builds the class table and the instance metatable of one type through the Lua class builder (B.class in
    /// orrery/bootstrap.lua), links it to its bound bases and subclasses, then binds the nested types it names.
    /// </summary>
    private ClassInfo Build(nint L, LuaClass declaration)
    {
        var type = declaration.Type;
        var members = Prepared.TryGetValue(declaration, out var prepared) ? prepared.Value : new ClassMembers(type, declaration);
        var scriptName = declaration.ScriptName ?? DefaultScriptName(type);
        var info = new ClassInfo(type, scriptName);
        classes[type] = info;

        // The builder's arguments, in its order: path, name, m, g, s, sm, sg, ss, meta, iget, iset, callable, ds, dg.
        state.PushClassBuilder(L);
        var builder = lua_gettop(L);
        PushString(L, scriptName);
        PushString(L, scriptName);
        PushInstanceMethods(L, scriptName, members);
        PushAccessors(L, scriptName, members.InstanceGetters, members.InstanceSetters, members.Events, isStatic: false);
        PushStaticFunctions(L, type, scriptName, members);
        PushAccessors(L, scriptName, members.StaticGetters, members.StaticSetters, members.Events, isStatic: true);
        PushInstanceMetatable(L);
        PushIndexer(L, scriptName, members.IndexGetters, members, asInstance: true);
        PushIndexer(L, scriptName, members.IndexSetters, members, asInstance: true);
        lua_pushboolean(L, members.Callable ? 1 : 0);
        PushDirect(L, members.DirectWrites, write: true);
        PushDirect(L, members.DirectReads, write: false);
        if (lua_pcall(L, lua_gettop(L) - builder, 1, 0) != LUA_OK)
        {
            throw LuaState.ErrorAt(L, -1);
        }

        info.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        ArgumentDiagnostics.AddClass(scriptName, info.Type);
        LinkBases(L, info);
        SetClassType(L, scriptName, type);
        BuildNestedTypes(L, scriptName, members);
        return info;
    }

    /// <summary>Pushes the table of wrapped instance methods, static helpers called as methods included.</summary>
    private void PushInstanceMethods(nint L, string scriptName, ClassMembers members)
    {
        lua_newtable(L);
        foreach (var (name, group) in members.InstanceMethods)
        {
            PushGroup(L, scriptName, name, group, members, asInstance: true);
            lua_setfield(L, -2, name);
        }

        foreach (var (name, group) in members.StaticAsInstance)
        {
            PushGroup(L, scriptName, name, group, members, asInstance: false);
            lua_setfield(L, -2, name);
        }
    }

    /// <summary>Pushes the table of wrapped static functions, with New for constructors and for delegate types.</summary>
    private void PushStaticFunctions(nint L, Type type, string scriptName, ClassMembers members)
    {
        lua_newtable(L);
        foreach (var (name, group) in members.StaticMethods)
        {
            PushGroup(L, scriptName, name, group, members, asInstance: false);
            lua_setfield(L, -2, name);
        }

        if (members.Constructors.Count > 0)
        {
            PushGroup(L, scriptName, "New", members.Constructors, members, asInstance: false);
            lua_setfield(L, -2, "New");
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            state.PushFunction(L, DelegateConstructor(type, scriptName), LuaState.WrapKind.One);
            lua_setfield(L, -2, "New");
        }
    }

    /// <summary>Pushes the metamethods every instance shares: collection, equality and text.</summary>
    private void PushInstanceMetatable(nint L)
    {
        lua_newtable(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.GcFunctionRef);
        lua_setfield(L, -2, "__gc");
        lua_rawgeti(L, LUA_REGISTRYINDEX, eqRef);
        lua_setfield(L, -2, "__eq");
        lua_rawgeti(L, LUA_REGISTRYINDEX, toStringRef);
        lua_setfield(L, -2, "__tostring");
    }

    /// <summary>Stores the type in its class table's "__type", for typeof(Class) and Type parameters.</summary>
    private void SetClassType(nint L, string scriptName, Type type)
    {
        state.PushNamespace(L, scriptName);
        PushString(L, "__type");
        state.PushObject(L, type);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Binds the nested types below the class's name; a nested type registered before keeps its name.</summary>
    private void BuildNestedTypes(nint L, string scriptName, ClassMembers members)
    {
        foreach (var nested in members.NestedTypes)
        {
            if (!classes.ContainsKey(nested))
            {
                Build(L, new LuaClass(nested) { ScriptName = scriptName + "." + nested.Name });
            }
        }
    }

    /// <summary>
    /// Lets instances reach the members of their nearest bound base class (a game client sees the connection methods
    /// of its socket base). Classes register in any order, so a new class links both to its bases and its subclasses.
    /// </summary>
    private void LinkBases(nint L, ClassInfo info)
    {
        if (NearestBound(info.Type.BaseType) is { } own)
        {
            SetBase(L, info, own);
        }

        foreach (var derived in classes.Where(c => c.Key == c.Value.Type && c.Key != info.Type && c.Key.IsSubclassOf(info.Type)).Select(c => c.Value).ToList())
        {
            if (NearestBound(derived.Type.BaseType) == info)
            {
                SetBase(L, derived, info);
            }
        }
    }

    private ClassInfo? NearestBound(Type? t)
    {
        for (; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (classes.TryGetValue(t, out var info) && info.Type == t)
            {
                return info;
            }
        }

        return null;
    }

    private static void SetBase(nint L, ClassInfo derived, ClassInfo baseClass)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, derived.MetatableRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, baseClass.MetatableRef);
        lua_setfield(L, -2, "__base");
        lua_settop(L, -2);
    }

    /// <summary>Pushes the getter table (events included) and the setter table of the static or the instance side.</summary>
    private void PushAccessors(nint L, string scriptName, List<MemberInfo> getters, List<MemberInfo> setters, List<EventInfo> events, bool isStatic)
    {
        lua_newtable(L);
        foreach (var m in getters)
        {
            PushFused(L, Invokers.FusedGetter(m, state.Options.GeneratedGlue), LuaState.WrapKind.None);
            lua_setfield(L, -2, m.Name);
        }

        foreach (var e in events.Where(e => e.AddMethod!.IsStatic == isStatic))
        {
            PushEventGetter(L, e, isStatic);
            lua_setfield(L, -2, e.Name);
        }

        lua_newtable(L);
        foreach (var m in setters)
        {
            PushFused(L, Invokers.FusedSetter(m, NoMatch(scriptName, m.Name), state.Options.GeneratedGlue), LuaState.WrapKind.None);
            lua_setfield(L, -2, m.Name);
        }
    }

    /// <summary>Pushes the table of member name to direct-access id for the members that qualify (see <see cref="DirectMembers"/>).</summary>
    private void PushDirect(nint L, List<MemberInfo> accessors, bool write)
    {
        lua_newtable(L);
        foreach (var m in accessors)
        {
            lua_pushnumber(L, state.AddDirectMember(m, write));
            lua_setfield(L, -2, m.Name);
        }
    }

    private void PushGroup(nint L, string scriptName, string name, IReadOnlyList<MethodBase> methods, ClassMembers members, bool asInstance)
    {
        if (methods.Count == 1 && (asInstance || methods[0].IsStatic || methods[0] is ConstructorInfo))
        {
            var m = methods[0];
            var returns = m is ConstructorInfo || (m is MethodInfo mi && mi.ReturnType != typeof(void));
            var signature = members.Signatures[m];
            var invoker = Invokers.FusedMethod(m, NoMatch(scriptName, name), state.Options.GeneratedGlue);
            if (!signature.HasOptional &&
                signature.Count + (asInstance && !m.IsStatic && m is MethodInfo ? 1 : 0) is var arity && arity <= MaxFixedArity)
            {
                state.PushFixed(L, invoker, arity, returns);
            }
            else
            {
                PushFused(L, invoker, returns ? LuaState.WrapKind.One : LuaState.WrapKind.Void);
            }

            return;
        }

        var overloads = methods is List<MethodBase> list && members.Overloads.TryGetValue((list, asInstance), out var made)
            ? made
            : methods.Select(m => new Overload(m, asInstance && !m.IsStatic));
        var group = new MethodGroup(state, scriptName, name, overloads);
        state.PushFunction(L, group.Invoke, group.Returns ? LuaState.WrapKind.One : LuaState.WrapKind.Void);
    }

    private void PushIndexer(nint L, string scriptName, List<MethodBase> methods, ClassMembers members, bool asInstance)
    {
        if (methods.Count == 0)
        {
            lua_pushnil(L);
            return;
        }

        var overloads = members.Overloads.TryGetValue((methods, asInstance), out var made) ? made : methods.Select(m => new Overload(m, asInstance));
        var group = new MethodGroup(state, scriptName, methods[0].Name, overloads);
        state.PushFunction(L, group.Invoke, LuaState.WrapKind.None);
    }

    /// <summary>Members taking up to this many values (self included) get wrappers with fixed parameters.</summary>
    private const int MaxFixedArity = 6;

    private static string NoMatch(string scriptName, string member) => "invalid arguments to method: " + scriptName + "." + member;

    private void PushFused(nint L, FusedInvoker invoker, LuaState.WrapKind wrap)
    {
        state.PushFunction(L, invoker, wrap);
    }

    private void PushEventGetter(nint L, EventInfo e, bool isStatic)
    {
        var s = state;
        LuaCFunction fn = L2 =>
        {
            object? target = null;
            if (!isStatic && !(s.TryGetObject(L2, 1, out target) && e.DeclaringType!.IsInstanceOfType(target)))
            {
                return Callbacks.PushError(L2, $"expected a {e.DeclaringType!.Name} to read event {e.Name}");
            }

            s.PushObject(L2, new LuaEvent(s, target, e));
            return 1;
        };
        state.PushFunction(L, fn, LuaState.WrapKind.None);
    }

    private LuaCFunction DelegateConstructor(Type delegateType, string scriptName)
    {
        var s = state;
        var error = "invalid arguments to method: " + scriptName + ".New";
        return L =>
        {
            if (lua_type(L, 1) != LUA_TFUNCTION)
            {
                return Callbacks.PushError(L, error);
            }

            var d = s.Delegates.Create(delegateType, LuaConvert.ToFunction(s, L, 1)!);
            s.PushObject(L, d);
            return 1;
        };
    }
}

/// <summary>A registered class: its metatable in the Lua registry.</summary>
internal sealed class ClassInfo(Type type, string scriptName)
{
    public Type Type { get; } = type;

    public string ScriptName { get; } = scriptName;

    public int MetatableRef { get; set; }
}
