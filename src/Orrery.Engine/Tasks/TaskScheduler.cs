/*
 * Drives coroutines by calling MoveNext on their enumerators and recording on each task what it
 * waits for. Start runs a task at once up to its first unmet wait; the three Run methods each walk
 * the running list and call Step on tasks whose wait is met. Step passes each yielded value to
 * Park, and when a task ends Complete steps the one waiting on it directly, without polling.
 * Routines can start or stop tasks while they run, so the code checks a task's state again after
 * each MoveNext.
 */
using System.Collections;

namespace Orrery.Engine.Tasks;

/// <summary>Runs the stepwise tasks of every behaviour: started at once, resumed per frame, at fixed steps or at the end of a frame.</summary>
internal sealed class TaskScheduler
{
    private readonly OrreryEngine engine;
    // In start order. A task that ends stays in the list, unlisted, until the next compaction (at the end of a walk),
    // so that ending a task costs the same however many run and a walk can go by index over the list itself: tasks
    // started during a walk are appended past the end it read, and nothing is removed while it runs.
    private readonly List<StepTask> running = new();
    /// <summary>
    /// The number of entries in running whose listed flag is false; Remove raises it and Compact
    /// resets it.
    /// </summary>
    private int unlisted;
    /// <summary>
    /// Tells Park that the end-of-frame walk is under way, so a new end-of-frame wait must go to
    /// the next frame.
    /// </summary>
    private bool inEndOfFrame;

    public TaskScheduler(OrreryEngine engine) => this.engine = engine;

    /// <summary>
    /// With five entries of which two have ended, this gives 3.
    /// </summary>
    public int Count => running.Count - unlisted;

