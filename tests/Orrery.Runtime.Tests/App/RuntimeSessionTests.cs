/*
 * Checks that what a run keeps in memory belongs to its RuntimeSession and is gone when the next
 * one starts. The first test takes UpdateScenario through two whole starts and compares the second
 * with references saved from the first. The others use RuntimeSession and SessionLocal directly:
 * slot values, end actions, a failing end action and racing first reads. The current session is
 * shared by the process, so each of these calls RuntimeSession.Start itself before it touches a
 * slot value or registers an end action.
 */
using Orrery.Runtime.Tests.Startup;
using Pellow.Loader;
using Pellow.TinyNet;
using Quelt.LocalCache;
using Quelt.Updated;

namespace Orrery.Runtime.Tests.App;

public class RuntimeSessionTests
{
    [Fact]
    public async Task TwoStarts_OneAfterTheOther_TheSecondSeesNoneOfTheFirstsState()
    {
        await using var scenario = await UpdateScenario.StartAsync();
        object firstClient, firstSettings, firstMain, firstEngine, firstLooper;
        AbsTimerData firstTimer;
        IReadOnlyList<AssetBundleHolder> firstBundles;
        long firstSession;
        // The first run is disposed at the end of this block, so the second start below follows a
        // finished run and does not overlap it.
        using (var first = scenario.Start())
        {
            Assert.True(first.RunUntil(() => first.GameStarted), string.Join("\n", first.Host.LogLines));
            firstSession = RuntimeSession.Current.Id;
            // Leaves a timer behind on purpose: it must still be listed when this run ends, or the
            // later checks on TimerUnit.Timers would prove nothing.
            TimerUnit.AddTimer(10_000, 1, () => { });
            firstTimer = Assert.Single(TimerUnit.Timers);
            // ToList copies the holders out, so they can still be compared after the cache itself
            // has been emptied.
            firstBundles = AssetBundleCache.Loaded.Values.ToList();
            Assert.NotEmpty(firstBundles);
            CSUserSettings.Instance.SetString("session-mark", "one");
            firstSettings = CSUserSettings.Instance;
            firstClient = GameClient.Single;
            EventDispatcher.RegEvent("session-one", _ => { });
            LuaEngine.Singleton!.State!.DoString("session_mark = 'one'");
            firstEngine = LuaEngine.Singleton;
            firstMain = Main.Instance!;
            firstLooper = LooperManager.Instance;
            Assert.True(GIController.IsChainFinished);
            Assert.NotNull(GIController.packetVersions);
        }

        // A fresh data folder: whatever the second run knows of the first must have come through memory.
        using var second = scenario.Start(Path.Combine(scenario.Root, "second-data"));

        // These checks come before the second run is stepped, so they see the state as Start
        // leaves it. Once the game has started, the chain flag, the Lua engine and the bundle
        // cache are filled again.
        Assert.NotEqual(firstSession, RuntimeSession.Current.Id);
        Assert.False(GIController.IsChainFinished);
        Assert.Null(GIController.packetVersions);
        Assert.Null(GIController.serverVersions);
        Assert.Empty(GIController.updateVersionRecord);
        Assert.Null(StartupFailures.Failure);
        Assert.Null(LuaEngine.Singleton);
        Assert.Empty(TimerUnit.Timers);
        Assert.Empty(AssetBundleCache.Loaded);
        Assert.False(EventDispatcher.Has("session-one"));
        Assert.DoesNotContain(BaseSettings.cacheList, s => ReferenceEquals(s, firstSettings));
        Assert.NotSame(firstMain, Main.Instance);

        Assert.True(second.RunUntil(() => second.GameStarted), string.Join("\n", second.Host.LogLines));
        // By now the second run has filled the same places, so the question changes from "is it
        // empty" to "is it another object than the first run's".
        Assert.DoesNotContain(firstTimer, TimerUnit.Timers);
        Assert.NotSame(firstSettings, CSUserSettings.Instance);
        Assert.Equal(string.Empty, CSUserSettings.Instance.GetString("session-mark", string.Empty));
        Assert.NotSame(firstClient, GameClient.Single);
        Assert.NotSame(firstEngine, LuaEngine.Singleton);
        Assert.NotSame(firstLooper, LooperManager.Instance);
        // An undefined Lua global reads as nil, which arrives here as null, so the global set in
        // the first run is not in this Lua state.
        Assert.Null(LuaEngine.Singleton!.State!.Eval<string>("return session_mark"));
        Assert.True(GIController.IsChainFinished);
        Assert.NotEmpty(AssetBundleCache.Loaded);
        Assert.DoesNotContain(AssetBundleCache.Loaded.Values, firstBundles.Contains);
    }

