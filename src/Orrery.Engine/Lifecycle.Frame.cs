/*
 * RunStarts turns queued behaviours into started ones, and only those receive the update calls,
 * which share one loop. Callbacks go through Guard, which logs an exception and returns, so the
 * loop carries on with the next behaviour.
 */
namespace Orrery.Engine;

// The per-frame calls (start, update, late and fixed update) and the exception barrier around every callback.
internal sealed partial class Lifecycle
{
    public void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // Working from a copy means a behaviour queued during an OnStart waits for the next call.
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var b in batch)
        {
            // Cleared before the checks, so a behaviour skipped as disabled can be queued again
            // when it is enabled.
            b.startQueued = false;
            if (b.started || b.IsDestroyed)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            b.started = true;
            Guard(b, "OnStart", static x => x.InvokeStart());
        }
    }

    public void RunUpdates() => ForEachStarted("OnUpdate", static b => b.InvokeUpdate());

    public void RunLateUpdates() => ForEachStarted("OnLateUpdate", static b => b.InvokeLateUpdate());

    public void RunFixedUpdates() => ForEachStarted("OnFixedUpdate", static b => b.InvokeFixedUpdate());

    private void ForEachStarted(string what, Action<Behaviour> call)
    {
        // Behaviours added during the pass wait for the next one: if 5 grow to 7, only the first 5
        // are visited. The second bound covers a list that shrinks when a callback leads to a
        // sweep.
        var count = behaviours.Count;
        for (var i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.started && !b.IsDestroyed && b.IsActiveAndEnabled)
            {
                Guard(b, what, call);
            }
        }
    }

    public void Broadcast(string what, Action<Behaviour> call)
    {
        foreach (var b in behaviours.ToArray())
        {
            // Enabled is not tested, so disabled behaviours on active objects are told too.
            if (b.created && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                Guard(b, what, call);
            }
        }
    }

    private void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"{b.GetType().Name}.{what} on \"{(b.IsAttached ? b.SceneObject.Name : "?")}\"");
        }
    }
}
