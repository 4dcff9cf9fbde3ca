/*
 * Parks Lua coroutines until an engine wait is over and then resumes them from a host task.
 * Install hands a table of callbacks to the Lua module "orrery/coroutine" and keeps the "resume"
 * function that the module returns. Wait pins a coroutine in the Lua registry, enters it in the
 * parked table and starts a task running Resume, which waits, removes the entry and calls that
 * function. Stop and Dispose cancel by removing entries, so Resume checks the table after its
 * wait. LuaCoroutineEnumerator works the other way round: the engine side drives a Lua function
 * step by step.
 */
using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;
using Orrery.Lua.Binding;
using static Orrery.Lua.Native.LuaNative;

namespace Orrery.Lua.Scripting;

/// <summary>
/// Runs parked Lua coroutines on stepwise tasks of a host behaviour: the globals "WaitForSeconds",
/// "WaitForFixedUpdate", "WaitForEndOfFrame", "Yield", "StopCoroutine", "WrapLuaCoroutine" (and "StartCoroutine").
/// Main thread only. A Lua error in a resumed coroutine ends its task and is logged by the task scheduler.
/// </summary>
internal sealed class LuaCoroutines : IDisposable
{
    private readonly LuaState state;
    /// <summary>
    /// Keyed by the coroutine's Lua address. The registry reference keeps the coroutine from being
    /// collected, so its address stays valid while the entry exists. Task is null until StartTask
    /// has returned.
    /// </summary>
    private readonly Dictionary<nint, (StepTask? Task, int CoroutineRef)> parked = new();
    private LuaFunction? resume;

    private LuaCoroutines(LuaState state, Behaviour? host)
    {
        this.state = state;
        Host = host;
    }

    /// <summary>The behaviour whose tasks carry the parked coroutines; waits fail while it is missing or destroyed.</summary>
    public Behaviour? Host { get; set; }

    public int ParkedCount => parked.Count;

