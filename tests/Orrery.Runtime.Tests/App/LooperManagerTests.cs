/*
 * Checks how LooperManager drives its loopers as the engine steps and quits, and how singleton
 * instances are renewed. Test loopers append to a shared list, so the order of its entries is the
 * order of the calls. Updates run in the order of adding, while quitting runs backwards and
 * empties the list.
 */
namespace Orrery.Runtime.Tests.App;

public sealed class LooperManagerTests
{
    private sealed class Recorder(List<string> log, string name, bool fails = false) : LooperManager.Looper
    {
        public void OnLoopUpdate()
        {
            // Recorded before the throw, so a failing looper still shows that it was called.
            log.Add(name);
            if (fails)
            {
                throw new InvalidOperationException("looper " + name + " broke");
            }
        }

        public void OnApplicationQuit() => log.Add("quit " + name);
    }

    [Fact]
    public void OnUpdate_FailingLooper_LogsEveryFrameAndLaterLoopersStillTick()
    {
        using var rt = new RuntimeHost();
        var log = new List<string>();
        LooperManager.Instance.AddLoopAble(new Recorder(log, "a", fails: true));
        LooperManager.Instance.AddLoopAble(new Recorder(log, "b"));

        rt.Host.Steps(2);

        Assert.Equal(["a", "b", "a", "b"], log);
        // The failing looper is not removed after its first error: two steps give two log entries,
        // and "b" ticks after it both times.
        Assert.Equal(2, rt.LogLines.Count(l => l.Contains("looper a broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnApplicationQuit_TwoLoopers_ToldInReverseOrderAndListEmptied()
    {
        using var rt = new RuntimeHost();
        var log = new List<string>();
        var manager = LooperManager.Instance;
        manager.AddLoopAble(new Recorder(log, "first"));
        manager.AddLoopAble(new Recorder(log, "second"));

        rt.Host.Engine.RunQuit();

        Assert.Equal(["quit second", "quit first"], log);
        Assert.Empty(manager.LoopAbles);
    }

    [Fact]
    public void OnUpdate_LooperAddedDuringTick_TicksInSameFrame()
    {
        using var rt = new RuntimeHost();
        var log = new List<string>();
        var adder = new AddingLooper(log);
        LooperManager.Instance.AddLoopAble(adder);

        rt.Host.Step();

        // The manager's loop picks up entries appended while it is running, so one step is enough
        // for both names.
        Assert.Equal(["adder", "added"], log);
    }

    [Fact]
    public void Instance_AfterEngineChange_CreatesNewManagerThatSurvivesSceneLoads()
    {
        LooperManager first;
        using (new RuntimeHost())
        {
            first = LooperManager.Instance;
            Assert.Same(first, LooperManager.Instance);
            Assert.True(first.SceneObject.SurvivesSceneLoad);
        }

        // The first host is disposed by now. The manager belonged to that engine, so reading
        // Instance under the new one has to build another.
        using var rt = new RuntimeHost();
        Assert.NotSame(first, LooperManager.Instance);
    }

    [Fact]
    public void PureSingleton_WriteNull_NextReadCreatesNewInstance()
    {
        var a = Sample.Instance;
        Assert.Same(a, Sample.Instance);
        // Writing null discards the held object, and the next read creates a fresh one.
        Sample.Instance = null;
        Assert.NotSame(a, Sample.Instance);
    }

    private sealed class Sample : PureSingleton<Sample>;

    private sealed class AddingLooper(List<string> log) : LooperManager.Looper
    {
        /// <summary>
        /// Limits the looper to one addition; without it, every update would add another Recorder.
        /// </summary>
        private bool added;

        public void OnLoopUpdate()
        {
            log.Add("adder");
            if (!added)
            {
                added = true;
                LooperManager.Instance.AddLoopAble(new Recorder(log, "added"));
            }
        }

        public void OnApplicationQuit()
        {
        }
    }
}
