namespace Orrery.Engine.UI.Events;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the others
/// still run. Adding the same listener twice calls it twice; removing takes out one occurrence. Main thread only.
/// </summary>
public abstract class UIEventBase<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    public void RemoveListener(TDelegate call)
    {
        var i = listeners.LastIndexOf(call);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => listeners.Clear();

    protected void InvokeEach(Action<TDelegate> call)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "UI event listener");
            }
        }
    }
}

/// <summary>An event without arguments.</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
}

/// <summary>An event with one typed argument.</summary>
public class UIEvent<T0> : UIEventBase<Action<T0>>
{
    public void Invoke(T0 arg0) => InvokeEach(l => l(arg0));
}

/// <summary>An event with two typed arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 arg0, T1 arg1) => InvokeEach(l => l(arg0, arg1));
}

/// <summary>An event with three typed arguments.</summary>
public class UIEvent<T0, T1, T2> : UIEventBase<Action<T0, T1, T2>>
{
    public void Invoke(T0 arg0, T1 arg1, T2 arg2) => InvokeEach(l => l(arg0, arg1, arg2));
}