    public static LuaCoroutines Install(LuaState state, Behaviour? host)
    {
        var co = new LuaCoroutines(state, host);
        state.Coroutines = co;
        var L = state.Enter();
        var top = lua_gettop(L);
        try
        {
            var code = LuaState.ReadSource("orrery/coroutine");
            LuaState.Check(L, LoadBuffer(L, code, "@orrery/coroutine"));
            lua_newtable(L);
            state.PushFunction(L, co.Wait, LuaState.WrapKind.Void);
            lua_setfield(L, -2, "wait");
            state.PushFunction(L, co.Stop, LuaState.WrapKind.Void);
            lua_setfield(L, -2, "stop");
            state.PushFunction(L, co.WaitObject, LuaState.WrapKind.One);
            lua_setfield(L, -2, "waitobject");
            state.PushFunction(L, co.Enumerator, LuaState.WrapKind.One);
            lua_setfield(L, -2, "enumerator");
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.DescribeRef);
            lua_setfield(L, -2, "describe");
            // The chunk takes the callback table as its one argument and returns one table, from
            // which "resume" is read.
            if (lua_pcall(L, 1, 1, 0) != LUA_OK)
            {
                throw LuaState.ErrorAt(L, -1);
            }

            lua_getfield(L, -1, "resume");
            co.resume = LuaConvert.ToFunction(state, L, -1);
            return co;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Kind selects the wait and the fraction of a frame count is cut off: kind 5 with 2.9 waits
    /// for 2 frames. An unknown kind gives null.
    /// </summary>
    private static object? WaitFor(int kind, double arg, object? target) => kind switch
    {
        1 => new Engine.Tasks.WaitForSeconds((float)arg),
        2 => Engine.Tasks.WaitForFixedUpdate.Instance,
        3 => Engine.Tasks.WaitForEndOfFrame.Instance,
        4 => target,
        5 => new WaitForFrames((int)arg),
        _ => null,
    };

    /// <summary>
    /// Expects the coroutine, the kind and a value. The value is read both as an object and as a
    /// number; lua_tonumber gives 0 for something that is not numeric, so an object target is
    /// harmless there.
    /// </summary>
    private int Wait(nint L)
    {
        if (Host is null || !Host)
        {
            throw new InvalidOperationException("coroutine waits need the script host component, which is missing or destroyed");
        }

        var kind = (int)lua_tonumber(L, 2);
        state.TryGetObject(L, 3, out var target);
        if (kind == 4 && target is null)
        {
            throw new ArgumentException("Yield expects nil, a number of frames or an engine operation, task or waitable");
        }

        var wait = WaitFor(kind, lua_tonumber(L, 3), target);
        var key = lua_topointer(L, 1);
        lua_pushvalue(L, 1);
        var coRef = luaL_ref(L, LUA_REGISTRYINDEX);
        // Entered before StartTask so that code running inside that call already finds the
        // coroutine parked. Afterwards the task is filled in only if the entry is still there with
        // this reference; otherwise a removed entry would come back.
        parked[key] = (null, coRef);
        var task = Host.StartTask(Resume(key, coRef, wait));
        if (parked.TryGetValue(key, out var entry) && entry.CoroutineRef == coRef)
        {
            parked[key] = (task, coRef);
        }

        return 0;
    }

    private IEnumerator Resume(nint key, int coRef, object? wait)
    {
        yield return wait;
        if (!parked.TryGetValue(key, out var entry) || entry.CoroutineRef != coRef)
        {
            yield break;
        }

        // Removed before the run because the coroutine may wait again while it runs, which parks
        // it under the same key.
        parked.Remove(key);
        var L = state.Handle;
        var handler = state.BeginRun(resume!.Reference, out var top);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, coRef);
            // The copy just pushed on the stack keeps the coroutine alive, so the reference can be
            // released before the run.
            luaL_unref(L, LUA_REGISTRYINDEX, coRef);
            state.Run(handler, 1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Does nothing for a coroutine that is not parked. The reference is released here because
    /// Resume, finding no entry, ends without reaching its own release.
    /// </summary>
    private int Stop(nint L)
    {
        var key = lua_topointer(L, 1);
        if (parked.Remove(key, out var entry))
        {
            if (entry.Task is not null && Host)
            {
                Host!.StopTask(entry.Task);
            }

            luaL_unref(L, LUA_REGISTRYINDEX, entry.CoroutineRef);
        }

        return 0;
    }

    /// <summary>
    /// Builds the wait object without parking anything. The arguments start at the kind, one place
    /// earlier than in Wait, as no coroutine is passed.
    /// </summary>
    private int WaitObject(nint L)
    {
        state.TryGetObject(L, 2, out var target);
        LuaConvert.PushAny(state, L, WaitFor((int)lua_tonumber(L, 1), lua_tonumber(L, 2), target));
        return 1;
    }

    private int Enumerator(nint L)
    {
        var step = LuaConvert.ToFunction(state, L, 1) ?? throw new ArgumentException("WrapLuaCoroutine expects a function");
        state.PushObject(L, new LuaCoroutineEnumerator(step));
        return 1;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in parked)
        {
            if (entry.Task is not null && Host)
            {
                Host!.StopTask(entry.Task);
            }
        }

        // With the table empty, a task that still gets past its wait ends before it would use the
        // cleared function.
        parked.Clear();
        resume = null;
    }
}

/// <summary>A Lua function run as a coroutine, one resume per <see cref="MoveNext"/>; what it yields becomes <see cref="Current"/>.</summary>
public sealed class LuaCoroutineEnumerator : IEnumerator, IDisposable
{
    private LuaFunction? step;

    internal LuaCoroutineEnumerator(LuaFunction step) => this.step = step;

    public object? Current { get; private set; }

    /// <summary>
    /// The step function returns a flag and then the yielded value. (true, object) gives that
    /// object as Current; (true, 5) continues with Current null, since numbers are dropped; no
    /// result, or a first result other than true, disposes the function and ends the sequence.
    /// </summary>
    public bool MoveNext()
    {
        if (step is null)
        {
            return false;
        }

        var results = step.CallWithResults();
        if (results.Length == 0 || results[0] is not true)
        {
            Dispose();
            Current = null;
            return false;
        }

        Current = results.Length > 1 && results[1] is not double ? results[1] : null;
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>
    /// Clearing the field makes a second call harmless and lets MoveNext return false from then on.
    /// </summary>
    public void Dispose()
    {
        step?.Dispose();
        step = null;
    }
}
