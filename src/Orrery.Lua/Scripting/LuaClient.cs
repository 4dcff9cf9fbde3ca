using Orrery.Engine;
using Orrery.Engine.Scenes;
using Orrery.Lua.Loading;

namespace Orrery.Lua.Scripting;

/// <summary>
/// The component that owns one Lua state and runs the start sequence inside the add-component call: become the
/// current client, <see cref="InitLoader"/>, create the state, <see cref="OpenLibs"/>, clear the stack,
/// <see cref="Bind"/>, load the base modules, add the looper, run "Main.lua", keep "OnLevelWasLoaded" and call
/// <c>Main</c>. A script error during the start is logged; the component stays. Main thread only.
/// </summary>
public class LuaClient : Behaviour
{
    private LuaFunction? levelLoaded;
    private Action<Scene>? sceneHandler;

    /// <summary>The client created last, or null.</summary>
    public static LuaClient? Current { get; private set; }

    public LuaState? State { get; private set; }

    public LuaLooper? Looper { get; private set; }

    /// <summary>How long each step of the start took.</summary>
    public StartPhases Phases { get; } = new();

    /// <summary>The script error that ended the start sequence early; null when it ran to its end.</summary>
    public LuaScriptException? StartError { get; private set; }

    /// <summary>The main script read through the source loader.</summary>
    protected virtual string MainScript => "Main.lua";

    /// <summary>Installs the source loader; the base creates one serving the binding layer's own modules.</summary>
    protected virtual LuaSourceLoader InitLoader() => new();

    /// <summary>Opens the extra modules: "pb", "struct", "lpeg", then "cjson" and "cjson.safe".</summary>
    protected virtual void OpenLibs()
    {
        foreach (var module in new[] { "pb", "struct", "lpeg", "cjson", "cjson.safe" })
        {
            State!.Require(module);
        }
    }

    /// <summary>Registers the engine classes and the frame-suspension helpers.</summary>
    protected virtual void Bind()
    {
        EngineBindings.RegisterAll(State!.Registry);
        LuaCoroutines.Install(State!, this);
        Phases.Stamp("engine classes");
    }

    protected override void OnCreate()
    {
        Current = this;
        try
        {
            Phases.Restart();
            InitLoader();
            Phases.Stamp("loader");
            State = new LuaState();
            Phases.Stamp("state");
            OpenLibs();
            Phases.Stamp("libs");
            Native.LuaNative.lua_settop(State.Handle, 1);
            Bind();
            Looper = LuaLooper.Attach(SceneObject, State);
            Phases.Stamp("looper");
            State.DoFile(MainScript);
            levelLoaded = State.GetFunction("OnLevelWasLoaded");
            sceneHandler = OnSceneLoaded;
            SceneManager.SceneLoaded += sceneHandler;
            Phases.Stamp("main script");
            State.CallGlobal("Main");
            Phases.Stamp("Main()");
        }
        catch (LuaScriptException ex)
        {
            StartError = ex;
            EngineLog.Error("Lua start failed: " + ex);
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        try
        {
            levelLoaded?.Call(scene.BuildIndex);
        }
        catch (LuaScriptException ex)
        {
            EngineLog.Error(ex.ToString());
        }
    }

    /// <summary>Runs a Lua text as one chunk named "LuaState".</summary>
    public void ExecuteLuaScripts(string luaScript) => State?.DoString(luaScript, LuaState.DefaultChunkName);

    protected override void OnDestroyed()
    {
        if (sceneHandler is not null && OrreryEngine.HasCurrent)
        {
            SceneManager.SceneLoaded -= sceneHandler;
        }

        if (State is { IsDisposed: false } state)
        {
            try
            {
                using var quit = state.GetFunction("OnApplicationQuit");
                quit?.Call();
            }
            catch (LuaScriptException ex)
            {
                EngineLog.Error(ex.ToString());
            }

            levelLoaded?.Dispose();
            if (Looper)
            {
                DestroyImmediate(Looper);
            }

            state.Dispose();
        }

        if (Current == this)
        {
            Current = null;
        }
    }
}