    public StepTask Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new StepTask(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"A task cannot start on \"{owner.SceneObject.Name}\": the object is inactive or destroyed.");
            // The caller gets a finished task, not null; it is never listed and its routine never
            // runs.
            task.IsStopped = true;
            return task;
        }

        // Added before the first step, so a routine that stops all tasks of its owner in that step
        // also stops itself.
        owner.tasks.Add(task);
        List(task);
        Step(task);
        return task;
    }

    public void Stop(StepTask task)
    {
        if (task.IsFinished)
        {
            return;
        }

        task.IsStopped = true;
        Remove(task);
        // Stopping goes down the chain, not up: the task being waited on stops too, even if it was
        // started separately, while a task waiting on this one is not resumed.
        if (task.nested is not null)
        {
            Stop(task.nested);
        }
    }

    public void StopAll(Behaviour owner)
    {
        // Works on a copy because Stop removes tasks from the owner's list. A nested task already
        // stopped through its parent is passed over by the check in Stop.
        foreach (var task in owner.tasks.ToArray())
        {
            Stop(task);
        }
    }

    private void List(StepTask task)
    {
        task.listed = true;
        running.Add(task);
    }

    private void Remove(StepTask task)
    {
        // The check keeps a task that is removed twice from being counted twice in unlisted.
        if (task.listed)
        {
            task.listed = false;
            unlisted++;
        }

        task.Owner.tasks.Remove(task);
    }

    /// <summary>Drops the tasks that ended; only between walks.</summary>
    private void Compact()
    {
        if (unlisted > 0)
        {
            running.RemoveAll(static t => !t.listed);
            unlisted = 0;
        }
    }

    /// <summary>Resumes tasks waiting for a frame, for time or for a waitable.</summary>
    public void RunFrameStep()
    {
        Compact();
        for (int i = 0, count = running.Count; i < count; i++)
        {
            var task = running[i];
            // A task stepped earlier in this same walk may have ended this one.
            if (!task.listed || task.IsFinished)
            {
                continue;
            }

            // Fixed-step and end-of-frame waits are left to their own walks, and a nested wait is
            // ended by Complete, so all three count as not ready here.
            var ready = task.kind switch
            {
                StepTask.WaitKind.NextFrame => task.resumeFrame <= engine.Time.FrameCount,
                StepTask.WaitKind.GameTime => engine.Time.GameTime >= task.resumeAt,
                StepTask.WaitKind.RealTime => engine.Time.UnscaledTime >= task.resumeAt,
                StepTask.WaitKind.Frame => engine.Time.FrameCount >= task.resumeFrame,
                StepTask.WaitKind.Waitable => PollWaitable(task),
                _ => false,
            };
            if (ready)
            {
                Step(task);
            }
            else if (task.Fault is not null)
            {
                // Its wait condition threw: the task has ended and leaves the list.
                Remove(task);
            }
        }

        Compact();
    }

    public void RunFixedStep()
    {
        Compact();
        for (int i = 0, count = running.Count; i < count; i++)
        {
            var task = running[i];
            // This wait carries no frame number, so each call resumes it once; a task that yields
            // it again while being stepped waits for the next call.
            if (task.listed && !task.IsFinished && task.kind == StepTask.WaitKind.FixedStep)
            {
                Step(task);
            }
        }

        Compact();
    }

    public void RunEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            Compact();
            for (int i = 0, count = running.Count; i < count; i++)
            {
                var task = running[i];
                // The frame test keeps a task from running twice in one frame: one that waits
                // again during this walk in frame 10 is given frame 11.
                if (task.listed && !task.IsFinished && task.kind == StepTask.WaitKind.EndOfFrame && task.resumeFrame <= engine.Time.FrameCount)
                {
                    Step(task);
                }
            }
        }
        finally
        {
            // Reset even when an exception escapes the walk; otherwise later end-of-frame waits
            // would be put off by a frame.
            inEndOfFrame = false;
            Compact();
        }
    }

    private static bool PollWaitable(StepTask task)
    {
        try
        {
            // Park sets waitable together with this wait kind, so it is not null here.
            return task.waitable!.IsDone;
        }
        catch (Exception ex)
        {
            // False alone would mean "not ready yet"; RunFrameStep reads Fault to tell a failed
            // condition apart and removes the task.
            task.Fault = ex;
            EngineLog.Exception(ex, "a task's wait condition");
            return false;
        }
    }

    /// <summary>
    /// Runs the routine until it meets an unmet wait, ends or fails. It loops instead of recursing,
    /// so a long run of waits that are already satisfied does not deepen the stack.
    /// </summary>
    private void Step(StepTask task)
    {
        while (true)
        {
            if (task.IsFinished || task.Owner.IsDestroyed)
            {
                return;
            }

            bool more;
            try
            {
                more = task.routine.MoveNext();
            }
            catch (Exception ex)
            {
                // Only Complete resumes a waiter, so a task waiting on this one stays parked.
                task.Fault = ex;
                Remove(task);
                EngineLog.Exception(ex, $"task on \"{SafeName(task.Owner)}\"");
                return;
            }

            // The routine may have stopped its own task during MoveNext; the value it yielded must
            // then not park it again.
            if (task.IsFinished)
            {
                return;
            }

            if (!more)
            {
                Complete(task);
                return;
            }

            if (!Park(task, task.routine.Current))
            {
                return;
            }

            // The yielded wait is already satisfied: keep stepping within this call.
        }
    }

    /// <summary>Records what the task waits for; returns true when it can continue at once.</summary>
    private bool Park(StepTask task, object? yielded)
    {
        var frame = engine.Time.FrameCount;
        // Clears the previous wait, so a later Stop does not reach a task this one no longer waits
        // for.
        task.waitable = null;
        task.nested = null;
        switch (yielded)
        {
            case null:
                task.kind = StepTask.WaitKind.NextFrame;
                task.resumeFrame = frame + 1;
                return false;
            case WaitForEndOfFrame:
                task.kind = StepTask.WaitKind.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame walk, the task resumes at the end of
                // frame 10; yielded during that walk, at the end of frame 11.
                task.resumeFrame = inEndOfFrame ? frame + 1 : frame;
                return false;
            case WaitForFixedUpdate:
                task.kind = StepTask.WaitKind.FixedStep;
                return false;
            case WaitForSeconds s:
                task.kind = StepTask.WaitKind.GameTime;
                // Counts from the current time: at game time 2.0 a wait of 0.5 ends in the first
                // frame walk at or after 2.5. Zero seconds still parks the task until a frame
                // walk.
                task.resumeAt = engine.Time.GameTime + s.Seconds;
                return false;
            case WaitForRealSeconds s:
                task.kind = StepTask.WaitKind.RealTime;
                task.resumeAt = engine.Time.UnscaledTime + s.Seconds;
                return false;
            case WaitForFrames f:
                task.kind = StepTask.WaitKind.Frame;
                // Zero or negative counts wait one frame; 3 frames asked for in frame 10 resume in
                // frame 13.
                task.resumeFrame = frame + Math.Max(1, f.Frames);
                return false;
            // A StepTask is also an IWaitable, but is caught here first so that Complete resumes
            // the waiter in the same call instead of a later walk polling it.
            case StepTask other:
                if (other.IsCompleted)
                {
                    return true;
                }

                task.kind = StepTask.WaitKind.Nested;
                task.nested = other;
                // Stopped or failed, it will never complete, so the waiter stays parked until it
                // is stopped itself.
                if (other.IsFinished)
                {
                    return false;
                }

                other.waiter = task;
                return false;
            // A yielded enumerator becomes a task of its own under the same owner, so StopAll
            // reaches it, and it gets its first step at once.
            case IEnumerator inner:
                {
                    var child = new StepTask(task.Owner, inner);
                    task.kind = StepTask.WaitKind.Nested;
                    task.nested = child;
                    task.Owner.tasks.Add(child);
                    List(child);
                    Step(child);
                    if (child.IsCompleted)
                    {
                        task.nested = null;
                        // The child's first step may have stopped the parent; only a parent still
                        // alive goes on in its Step loop.
                        return !task.IsFinished;
                    }

                    // Hooked up only now, so a child that finished in its first step does not resume us twice.
                    child.waiter = task;
                    return false;
                }

            case IWaitable w:
                if (w.IsDone)
                {
                    return true;
                }

                task.kind = StepTask.WaitKind.Waitable;
                task.waitable = w;
                return false;
            // Any other yielded value waits one frame, just like null.
            default:
                task.kind = StepTask.WaitKind.NextFrame;
                task.resumeFrame = frame + 1;
                return false;
        }
    }

    private void Complete(StepTask task)
    {
        task.IsCompleted = true;
        Remove(task);
        var waiter = task.waiter;
        task.waiter = null;
        // The waiter is resumed only if it is still alive and still waiting for this very task.
        if (waiter is not null && !waiter.IsFinished && ReferenceEquals(waiter.nested, task))
        {
            waiter.nested = null;
            // Stepping here lets a chain of nested tasks unwind within one frame: when the
            // innermost ends, its parent runs on at once, and so on upwards.
            Step(waiter);
        }
    }

    /// <summary>
    /// Reads SceneObject only while the behaviour is attached, so that logging a failure does not
    /// depend on it.
    /// </summary>
    private static string SafeName(Behaviour b) => b.IsAttached ? b.SceneObject.Name : "?";
}
