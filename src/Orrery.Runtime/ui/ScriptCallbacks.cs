using System.Runtime.CompilerServices;
using Orrery.Lua;

/// <summary>
/// Equality of callbacks as scripts see it: the binding makes a new delegate each time a Lua function is passed,
/// so "remove the listener f" has to compare the Lua functions behind the delegates. Main thread only.
/// </summary>
internal static class ScriptCallbacks
{
    private static readonly ConditionalWeakTable<LuaState, LuaFunction> RawEqual = new();

    public static bool Same(Delegate? a, Delegate? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (a.Equals(b))
        {
            return true;
        }

        if (!LuaFunction.TryGetFromDelegate(a, out var fa) || !LuaFunction.TryGetFromDelegate(b, out var fb) || fa.State != fb.State)
        {
            return false;
        }

        var rawEqual = RawEqual.GetValue(fa.State, s => s.Eval<LuaFunction>("return function(a, b) return rawequal(a, b) end")!);
        return rawEqual.Invoke<LuaFunction, LuaFunction, bool>(fa, fb);
    }
}

/// <summary>A list of pointer callbacks, removable by the Lua function they came from; a callback that throws is logged and the others still run.</summary>
internal sealed class PointerCallbacks
{
    private readonly List<Action<Orrery.Engine.UI.Events.PointerEventData?>> calls = new();

    public int Count => calls.Count;

    public void Add(Action<Orrery.Engine.UI.Events.PointerEventData?> call) => calls.Add(call);

    public void Remove(Action<Orrery.Engine.UI.Events.PointerEventData?> call)
    {
        var i = calls.FindLastIndex(c => ScriptCallbacks.Same(c, call));
        if (i >= 0)
        {
            calls.RemoveAt(i);
        }
    }

    public void Clear() => calls.Clear();

    public void Invoke(Orrery.Engine.UI.Events.PointerEventData? data)
    {
        foreach (var call in calls.ToArray())
        {
            try
            {
                call(data);
            }
            catch (Exception ex)
            {
                Logger.LogException(ex, "UIEventListener: ");
            }
        }
    }
}
