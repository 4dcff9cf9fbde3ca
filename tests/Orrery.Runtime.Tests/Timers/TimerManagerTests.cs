/*
 * Tests TimerManager's millisecond and frame timers by stepping a RuntimeHost by hand. Delays are
 * in milliseconds but Step takes seconds, so Step(0.35) advances 350 ms. The handler doubles as
 * the key for covering and removing a timer, so tests that refer to it again keep it in a
 * variable.
 */
namespace Orrery.Runtime.Tests.Timers;

public sealed class TimerManagerTests
{
    [Fact]
    public void DoOnce_ZeroDelayOrNullMethod_RunsAtOnceOrSchedulesNothing()
    {
        using var rt = new RuntimeHost();
        var calls = 0;

        // A zero delay runs the handler inside the call and returns -1; a null handler returns 0.
        // Neither leaves an active timer.
        Assert.Equal(-1, TimerManager.instance.DoOnce(0, () => calls++));
        Assert.Equal(0, TimerManager.instance.DoOnce(100, null!));
        Assert.Equal(1, calls);
        Assert.Equal(0, TimerManager.instance.ActiveCount);
    }

    [Fact]
    public void DoLoop_AfterStall_FiresOncePerElapsedPeriod()
    {
        using var rt = new RuntimeHost();
        var calls = 0;
        TimerManager.instance.DoLoop(100, () => calls++);

        // One step of 350 ms passes the due times 100, 200 and 300, so the loop catches up with
        // three calls.
        rt.Host.Step(0.35);

        Assert.Equal(3, calls);
    }

    [Fact]
    public void DoOnce_SameCallbackTwiceWithoutCover_FirstFiringCancelsSecond()
    {
        using var rt = new RuntimeHost();
        var calls = 0;
        Handler m = () => calls++;
        TimerManager.instance.DoOnce(100, m, false);
        TimerManager.instance.DoOnce(300, m, false);

        // These steps reach 500 ms, beyond both due times, so a surviving second timer would have
        // raised the count to 2.
        rt.Host.Steps(4, 0.125);

        Assert.Equal(1, calls);
        Assert.Equal(0, TimerManager.instance.ActiveCount);
    }

    [Fact]
    public void DoOnce_CoverTwice_KeepsOneTimerDueAfterSecondCall()
    {
        using var rt = new RuntimeHost();
        var calls = 0;
        Handler m = () => calls++;
        TimerManager.instance.DoOnce(500, m, true);
        rt.Host.Steps(2, 0.125);
        // Covering restarts the delay at 250 ms, so the timer is now due at 750 ms. Three more
        // steps reach 625 ms, past the first due time of 500, and must fire nothing; the fourth
        // reaches 750.
        TimerManager.instance.DoOnce(500, m, true);

        Assert.Equal(1, TimerManager.instance.ActiveCount);
        rt.Host.Steps(3, 0.125);
        Assert.Equal(0, calls);
        rt.Host.Step(0.125);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DoFrameOnce_One_FiresInNextTickWithArguments()
    {
        using var rt = new RuntimeHost();
        var got = new List<(int, string)>();
        TimerManager.instance.DoFrameOnce<int, string>(1, (a, b) => got.Add((a, b)), true, 7, "x");

        rt.Host.Step();

        Assert.Equal([(7, "x")], got);
    }

    [Fact]
    public void DoFrameLoop_Two_FiresEveryOtherFrameUntilRemoved()
    {
        using var rt = new RuntimeHost();
        var calls = 0;
        Handler m = () => calls++;
        TimerManager.instance.DoFrameLoop(2, m);

        // Six frames with a period of two give three calls; the four frames after removal must add
        // none.
        rt.Host.Steps(6);
        TimerManager.instance.RemoveHandler(m);
        rt.Host.Steps(4);

        Assert.Equal(3, calls);
    }

    [Fact]
    public void RemoveHandler_WithEntryComponent_PoolsAfterOneSecond()
    {
        using var rt = new RuntimeHost();
        rt.AddMain();
        Handler m = () => { };
        var id = TimerManager.instance.DoOnce(1000, m);
        TimerManager.instance.RemoveHandler(m);

        // Half a second after removal the timer is not yet pooled; the next four steps bring the
        // total to 1.5 s, past the one-second wait.
        rt.Host.Steps(2, 0.25);
        Assert.Equal(0, TimerManager.instance.PoolCount);
        rt.Host.Steps(4, 0.25);
        Assert.Equal(1, TimerManager.instance.PoolCount);
        // Removing by the id of a timer that is already gone must not throw.
        TimerManager.instance.RemoveHandler(id);
    }

    [Fact]
    public void DoOnce_FromWorkerThreads_AllRegisteredAndFireOnMainThread()
    {
        using var rt = new RuntimeHost();
        // Touching the instance here ensures that no worker thread is the first to use it.
        _ = TimerManager.instance;
        var mainThread = Environment.CurrentManagedThreadId;
        var fired = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();

        // Each handler has its own target: handlers equal by target and method share one timer.
        var handlers = Enumerable.Range(0, 64).Select(i => (Handler)(() => fired[i] = Environment.CurrentManagedThreadId)).ToArray();

        var workers = handlers.Select(h => new Thread(() => TimerManager.instance.DoOnce(100, h))).ToList();
        workers.ForEach(w => w.Start());
        // Joining guarantees that all registrations are finished before the clock moves.
        workers.ForEach(w => w.Join());
        rt.Host.Steps(2, 0.1);

        // Entries are keyed by handler index, so 64 entries mean that no registration was lost.
        Assert.Equal(64, fired.Count);
        Assert.All(fired.Values, id => Assert.Equal(mainThread, id));
    }
}