    [Fact]
    public void Start_SlotWrittenInTheOldSession_NewSessionReadsItsFirstValueAndOwnCollection()
    {
        var count = new SessionLocal<int>(5);
        // The factory makes a new list for each session. A single list given as the first value
        // would carry "old" into the next session.
        var list = new SessionLocal<List<string>>(() => new List<string>());
        RuntimeSession.Start();
        count.Value = 9;
        var oldList = list.Value;
        oldList.Add("old");

        RuntimeSession.Start();

        Assert.Equal(5, count.Value);
        Assert.Empty(list.Value);
        Assert.NotSame(oldList, list.Value);
        // The slot turns to another list and leaves the old one alone, so code still holding it
        // sees its contents unchanged.
        Assert.Equal(["old"], oldList);
    }

    [Fact]
    public void Start_EndActions_RunWhileTheEndingSessionIsCurrent_AndOnceOnly()
    {
        var mark = new SessionLocal<string>("fresh");
        var ending = RuntimeSession.Start();
        mark.Value = "ending";
        var seen = new List<string>();
        // The action reads the slot when it runs, not when it is registered. It gets "ending" only
        // while the old session is still current; under the new one it would read "fresh".
        ending.OnEnd(() => seen.Add(mark.Value));

        var next = RuntimeSession.Start();
        // The second start ends next, not ending. If the action ran again here, seen would hold
        // two entries.
        RuntimeSession.Start();

        Assert.Equal(["ending"], seen);
        Assert.True(ending.HasEnded);
        Assert.True(next.HasEnded);
        Assert.False(RuntimeSession.Current.HasEnded);

        // Registered on a session that has already ended: there is no later end to wait for.
        ending.OnEnd(() => seen.Add("late"));
        Assert.Equal(["ending", "late"], seen);
    }

    [Fact]
    public void Start_AnEndActionFails_TheOthersRunAndTheNewSessionIsCurrentAnyway()
    {
        var ending = RuntimeSession.Start();
        var ran = 0;
        ending.OnEnd(() => throw new IOException("disk gone"));
        ending.OnEnd(() => ran++);

        // Start reports failed end actions only after the switch: it throws, yet a caller that
        // catches the exception already has a new, live session.
        var failure = Assert.Throws<AggregateException>(() => RuntimeSession.Start());

        Assert.IsType<IOException>(Assert.Single(failure.InnerExceptions));
        Assert.Equal(1, ran);
        Assert.NotSame(ending, RuntimeSession.Current);
        Assert.False(RuntimeSession.Current.HasEnded);
    }

    [Fact]
    public void Value_FirstReadFromManyThreadsAtOnce_AllSeeTheOneValueMade()
    {
        // Many slots so that the session's slot table has to grow while the threads race.
        var slots = Enumerable.Range(0, 200).Select(_ => new SessionLocal<object>(() => new object())).ToArray();
        RuntimeSession.Start();
        var seen = new object[8][];
        // The barrier lets the eight threads go together, so their first reads of the same slots
        // overlap as much as possible.
        using var go = new Barrier(seen.Length);

        var threads = Enumerable.Range(0, seen.Length).Select(t => new Thread(() =>
        {
            go.SignalAndWait(TimeSpan.FromSeconds(30));
            // Each thread writes only its own element of seen, so no lock is needed; the Join
            // below makes the arrays visible to this thread.
            seen[t] = slots.Select(s => s.Value).ToArray();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));

        for (var i = 0; i < slots.Length; i++)
        {
            // Reading the slot once more from the test's thread also shows that the object the
            // threads got is the one the session kept.
            Assert.All(seen, values => Assert.Same(slots[i].Value, values[i]));
        }
    }
}
