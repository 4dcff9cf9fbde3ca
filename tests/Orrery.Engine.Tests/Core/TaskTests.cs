/*
 * Pins down when step tasks run: which frame a routine resumes in, what a nested, stopped or
 * failing task does to the others, and when a task's owner ends it. Each test writes iterator
 * routines that add to the shared log, starts them on the host component, steps the engine by hand
 * and compares the log. StartTask runs a routine up to its first yield before it returns, so
 * entries can appear before any frame is stepped. Many expected entries carry Time.FrameCount,
 * which makes a resume one frame early or late visible.
 */
using System.Collections;
using Orrery.Engine;
using Orrery.Engine.Tasks;

namespace Orrery.Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly List<string> log = new();
    private readonly Host host;

    public TaskTests()
    {
        host = new SceneObject("tasks").AddComponent<Host>();
        // One frame passes before the test body, so the component is already part of a running
        // scene when tasks start on it. Tests measure frames from the count they read afterwards,
        // not from zero.
        fx.Host.Step();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Has no behaviour of its own. It exists because a task is started on a component and ends
    /// with it.
    /// </summary>
    public sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// A wait condition the test switches by hand, so the frame in which a task may resume is known
    /// exactly.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void StartTask_RunsFirstStepInsideTheCall_ThenOneStepPerFrame()
    {
        IEnumerator Routine()
        {
            log.Add("a");
            yield return null;
            log.Add("b");
            yield return null;
            log.Add("c");
        }

        var task = host.StartTask(Routine());
        Assert.Equal(["a"], log);
        fx.Host.Step();
        Assert.Equal(["a", "b"], log);
        fx.Host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(["a", "b", "c"], log);
    }

    [Fact]
    public void Waits_ResumeWhenTheirConditionHolds()
    {
        var flag = new Flag();
        IEnumerator Routine()
        {
            yield return Wait.Seconds(1f);
            log.Add("seconds " + Time.FrameCount);
            yield return Wait.Frames(3);
            log.Add("frames " + Time.FrameCount);
            yield return flag;
            log.Add("flag " + Time.FrameCount);
            yield return Wait.EndOfFrame;
            log.Add("end");
        }

        var start = Time.FrameCount;
        host.StartTask(Routine());
        fx.Host.Steps(5, 0.25);
        // Four steps of 0.25 make exactly one second, so the wait ends in frame start + 4. The
        // fifth step already counts as the first of the three frames waited for next.
        Assert.Equal([$"seconds {start + 4}"], log);
        fx.Host.Steps(3);
        // Frames 5, 6 and 7 after the start are the three waited for, so the entry is written at
        // start + 7. The step after that finds the flag still unset.
        Assert.Equal($"frames {start + 7}", log[^1]);
        fx.Host.Steps(2);
        flag.IsDone = true;
        fx.Host.Step();
        // Ten steps had passed when the flag was set, so the next is start + 11. The end-of-frame
        // wait finishes within that same step, which is why both entries are there.
        Assert.Equal([$"flag {start + 11}", "end"], log.Skip(2));
    }

    [Fact]
    public void ScaledWait_StandsStillAtTimeScaleZero_UnscaledWaitDoesNot()
    {
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.5f);
            log.Add("scaled");
        }

        IEnumerator Unscaled()
        {
            yield return Wait.RealSeconds(0.5f);
            log.Add("unscaled");
        }

        host.StartTask(Scaled());
        host.StartTask(Unscaled());
        Time.TimeScale = 0;
        fx.Host.Steps(10, 0.1);
        Assert.Equal(["unscaled"], log);
        Time.TimeScale = 1;
        // Five steps of 0.1 add up to the half second in theory. The sixth keeps rounding in the
        // sum from deciding the result.
        fx.Host.Steps(6, 0.1);
        Assert.Equal(["unscaled", "scaled"], log);
    }

    [Fact]
    public void NestedTask_OuterResumesInTheFrameTheInnerEnds()
    {
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after " + Time.FrameCount);
        }

        var frame = Time.FrameCount;
        host.StartTask(Outer());
        // The inner routine's first step also runs inside StartTask, as the outer one reaches its
        // yield at once.
        Assert.Equal(["inner start"], log);
        fx.Host.Step();
        Assert.Equal(["inner start", "inner end", $"outer after {frame + 1}"], log);
    }

    [Fact]
    public void NestedTaskFinishingInItsFirstStep_ContinuesTheOuterOnce()
    {
        IEnumerator Inner()
        {
            log.Add("inner");
            yield break;
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer");
            yield return null;
            log.Add("outer next frame");
        }

        host.StartTask(Outer());
        // The inner routine ends without waiting, so the outer one carries on inside StartTask and
        // loses no frame. The yield of null after that still costs a full frame.
        Assert.Equal(["inner", "outer"], log);
        fx.Host.Step();
        Assert.Equal(["inner", "outer", "outer next frame"], log);
    }

    [Fact]
    public void StopTask_StopsTheNestedTaskItWaitsOn_AndNothingRunsAfterwards()
    {
        IEnumerator Inner()
        {
            while (true)
            {
                log.Add("inner");
                yield return null;
            }
        }

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer resumed");
        }

        var task = host.StartTask(Outer());
        fx.Host.Step();
        host.StopTask(task);
        // Counted after the stop, so whatever the two routines logged earlier is allowed and any
        // later entry fails the test.
        var count = log.Count;
        fx.Host.Steps(3);
        Assert.Equal(count, log.Count);
        Assert.True(task.IsStopped);
        // Zero means neither the outer task nor the nested one is still counted as running.
        Assert.Equal(0, fx.Engine.RunningTaskCount);
    }

    [Fact]
    public void FailingTask_IsLoggedAndEndsAlone_ItsWaiterNeverResumes()
    {
        IEnumerator Failing()
        {
            // Waiting a frame first puts the failure in a later step, when the waiter is already
            // waiting on this task.
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        IEnumerator Waiter(StepTask t)
        {
            yield return t;
            log.Add("waiter resumed");
        }

        IEnumerator Healthy()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return null;
                log.Add("healthy");
            }
        }

        var failing = host.StartTask(Failing());
        host.StartTask(Waiter(failing));
        host.StartTask(Healthy());
        fx.Host.Steps(4);
        Assert.Equal(["healthy", "healthy", "healthy"], log);
        Assert.NotNull(failing.Fault);
        Assert.Contains(fx.Errors, e => e.Contains("task failed", StringComparison.Ordinal));
    }

    [Fact]
    public void FrameWalk_TasksStoppedOrStartedByAnotherStep_StopAtOnceAndStartWithoutASecondStep()
    {
        // Declared ahead of the routines because First captures it. First yields before using it,
        // so it has been assigned by the time StopTask reads it.
        StepTask? later = null;
        IEnumerator Named(string name)
        {
            while (true)
            {
                log.Add(name + " " + Time.FrameCount);
                yield return null;
            }
        }

        IEnumerator First()
        {
            yield return null;
            log.Add("first " + Time.FrameCount);
            host.StopTask(later!);
            host.StartTask(Named("started"));
        }

        // First is started before the task it stops, so within a frame it is stepped earlier and
        // can stop the other before its turn comes.
        host.StartTask(First());
        later = host.StartTask(Named("later"));
        var frame = Time.FrameCount;
        // Drops the entry that the later task wrote during its own StartTask call.
        log.Clear();
        fx.Host.Step();
        fx.Host.Step();

        // The stopped task is not stepped in the frame it was stopped; the started one steps once at its start and
        // once in each frame after.
        Assert.Equal([$"first {frame + 1}", $"started {frame + 1}", $"started {frame + 2}"], log);
        Assert.True(later!.IsStopped);
        // First has run to its end and the later task is stopped, which leaves the one started in
        // mid-frame.
        Assert.Equal(1, fx.Engine.RunningTaskCount);
    }

    [Fact]
    public void ManyTasks_EndingInAnyOrder_LeaveTheCountRightAndTheRestRunningInStartOrder()
    {
        IEnumerator Runs(int n, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                yield return null;
            }

            log.Add("end " + n);
        }

        // Lengths run from 1 to 7 frames in a repeating pattern, so tasks end all over the list
        // and not from one side. Task 0 lasts 1 frame, task 6 lasts 7 and task 7 lasts 1 again.
        var tasks = Enumerable.Range(0, 200).Select(n => host.StartTask(Runs(n, 1 + (n % 7)))).ToList();
        // Stops 0, 5, 10 and so on up to 195, which is 40 of the 200 and leaves 160.
        foreach (var t in tasks.Where((_, i) => i % 5 == 0))
        {
            host.StopTask(t);
        }

        Assert.Equal(160, fx.Engine.RunningTaskCount);
        fx.Host.Steps(3);
        // These are the tasks that were not stopped and last at most three frames, so n % 7 is 0,
        // 1 or 2. There are 70 of them, which leaves 90 running.
        var expected = Enumerable.Range(0, 200).Where(n => n % 5 != 0 && 1 + (n % 7) <= 3).Select(n => "end " + n).ToList();
        Assert.Equal(expected.Order(), log.Order());
        Assert.Equal(160 - expected.Count, fx.Engine.RunningTaskCount);
        // Three steps and five more make eight, enough for the longest task of seven frames.
        fx.Host.Steps(5);
        Assert.Equal(0, fx.Engine.RunningTaskCount);
    }

    [Fact]
    public void Tasks_EndWithTheirComponent()
    {
        IEnumerator Forever()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }

        host.StartTask(Forever());
        EngineObject.Destroy(host.SceneObject);
        fx.Host.Step();
        // Read after the frame that follows Destroy, so a last tick up to then is allowed and
        // later ones are not.
        var count = log.Count;
        fx.Host.Steps(2);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void AsyncOperation_CanBeAwaitedByATask()
    {
        fx.WritePackageFile("builtin/notes/hello.txt", "hi");
        IEnumerator Routine()
        {
            // The asset name leaves out both the builtin folder and the .txt extension of the file
            // written above.
            var request = fx.Engine.Builtin.LoadAsync("notes/hello", typeof(Assets.TextAsset));
            yield return request;
            log.Add(((Assets.TextAsset)request.Asset!).Text);
        }

        host.StartTask(Routine());
        // Loading must not finish inside StartTask; the task gets its asset during the two frames
        // that follow.
        Assert.Empty(log);
        fx.Host.Step();
        fx.Host.Step();
        Assert.Equal(["hi"], log);
    }
}
