namespace Orrery.Engine;

/// <summary>
/// Work handed to the main thread. Any thread may post; the main thread runs everything posted, in
/// posting order, once per frame. A failing action is logged and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object gate = new();
    private List<Action> pending = new();
    private List<Action> running = new();

    /// <summary>Kept for callers that initialise the queue before use; calling it again is harmless.</summary>
    public void Initialize()
    {
    }

    /// <summary>Queues <paramref name="action"/> for the main thread's next queue phase. Any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            pending.Add(action);
        }
    }

    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Runs everything posted before this call. Main thread only.</summary>
    internal void RunAll()
    {
        lock (gate)
        {
            (pending, running) = (running, pending);
        }

        try
        {
            foreach (var action in running)
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, "a main-thread action");
                }
            }
        }
        finally
        {
            running.Clear();
        }
    }
}
