using Orrery.Engine.Tasks;

namespace Orrery.Engine;

/// <summary>
/// An engine operation that finishes over later frames (a scene load, a resource load, a bundle open).
/// Tasks can wait on it. Main thread only.
/// </summary>
public abstract class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Lower runs first when several operations finish in one frame (kept for callers that set it).</summary>
    public int Priority { get; set; }

    /// <summary>Runs when the operation finishes; at once when it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    protected void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
