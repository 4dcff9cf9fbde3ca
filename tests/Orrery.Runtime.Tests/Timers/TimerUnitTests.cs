/*
 * Tests TimerUnit's timers, their place among other loopers, and the EventDispatcher, whose
 * delayed events also wait for a tick. TimerUnit advances only through its looper, so tests that
 * use timers begin with Start, which registers it on a new host. Delays are in seconds of scaled
 * game time. Run covers the common path: it adds a timer, steps the host and returns the times of
 * firing.
 */
using Orrery.Engine;

namespace Orrery.Runtime.Tests.Timers;

public sealed class TimerUnitTests
{
    private static RuntimeHost Start()
    {
        var rt = new RuntimeHost();
        LooperManager.Instance.AddLoopAble(TimerUnit.Looper);
        return rt;
    }

    /// <summary>Steps in quarter seconds (exact in binary) and records the game time of each firing.</summary>
    private static List<double> Run(RuntimeHost rt, int steps, Action<Action> add)
    {
        // The add callback receives the recording action and wires it into a timer before the
        // first step, so times count from zero.
        var fired = new List<double>();
        add(() => fired.Add(Time.GameTimeAsDouble));
        rt.Host.Steps(steps, 0.25);
        return fired;
    }

    [Fact]
    public void AddTimer_DelayTwo_FiresOnceAndIsRemoved()
    {
        using var rt = Start();

        // Sixteen steps make 4 s; an interval of 0 means a single shot, so nothing follows the
        // firing at 2.
        var fired = Run(rt, 16, f => TimerUnit.AddTimer(2, 0, f));

        Assert.Equal([2.0], fired);
        Assert.Empty(TimerUnit.Timers);
    }

    [Fact]
    public void AddTimer_RepeatThree_FiresAtTwoThreeFour()
    {
        using var rt = Start();

        // The first firing comes after delay plus interval, 1 + 1 = 2, and then every second. The
        // run lasts 6 s, so a fourth firing at 5 would be noticed.
        var fired = Run(rt, 24, f => TimerUnit.AddTimer(1, 1, 3, f));

        Assert.Equal([2.0, 3.0, 4.0], fired);
        Assert.Empty(TimerUnit.Timers);
    }

    [Fact]
    public void AddTimer_Forever_FiresEverySecondFromOne()
    {
        using var rt = Start();

        // A count of -1 repeats without end, so the timer is still listed after its four firings.
        var fired = Run(rt, 16, f => TimerUnit.AddTimer(0, 1, -1, f));

        Assert.Equal([1.0, 2.0, 3.0, 4.0], fired);
        Assert.Single(TimerUnit.Timers);
    }

    [Fact]
    public void Tick_TimeScaleZero_TimerUnitStandsStillButTimerManagerFires()
    {
        using var rt = Start();
        var unit = 0;
        var manager = 0;
        TimerUnit.AddTimer(0.5, 0, () => unit++);
        TimerManager.instance.DoOnce(500, () => manager++);
        // With game time frozen, 2 s of steps pass only for TimerManager. Once the scale is 1
        // again, the unit timer still needs its full 0.5 s and gets it within the next second.
        Time.TimeScale = 0;

        rt.Host.Steps(8, 0.25);

        Assert.Equal((0, 1), (unit, manager));
        Time.TimeScale = 1;
        rt.Host.Steps(4, 0.25);
        Assert.Equal(1, unit);
    }

    [Fact]
    public void Tick_SeveralDue_OldestFirstAndTimersBeforeLaterLoopers()
    {
        using var rt = Start();
        var order = new List<string>();
        // The probe is registered after TimerUnit's looper, so it runs later in the same frame.
        LooperManager.Instance.AddLoopAble(new Probe(() => order.Add("client")));
        TimerUnit.AddTimer(0.25, 0, () => order.Add("old"));
        TimerUnit.AddTimer(0.25, 0, () => order.Add("new"));

        rt.Host.Step(0.25);

        Assert.Equal(["old", "new", "client"], order);
    }

    [Fact]
    public void DeleteTimer_DuringTick_NeverReadsOutsideList()
    {
        using var rt = Start();
        var fired = new List<int>();
        var ids = new List<int>();
        ids.Add(TimerUnit.AddTimer(0.25, 0, () =>
        {
            fired.Add(1);
            // Emptying the list while the tick is walking it must neither throw nor let timers 2
            // and 3 fire.
            TimerUnit.Reset();
        }));
        ids.Add(TimerUnit.AddTimer(0.25, 0, () => fired.Add(2)));
        ids.Add(TimerUnit.AddTimer(0.25, 0, () => fired.Add(3)));

        rt.Host.Steps(2, 0.25);

        Assert.Equal([1], fired);
        // Deleting an unknown id is harmless.
        TimerUnit.DeleteTimer(12345);
    }

    [Fact]
    public void ActionImmediate_RunsAllNewestFirstAndEmpties()
    {
        using var rt = Start();
        var order = new List<int>();
        TimerUnit.AddTimer(5, 0, () => order.Add(1));
        TimerUnit.AddTimer<int, string>(5, 0, (a, b) => order.Add(a + b.Length), 1, "x");

        TimerUnit.ActionImmediate();

        // The later timer adds 1 + "x".Length = 2 and runs first; neither waits for its 5 s.
        Assert.Equal([2, 1], order);
        Assert.Empty(TimerUnit.Timers);
    }

    [Fact]
    public void SendDelayEvent_ZeroDelay_BroadcastsFromNextTickNotInCall()
    {
        using var rt = Start();
        var got = new List<object?>();
        EventDispatcher.RegEvent("k", args => got.Add(args![0]));

        EventDispatcher.SendDelayEvent("k", 0, "payload");

        // Even a zero delay must not reach listeners inside the call, only from the next tick.
        Assert.Empty(got);
        rt.Host.Step();
        Assert.Equal(["payload"], got);
    }

    [Fact]
    public void BroadcastEvent_ListenerUnregistersItself_CalledOnceThenNotAgain()
    {
        var calls = 0;
        EventHandler? self = null;
        self = _ =>
        {
            calls++;
            // Unregistering during the broadcast must not make the dispatcher skip the listener
            // that follows.
            EventDispatcher.UnRegEvent("x", self!);
        };
        EventHandler other = _ => calls += 10;
        EventDispatcher.RegEvent("x", self);
        EventDispatcher.RegEvent("x", other);

        EventDispatcher.BroadcastEvent("x");
        EventDispatcher.BroadcastEvent("x");

        // The first broadcast adds 1 + 10 and the second only 10, which makes 21.
        Assert.Equal(21, calls);
        EventDispatcher.UnRegEvent("x", other);
        // Removing the last listener leaves the event name registered; only unregistering by name
        // alone drops it.
        Assert.True(EventDispatcher.Has("x"));
        EventDispatcher.UnRegEvent("x");
        Assert.False(EventDispatcher.Has("x"));
    }

    private sealed class Probe(Action tick) : LooperManager.Looper
    {
        public void OnLoopUpdate() => tick();

        public void OnApplicationQuit()
        {
        }
    }
}
