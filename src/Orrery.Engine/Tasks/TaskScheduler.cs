using System.Collections;

namespace Orrery.Engine.Tasks;

/// <summary>Runs the stepwise tasks of every behaviour: started at once, resumed per frame, at fixed steps or at the end of a frame.</summary>
internal sealed class TaskScheduler
{
    private readonly OrreryEngine engine;
    private readonly List<StepTask> running = new();
    private bool inEndOfFrame;

    // The per-frame walks work on a copy (a step may start or stop tasks); these buffers are reused so a frame
    // with running tasks allocates nothing, and emptied after each walk. The three walks never run inside one another.
    private readonly List<StepTask> frameWalk = new();
    private readonly List<StepTask> fixedWalk = new();
    private readonly List<StepTask> endWalk = new();

    public TaskScheduler(OrreryEngine engine) => this.engine = engine;

    public int Count => running.Count;

    public StepTask Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new StepTask(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"A task cannot start on \"{owner.SceneObject.Name}\": the object is inactive or destroyed.");
            task.IsStopped = true;
            return task;
        }

        owner.tasks.Add(task);
        running.Add(task);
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
        if (task.nested is not null)
        {
            Stop(task.nested);
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var task in owner.tasks.ToArray())
        {
            Stop(task);
        }
    }

    private void Remove(StepTask task)
    {
        running.Remove(task);
        task.Owner.tasks.Remove(task);
    }

    /// <summary>Resumes tasks waiting for a frame, for time or for a waitable.</summary>
    public void RunFrameStep()
    {
        foreach (var task in Snapshot(frameWalk))
        {
            if (task.IsFinished)
            {
                continue;
            }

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
        }

        frameWalk.Clear();
    }

    public void RunFixedStep()
    {
        foreach (var task in Snapshot(fixedWalk))
        {
            if (!task.IsFinished && task.kind == StepTask.WaitKind.FixedStep)
            {
                Step(task);
            }
        }

        fixedWalk.Clear();
    }

    public void RunEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            foreach (var task in Snapshot(endWalk))
            {
                if (!task.IsFinished && task.kind == StepTask.WaitKind.EndOfFrame && task.resumeFrame <= engine.Time.FrameCount)
                {
                    Step(task);
                }
            }
        }
        finally
        {
            endWalk.Clear();
            inEndOfFrame = false;
        }
    }

    private List<StepTask> Snapshot(List<StepTask> buffer)
    {
        buffer.Clear();
        buffer.AddRange(running);
        return buffer;
    }

    private static bool PollWaitable(StepTask task)
    {
        try
        {
            return task.waitable!.IsDone;
        }
        catch (Exception ex)
        {
            task.Fault = ex;
            EngineLog.Exception(ex, "a task's wait condition");
            return false;
        }
    }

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
                task.Fault = ex;
                Remove(task);
                EngineLog.Exception(ex, $"task on \"{SafeName(task.Owner)}\"");
                return;
            }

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
                task.resumeFrame = inEndOfFrame ? frame + 1 : frame;
                return false;
            case WaitForFixedUpdate:
                task.kind = StepTask.WaitKind.FixedStep;
                return false;
            case WaitForSeconds s:
                task.kind = StepTask.WaitKind.GameTime;
                task.resumeAt = engine.Time.GameTime + s.Seconds;
                return false;
            case WaitForRealSeconds s:
                task.kind = StepTask.WaitKind.RealTime;
                task.resumeAt = engine.Time.UnscaledTime + s.Seconds;
                return false;
            case WaitForFrames f:
                task.kind = StepTask.WaitKind.Frame;
                task.resumeFrame = frame + Math.Max(1, f.Frames);
                return false;
            case StepTask other:
                if (other.IsCompleted)
                {
                    return true;
                }

                task.kind = StepTask.WaitKind.Nested;
                task.nested = other;
                if (other.IsFinished)
                {
                    return false;
                }

                other.waiter = task;
                return false;
            case IEnumerator inner:
                {
                    var child = new StepTask(task.Owner, inner);
                    task.kind = StepTask.WaitKind.Nested;
                    task.nested = child;
                    task.Owner.tasks.Add(child);
                    running.Add(child);
                    Step(child);
                    if (child.IsCompleted)
                    {
                        task.nested = null;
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
        if (waiter is not null && !waiter.IsFinished && ReferenceEquals(waiter.nested, task))
        {
            waiter.nested = null;
            Step(waiter);
        }
    }

    private static string SafeName(Behaviour b) => b.IsAttached ? b.SceneObject.Name : "?";
}
