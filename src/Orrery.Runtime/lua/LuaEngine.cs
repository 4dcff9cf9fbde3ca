using Orrery.Engine;
using Orrery.Engine.Bundles;
using Orrery.Lua;
using Orrery.Lua.Loading;
using Orrery.Lua.Scripting;
using Pellow.Loader;

/// <summary>
/// The script engine host: one Lua state over the script bundle, with the runtime's classes bound. Created once by
/// <see cref="Initialize"/>; adding the component runs the whole start sequence inside that call. A script error
/// during the start is logged and leaves the engine object in place. Main thread only.
/// </summary>
public sealed partial class LuaEngine : LuaClient
{
    /// <summary>The one engine component; null before <see cref="Initialize"/> and after the engine is destroyed.</summary>
    public static LuaEngine? Singleton
    {
        get => s_singleton == null ? null : s_singleton;
        private set => s_singleton = value;
    }

    private static readonly SessionLocal<AssetBundle?> luaoutfileAbSlot = new();

    /// <summary>The opened script bundle; stays open for the life of the session.</summary>
    public static AssetBundle? luaoutfileAb { get => luaoutfileAbSlot.Value; set => luaoutfileAbSlot.Value = value; }

    private static readonly SessionLocal<LuaEngine?> singletonSlot = new();
    private static LuaEngine? s_singleton { get => singletonSlot.Value; set => singletonSlot.Value = value; }

    /// <summary>Creates the engine object "LuaEngine" and runs the script start; a second call does nothing.</summary>
    public static void Initialize()
    {
        LuaConst.openLuaSocket = false;
        if (Singleton != null)
        {
            return;
        }

        LuaConst.luaDir = PathRule.WritablePath + "/LocalFile/" + "Lua/Game";
        LuaConst.bindingLuaDir = PathRule.WritablePath + "/LocalFile/" + "Lua/Binding";
        LuaConst.luaResDir = PathRule.WritablePath + "/LocalFile/" + "Lua";
        var go = new SceneObject("LuaEngine");
        DontDestroyOnLoad(go);
        go.AddComponent<LuaEngine>();
    }

    /// <summary>
    /// Sorts the members of every class scripts see on a worker thread while the start-up chain checks for updates,
    /// so the script engine's start registers them without reflecting over the types then. Once per process.
    /// </summary>
    public static void PrepareBindings()
    {
        if (Interlocked.Exchange(ref bindingsPrepared, 1) == 0)
        {
            // Everything on the worker, the engine's class list too: making it loads every engine type it names,
            // which the first frame does not need.
            _ = Task.Run(() =>
            {
                LuaClass[] engine;
                try
                {
                    engine = EngineBindings.Classes.ToArray();
                }
                catch (InvalidOperationException)
                {
                    // A subsystem adding its classes right now: those are sorted when they register.
                    engine = [];
                }

                return LuaRegistry.Prepare(engine.Concat(ScriptApi.Prepared()));
            });
        }
    }

    private static int bindingsPrepared;

    /// <summary>The Lua state; null before the engine has bound or after it closed.</summary>
    public LuaState? GetLuaState() => State is { } s && LuaFunManager.Instance.luaState == s ? s : null;

    protected override void OnCreate()
    {
        Singleton = this;
        base.OnCreate();
        if (LuaDeveloperMode.ScriptsFolder is not null)
        {
            SceneObject.AddComponent<LuaDeveloperMode>();
        }
    }

    protected override LuaSourceLoader InitLoader()
    {
        var loader = LuaDeveloperMode.CreateLoader() ?? new LuaLoader();
        loader.InitLuaScriptAssetBundle(luaoutfileAb);
        return loader;
    }

    protected override void Bind()
    {
        LuaFunManager.Instance.luaState = State;
        base.Bind();
        ScriptApi.RegisterAll(State!.Registry);
        Phases.Stamp("runtime classes");
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (LuaFunManager.Instance.luaState == State)
        {
            LuaFunManager.Instance.luaState = null;
        }

        if (s_singleton == this)
        {
            s_singleton = null;
        }
    }
}
