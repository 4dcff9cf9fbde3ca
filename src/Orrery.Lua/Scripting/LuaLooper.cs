using Orrery.Engine;
using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Scripting;

/// <summary>
/// The per-frame script looper: every frame, late in the frame and at every fixed step it dispatches the Lua
/// events UpdateBeat, LateUpdateBeat and FixedUpdateBeat of the module "orrery.looper". A failing handler is
/// logged and the others still run. Main thread only.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaFunction? update;
    private LuaFunction? lateUpdate;
    private LuaFunction? fixedUpdate;

    /// <summary>The state whose events this looper dispatches; set by <see cref="Attach"/>.</summary>
    public LuaState? State { get; private set; }

    /// <summary>Adds a looper to <paramref name="owner"/> and loads the looper module into <paramref name="state"/>.</summary>
    public static LuaLooper Attach(SceneObject owner, LuaState state)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(state);
        var looper = owner.AddComponent<LuaLooper>();
        looper.Bind(state);
        return looper;
    }

    private void Bind(LuaState state)
    {
        State = state;
        var L = state.Enter();
        var top = lua_gettop(L);
        try
        {
            var code = LuaState.ReadSource("orrery/looper");
            LuaState.Check(L, LoadBuffer(L, code, "@orrery/looper"));
            state.PushFunction(L, Report, LuaState.WrapKind.Void);
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.DescribeRef);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK)
            {
                throw LuaState.ErrorAt(L, -1);
            }

            var module = lua_gettop(L);
            lua_getfield(L, module, "update");
            update = LuaConvert.ToFunction(state, L, -1);
            lua_getfield(L, module, "lateUpdate");
            lateUpdate = LuaConvert.ToFunction(state, L, -1);
            lua_getfield(L, module, "fixedUpdate");
            fixedUpdate = LuaConvert.ToFunction(state, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static int Report(nint L)
    {
        EngineLog.Error($"{ToStringValue(L, 1)}: {ToStringValue(L, 2)}");
        return 0;
    }

    protected override void OnUpdate() => Run(update, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnLateUpdate()
    {
        Run(lateUpdate);
        if (State is { IsDisposed: false } state)
        {
            state.StepCollector();
        }
    }

    protected override void OnFixedUpdate() => Run(fixedUpdate, Time.FixedDeltaTime, 0f);

    protected override void OnDestroyed()
    {
        update?.Dispose();
        lateUpdate?.Dispose();
        fixedUpdate?.Dispose();
        update = lateUpdate = fixedUpdate = null;
    }

    private void Run(LuaFunction? f, float a = 0f, float b = 0f)
    {
        if (f is null || !f.IsAlive)
        {
            return;
        }

        f.Call(a, b);
    }
}
