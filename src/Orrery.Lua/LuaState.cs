using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;
using Orrery.Engine;
using Orrery.Lua.Binding;
using Orrery.Lua.Loading;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua;

/// <summary>
/// One LuaJIT state with the binding layer installed: standard libraries, the error-marker wrappers, the
/// source loader hook for <c>require</c>, the C module folder for cjson and lpeg, and the "pb" and "struct"
/// modules. Main thread only. Every call restores the Lua stack top; Lua failures become
/// <see cref="LuaScriptException"/> carrying the Lua traceback.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    /// <summary>The chunk name used by <see cref="DoString"/> when none is given.</summary>
    public const string DefaultChunkName = "LuaState";

    private readonly List<int> callbackIds = new();
    private readonly List<int> directIds = new();
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly Dictionary<int, string> openReferences = new();
    private readonly int bootstrapRef;
    private readonly int wrap0Ref;
    private readonly int wrap1Ref;
    private readonly int wrapnRef;
    private readonly int fixedRef;
    private readonly int classRef;
    private readonly int eachRef;
    private readonly int eachPullRef;
    private ILuaArgumentSource? eachSource;
    private readonly int onErrorRef;
    private bool disposed;
    private int pendingCount;
    private int running;
    private readonly nint residentHandler;

    /// <summary>Creates a state. Throws <see cref="DllNotFoundException"/> with a clear message when LuaJIT is missing.</summary>
    public LuaState(LuaStateOptions? options = null)
    {
        Options = options ?? new LuaStateOptions();
        Handle = luaL_newstate();
        if (Handle == 0)
        {
            throw new InvalidOperationException("LuaJIT could not create a state (out of memory).");
        }

        Objects = new ObjectTable();
        Registry = new LuaRegistry(this);
        ArgumentDiagnostics.AddState(this);
        var L = Handle;
        luaL_openlibs(L);

        var errors = EmbeddedSources.Read("orrery/errors.lua") ?? throw new InvalidOperationException("The error handler is missing from the assembly.");
        Check(L, LoadBuffer(L, errors, "@orrery/errors.lua"));
        if (lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }

        lua_getfield(L, -1, "handler");
        onErrorRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "describe");
        DescribeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);

        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        ObjectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        PushRaw(L, ObjectGc);
        GcFunctionRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var code = EmbeddedSources.Read("orrery/bootstrap.lua") ?? throw new InvalidOperationException("The binding bootstrap is missing from the assembly.");
        Check(L, LoadBuffer(L, code, "@orrery/bootstrap.lua"));
        lua_pushlightuserdata(L, Callbacks.ErrorMarker);
        lua_newtable(L);
        PushRaw(L, LoadSourceCallback);
        lua_setfield(L, -2, "loadsource");
        PushRaw(L, IsDestroyedCallback);
        lua_setfield(L, -2, "isdestroyed");
        PushRaw(L, WarnCallback);
        lua_setfield(L, -2, "warn");
        lua_rawgeti(L, LUA_REGISTRYINDEX, DescribeRef);
        lua_setfield(L, -2, "describe");
        PushRaw(L, CodeSpaceCallback);
        lua_setfield(L, -2, "codespace");
        lua_pushlightuserdata(L, DirectMembers.SetEntry);
        lua_setfield(L, -2, "directset");
        lua_pushlightuserdata(L, DirectMembers.GetEntry);
        lua_setfield(L, -2, "directget");
        if (lua_pcall(L, 2, 1, 0) != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }

        lua_getfield(L, -1, "wrap0");
        wrap0Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "wrap1");
        wrap1Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "wrapn");
        wrapnRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "fixed");
        fixedRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "class");
        classRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_getfield(L, -1, "each");
        eachRef = luaL_ref(L, LUA_REGISTRYINDEX);
        bootstrapRef = luaL_ref(L, LUA_REGISTRYINDEX);

        PushRaw(L, EachPull);
        eachPullRef = luaL_ref(L, LUA_REGISTRYINDEX);
        SetCModulePath(Options.CModuleFolders);
        Registry.RegisterBuiltins();
        Modules.StructModule.Open(this);
        Modules.Pb.PbModule.Open(this);
        lua_settop(L, 0);

        // The message handler stays at slot 1 of the main thread: calls made while no Lua code runs on it
        // (every call from the frame loop) use it in place instead of pushing it again.
        lua_rawgeti(L, LUA_REGISTRYINDEX, onErrorRef);
        residentHandler = lua_topointer(L, 1);
    }

    /// <summary>The raw lua_State pointer of the main thread.</summary>
    public nint Handle { get; }

    public LuaStateOptions Options { get; }

    /// <summary>Class registration for this state.</summary>
    public LuaRegistry Registry { get; }

    /// <summary>After <see cref="Dispose"/>: what was still held across the boundary, or empty.</summary>
    public string DisposeReport { get; private set; } = string.Empty;

    /// <summary>Number of C# objects currently referenced from Lua.</summary>
    public int HeldObjectCount => Objects.LiveCount;

    /// <summary>Number of Lua values (functions, tables) currently referenced from C#.</summary>
    public int HeldReferenceCount => openReferences.Count;

    internal ObjectTable Objects { get; }

    internal DelegateFactory Delegates { get; } = new();

    /// <summary>The coroutine scheduler, once the frame-suspension helpers are installed.</summary>
    internal Scripting.LuaCoroutines? Coroutines { get; set; }

    /// <summary>
    /// Releases the Lua function behind a delegate made by this binding layer; the delegate must not be called
    /// afterwards. False for other delegates.
    /// </summary>
    public bool ReleaseDelegate(Delegate? d)
    {
        if (d is null || !Delegates.TryGetFunction(d, out var fn))
        {
            return false;
        }

        Delegates.Forget(d);
        fn.Dispose();
        return true;
    }

    internal int ObjectCacheRef { get; }

    internal int GcFunctionRef { get; }

    /// <summary>The registry reference of describe(value): readable text for any Lua error value.</summary>
    internal int DescribeRef { get; }

    internal bool IsDisposed => disposed;

    /// <summary>Runs <paramref name="code"/> as one chunk. Throws <see cref="LuaScriptException"/> on a syntax or run-time error.</summary>
    public void DoString(string code, string chunkName = DefaultChunkName)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, onErrorRef);
            var bytes = Encoding.UTF8.GetBytes(code);
            Check(L, LoadBuffer(L, bytes, chunkName));
            Execute(top, 0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs <paramref name="code"/> and converts its first result to <typeparamref name="T"/>.</summary>
    public T? Eval<T>(string code, string chunkName = DefaultChunkName)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, onErrorRef);
            Check(L, LoadBuffer(L, Encoding.UTF8.GetBytes(code), chunkName));
            Execute(top, 0, 1);
            return LuaConvert.Read<T>(this, L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Reads <paramref name="name"/> through the current source loader and runs it as a chunk named "@" + name.
    /// A loader failure or a Lua error throws <see cref="LuaScriptException"/>.
    /// </summary>
    public void DoFile(string name)
    {
        byte[] code;
        try
        {
            code = LuaSourceLoader.Current.ReadFile(name);
        }
        catch (Exception ex)
        {
            var missing = new LuaScriptException(ex.Message, (string?)null);
            Raise(missing);
            throw missing;
        }

        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, onErrorRef);
            Check(L, LoadBuffer(L, code, "@" + name));
            Execute(top, 0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs <c>require(name)</c>.</summary>
    public void Require(string name)
    {
        using var require = GetFunction("require") ?? throw new InvalidOperationException("require is missing");
        require.Call(name);
    }

    /// <summary>The global function <paramref name="name"/> (a dotted path is followed), or null when it is not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushPath(L, name);
            return lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Reads a global (dotted paths are followed) converted to <typeparamref name="T"/>.</summary>
    public T? GetGlobal<T>(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushPath(L, name);
            return LuaConvert.Read<T>(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets a global to a C# value (objects become userdata, delegates stay callable).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            LuaConvert.Push(this, L, value);
            lua_setglobal(L, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The message logged when the runtime calls a global function that the scripts do not define.</summary>
    public static string MissingFunctionMessage(string name) => $"Lua function {name} does not exist";

    /// <summary>
    /// Calls the global function <paramref name="name"/> in protected mode. When it does not exist the missing-function
    /// message is logged as a warning, nothing is called and the result is false. A Lua error throws <see cref="LuaScriptException"/>.
    /// </summary>
    public bool CallGlobal(string name)
    {
        using var f = FindOrWarn(name);
        f?.Call();
        return f is not null;
    }

    /// <inheritdoc cref="CallGlobal(string)"/>
    public bool CallGlobal<T1>(string name, T1 a1)
    {
        using var f = FindOrWarn(name);
        f?.Call(a1);
        return f is not null;
    }

    /// <inheritdoc cref="CallGlobal(string)"/>
    public bool CallGlobal<T1, T2>(string name, T1 a1, T2 a2)
    {
        using var f = FindOrWarn(name);
        f?.Call(a1, a2);
        return f is not null;
    }

    /// <inheritdoc cref="CallGlobal(string)"/>
    public bool CallGlobal<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        using var f = FindOrWarn(name);
        f?.Call(a1, a2, a3);
        return f is not null;
    }

    /// <summary>Calls a global function with one argument and returns its first result; default when the function is missing (logged).</summary>
    public TResult? CallGlobalForResult<T1, TResult>(string name, T1 a1)
    {
        using var f = FindOrWarn(name);
        return f is null ? default : f.Invoke<T1, TResult>(a1);
    }

    /// <summary>Calls a global function without arguments and returns its first result; default when missing (logged).</summary>
    public TResult? CallGlobalForResult<TResult>(string name)
    {
        using var f = FindOrWarn(name);
        return f is null ? default : f.Invoke<TResult>();
    }

    /// <summary>Registers a raw C# function at a global path ("a.b.f"); its errors surface in Lua as Lua errors.</summary>
    public void RegisterFunction(string path, LuaCFunction function)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            var dot = path.LastIndexOf('.');
            PushNamespace(L, dot < 0 ? string.Empty : path[..dot]);
            PushFunction(L, function, WrapKind.Many);
            lua_setfield(L, -2, dot < 0 ? path : path[(dot + 1)..]);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Puts a table of raw C# functions into package.loaded[<paramref name="name"/>], so that require returns it.</summary>
    public void RegisterModule(string name, IEnumerable<(string Name, LuaCFunction Function)> functions)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            lua_newtable(L);
            foreach (var (fname, fn) in functions)
            {
                PushFunction(L, fn, WrapKind.Many);
                lua_setfield(L, -2, fname);
            }

            lua_getglobal(L, "package");
            lua_getfield(L, -1, "loaded");
            lua_pushvalue(L, -3);
            lua_setfield(L, -2, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a full Lua garbage collection (finalizers of collected userdata release their C# objects).</summary>
    public void CollectGarbage()
    {
        var L = Enter();
        lua_gc(L, LUA_GCCOLLECT, 0);
        DrainUnrefs();
    }

    /// <summary>Lua memory in use, in kilobytes.</summary>
    public int MemoryKilobytes => lua_gc(Handle, LUA_GCCOUNT, 0);

    /// <summary>
    /// Closes the state. Objects still referenced from Lua and Lua values still held by C# are reported in
    /// <see cref="DisposeReport"/> and logged as a warning; nothing fails.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        DrainUnrefs();
        lua_gc(Handle, LUA_GCCOLLECT, 0);
        DrainUnrefs();
        var report = new StringBuilder();
        var held = Objects.Census();
        if (held.Count > 0)
        {
            var census = held.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} x{kv.Value}");
            report.Append(held.Values.Sum()).Append(" C# object(s) still referenced by Lua (").Append(string.Join(", ", census)).Append(')');
        }

        if (openReferences.Count > 0)
        {
            if (report.Length > 0)
            {
                report.Append("; ");
            }

            var kinds = openReferences.Values.GroupBy(k => k).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} x{g.Count()}");
            report.Append(openReferences.Count).Append(" Lua reference(s) still held by C# (").Append(string.Join(", ", kinds)).Append(')');
        }

        disposed = true;
        openReferences.Clear();
        Coroutines?.Dispose();
        lua_close(Handle);
        Native.JitCodeSpace.Close();
        foreach (var id in callbackIds)
        {
            Callbacks.Remove(id);
        }

        callbackIds.Clear();
        foreach (var id in directIds)
        {
            DirectMembers.Remove(id);
        }

        directIds.Clear();
        DisposeReport = report.ToString();
        if (DisposeReport.Length > 0)
        {
            EngineLog.Warning("Lua state closed with " + DisposeReport);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint Enter()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Volatile.Read(ref pendingCount) != 0)
        {
            DrainUnrefs();
        }

        return Handle;
    }

    /// <summary>Calls the function at top+2 with the arguments above it; the message handler sits at top+1.</summary>
    internal void Execute(int top, int nargs, int nresults) => Run(top + 1, nargs, nresults);

    /// <summary>
    /// Pushes the function for <see cref="Run(int, int, int)"/> and returns the slot of its message handler: the resident one at
    /// slot 1 when no Lua code runs on the main thread and the stack holds only it, else a copy pushed below the
    /// function. The function sits at <paramref name="top"/>+1 in the first case and at top+2 in the second
    /// (<see cref="FirstResult"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginRun(int functionRef, out int top)
    {
        var L = Enter();
        top = lua_gettop(L);
        // The top is checked each time: code holding the raw handle may have cleared the stack. Such code must
        // leave it balanced; a single value at slot 1 is taken for the resident handler without a second look.
        if (running == 0 && (top == 1 || (top > 1 && lua_topointer(L, 1) == residentHandler)))
        {
            Debug.Assert(lua_topointer(L, 1) == residentHandler, "The Lua stack of the main thread was left unbalanced.");
            lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
            return 1;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, onErrorRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
        return top + 1;
    }

    /// <summary>Calls the function <paramref name="functionRef"/> for every argument list of <paramref name="source"/> (see <see cref="LuaFunction.CallEach"/>).</summary>
    internal void RunEach(int functionRef, ILuaArgumentSource source)
    {
        var handler = BeginRun(eachRef, out var top);
        var L = Handle;
        var outer = eachSource;
        eachSource = source;
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, eachPullRef);
            Run(handler, 2, 0);
        }
        finally
        {
            eachSource = outer;
            lua_settop(L, top);
        }
    }

    /// <summary>The pull function of <see cref="RunEach"/>: true and the next argument list, or nothing at the end.</summary>
    private int EachPull(nint L)
    {
        if (eachSource is not { } source)
        {
            return 0;
        }

        lua_pushboolean(L, 1);
        if (!source.WriteNext(new LuaArguments(this, L)))
        {
            lua_settop(L, 0);
            return 0;
        }

        return lua_gettop(L);
    }

    /// <summary>The slot of the first result of a call begun with <see cref="BeginRun"/>.</summary>
    internal static int FirstResult(int handler, int top) => handler > top ? top + 2 : top + 1;

    /// <summary>Calls the function below the <paramref name="nargs"/> topmost values in protected mode.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Run(int handler, int nargs, int nresults)
    {
        var L = Handle;
        running++;
        var status = lua_pcall(L, nargs, nresults, handler);
        running--;
        if (status != LUA_OK)
        {
            ThrowErrorAt(L, -1);
        }
    }

    /// <summary>As <see cref="Run(int, int, int)"/>, but a failed call sets the stack top back to <paramref name="top"/> before it throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Run(int handler, int nargs, int nresults, int top)
    {
        var L = Handle;
        running++;
        var status = lua_pcall(L, nargs, nresults, handler);
        running--;
        if (status != LUA_OK)
        {
            ThrowErrorAndRestore(L, top);
        }
    }

    [DoesNotReturn]
    private static void ThrowErrorAndRestore(nint L, int top)
    {
        var error = ErrorAt(L, -1);
        lua_settop(L, top);
        throw error;
    }

    [DoesNotReturn]
    private static void ThrowErrorAt(nint L, int idx) => throw ErrorAt(L, idx);

    /// <summary>
    /// Raised on the main thread for every Lua error that reaches C# (a failed call, chunk or coroutine step), before
    /// it is thrown. The player's development tools show it; the catch site still decides what happens next.
    /// </summary>
    public static event Action<LuaScriptException>? ScriptErrorRaised;

    internal static LuaScriptException ErrorAt(nint L, int idx)
    {
        LuaScriptException error;
        if (lua_type(L, idx) == LUA_TTABLE)
        {
            lua_rawgeti(L, idx, 1);
            var msg = ToStringValue(L, -1) ?? DescribeValue(L, -1);
            lua_rawgeti(L, idx - 1, 2);
            var tb = ToStringValue(L, -1);
            lua_settop(L, -3);
            error = new LuaScriptException(msg, tb);
        }
        else
        {
            error = new LuaScriptException(ToStringValue(L, idx) ?? DescribeValue(L, idx), (string?)null);
        }

        Raise(error);
        return error;
    }

    internal static void Raise(LuaScriptException error)
    {
        ArgumentDiagnostics.Flush(error.Message);
        try
        {
            ScriptErrorRaised?.Invoke(error);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A failing observer must not replace the script error being reported.
            Orrery.Engine.EngineLog.Warning("A script error observer failed: " + ex.Message);
        }
    }

    private static string DescribeValue(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
        LUA_TTABLE => "a table",
        _ => "an error object",
    };

    internal void TrackReference(int reference, string kind) => openReferences[reference] = kind;

    internal void ReleaseReference(int reference)
    {
        if (disposed || reference <= 0)
        {
            return;
        }

        if (OrreryEngine.IsMainThread || !OrreryEngine.HasCurrent)
        {
            if (openReferences.Remove(reference))
            {
                luaL_unref(Handle, LUA_REGISTRYINDEX, reference);
            }
        }
        else
        {
            QueueUnref(reference);
        }
    }

    /// <summary>References dropped by finalizers on other threads are released here, on the main thread.</summary>
    internal void QueueUnref(int reference)
    {
        pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref pendingCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DrainUnrefs()
    {
        while (pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref pendingCount);
            if (!disposed && openReferences.Remove(r))
            {
                luaL_unref(Handle, LUA_REGISTRYINDEX, r);
            }
        }
    }

    private LuaFunction? FindOrWarn(string name)
    {
        var f = GetFunction(name);
        if (f is null)
        {
            EngineLog.Warning(MissingFunctionMessage(name));
        }

        return f;
    }

    internal enum WrapKind
    {
        None,
        Void,
        One,
        Many,
    }

    /// <summary>Pushes a C closure for <paramref name="function"/>, wrapped so that its error marker raises.</summary>
    internal void PushFunction(nint L, LuaCFunction function, WrapKind wrap) => PushCallback(L, Callbacks.Add(function), wrap);

    internal void PushFunction(nint L, FusedInvoker function, WrapKind wrap) => PushCallback(L, Callbacks.Add(function, this), wrap);

    private void PushCallback(nint L, int id, WrapKind wrap)
    {
        callbackIds.Add(id);
        if (wrap == WrapKind.None)
        {
            Callbacks.PushClosure(L, id);
            return;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, wrap switch { WrapKind.Void => wrap0Ref, WrapKind.One => wrap1Ref, _ => wrapnRef });
        Callbacks.PushClosure(L, id);
        CallWrapperMaker(L, 1);
    }

    /// <summary>Calls the wrapper maker below the closure and its <paramref name="nargs"/>-1 options; leaves the wrapper.</summary>
    private static void CallWrapperMaker(nint L, int nargs)
    {
        if (lua_pcall(L, nargs, 1, 0) != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }
    }

    /// <summary>
    /// Pushes a compiled member that takes exactly <paramref name="arity"/> values (self included), wrapped in a
    /// wrapper with fixed parameters (which LuaJIT calls faster than a vararg one; see B.fixed).
    /// </summary>
    internal void PushFixed(nint L, FusedInvoker function, int arity, bool returns)
    {
        var id = Callbacks.Add(function, this);
        callbackIds.Add(id);
        lua_rawgeti(L, LUA_REGISTRYINDEX, fixedRef);
        Callbacks.PushClosure(L, id);
        lua_pushnumber(L, arity);
        lua_pushboolean(L, returns ? 1 : 0);
        CallWrapperMaker(L, 3);
    }

    private void PushRaw(nint L, LuaCFunction function) => PushFunction(L, function, WrapKind.None);

    private static int LoadReferenced(nint L, string code, string chunkName)
    {
        var top = lua_gettop(L);
        Check(L, LoadBuffer(L, Encoding.UTF8.GetBytes(code), chunkName));
        if (lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }

        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return r;
    }

    internal void CallClassBuilder(int nargs)
    {
        // Stack: builder args pushed after the builder function itself.
        var L = Handle;
        if (lua_pcall(L, nargs, 1, 0) != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }
    }

    /// <summary>An id for the direct (FFI) access of a member of this state, released when the state closes.</summary>
    internal int AddDirectMember(System.Reflection.MemberInfo member, bool write)
    {
        var id = DirectMembers.Add(this, member, write);
        directIds.Add(id);
        return id;
    }

    internal void PushClassBuilder(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, classRef);

    /// <summary>Pushes the table at a dotted path below the globals, creating missing parts.</summary>
    internal void PushNamespace(nint L, string path)
    {
        if (path.Length == 0)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            return;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, bootstrapRef);
        lua_getfield(L, -1, "ensure");
        lua_remove(L, -2);
        PushString(L, path);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }
    }

    private static void PushPath(nint L, string path)
    {
        var parts = path.Split('.');
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in parts)
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }

            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    /// <summary>Turns a failed load into an exception carrying the compiler's message.</summary>
    internal static void Check(nint L, int status)
    {
        if (status != LUA_OK)
        {
            throw ErrorAt(L, -1);
        }
    }
}
