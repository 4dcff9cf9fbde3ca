using System.Collections;

namespace Orrery.Engine.Tasks;

/// <summary>
/// A stepwise task (coroutine) running on a behaviour. Completion makes tasks waiting on it resume in the
/// same frame. An exception ends the task and is logged; a task waiting on a failed task never resumes.
/// Main thread only.
/// </summary>
public sealed class StepTask : IWaitable
{
    internal readonly IEnumerator routine;
    internal WaitKind kind;
    internal double resumeAt;
    internal long resumeFrame;
    internal IWaitable? waitable;
    internal StepTask? nested;
    internal StepTask? waiter;

    // In the scheduler's running list (not yet ended).
    internal bool listed;

    internal StepTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end (not when stopped or failed).</summary>
    public bool IsCompleted { get; internal set; }

    /// <summary>True when the task was stopped.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>The exception that ended the task, if any.</summary>
    public Exception? Fault { get; internal set; }

    /// <summary>True when the task will not run again (completed, stopped or failed).</summary>
    public bool IsFinished => IsCompleted || IsStopped || Fault is not null;

    bool IWaitable.IsDone => IsCompleted;

    internal enum WaitKind
    {
        NextFrame,
        EndOfFrame,
        FixedStep,
        GameTime,
        RealTime,
        Frame,
        Waitable,
        Nested,
    }
}
